/*
 * Runs the period search of the report screen and writes its summary line. SeachUserAd shows the
 * loading panel, clears the rows and calls UpdateItems, whose routine fetches what Request
 * describes and takes the panel away at the end. Request copies the period into tempm and tempp,
 * and the messages read those copies afterwards. Account and role together decide the address, the
 * row values and the digit rule. Opened finds the three partner controllers, so it must run before
 * any search, and the last methods serve the decision controller and the PDF export.
 */
using System.Globalization;
using System.Text.Json;
using Quorvel.Client.Decisions;
using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>
/// The report screen's period search: the requests whose resignation day lies in the period, by status and, for
/// role "1", by department, with a summary line. It is also what the decision controller drives on this screen.
/// </summary>
public sealed class SeachUserViewReportAd : ReportList, IReportSearches, IPeriodReport
{
    public const string NoUsers = " No Users Resign!";

    public Dropdown DropMonth = null!;
    public Dropdown DropYear = null!;
    public Dropdown DropStatus = null!;
    public Dropdown DropDepartment = null!;
    public Label txtThongBao = null!;
    public Label userdomain = null!;
    public SceneObject panelLogout = null!;
    public Button btnExportPDF = null!;
    /// <summary>The rest of the period mode's bar, and the status mode's buttons, switched with the period fields.</summary>
    public SceneObject? periodBar;
    public SceneObject? statusBar;

    /// <summary>
    /// Start and end of the period as last requested. The messages use these copies, so they name
    /// the period that was asked for even if the picker has moved on during the wait.
    /// </summary>
    public string tempm = "";
    public string tempp = "";

    public string SeachHRReport = "";
    public string SeachHR2Report = "";
    public string SeachAdminViewReport = "";
    public string SeachAdminSystemViewReport = "";
    public string SeachAdminViewReporttest = "";

    public DataInsertAdViewInform dataInsertAdView = null!;
    public LoadScrollAdViewReport loadScroll = null!;
    public SearchUserViewReportAd3btn statusSearch = null!;

    /// <summary>The options of the status filter; the server reads the index.</summary>
    public static readonly string[] StatusOptions = { "All statuses", "Waiting", "Approved", "Rejected", "Cancelled" };

    // Non-ASCII letters go as JSON escapes, so the ASCII body keeps them (a "?" in their place would match nothing).
    private static readonly JsonSerializerOptions AsciiJson = new() { IncludeFields = true, PropertyNamingPolicy = null };

    private static readonly Value[] ManagerValues =
        ReportRows.Row(ReportRows.ShortDate, ReportRows.KeyWithWaitingDigit(ReportRows.RuleA), ReportRows.DigitOf(ReportRows.RuleA));

    private static readonly Value[] OtherValues =
        ReportRows.Row(ReportRows.LongDate, ReportRows.KeyWithWaitingDigit(ReportRows.RuleA), ReportRows.DigitOf(ReportRows.RuleA));

    /// <summary>
    /// The test account's rows use the plain key and no digit, unlike the two sets above.
    /// </summary>
    private static readonly Value[] TestValues = ReportRows.Row(ReportRows.LongDate, ReportRows.Key, ReportRows.None);

    /// <summary>
    /// Tells "no answer yet" from "an answer without records". This class does not set it back, so
    /// after the first answer PeriodItems returns whatever list items holds, an empty one included.
    /// </summary>
    private bool _searched;

    /// <summary>The record list of the last period search, for the PDF export; null before the first answer.</summary>
    public RecordList? PeriodItems => _searched ? items : null;

    public (string First, string Second, string Department) Captions => (DropMonth.CaptionText, DropYear.CaptionText, DropDepartment.CaptionText);

    public Label Notice => txtThongBao;

    protected override void AnswerRead(string answer) => _searched = true;

    protected override Value[] RowValues => IsTestAccount ? TestValues : Role == "3" ? ManagerValues : OtherValues;

    protected override Emptiness Emptiness => Emptiness.NoRecord;

    protected override double WaitSeconds => 1;

    public override void OnCreate()
    {
        var api = Settings.WebApiBase;
        SeachHRReport = api + "ViewHRReportMY?findPost=";
        SeachHR2Report = api + "ViewHR2ReportMY?findPost=";
        SeachAdminViewReport = api + "AdminViewReportMY?findPost=";
        SeachAdminSystemViewReport = api + "AdminSystemViewReportMY";
        SeachAdminViewReporttest = Settings.TestServerBase + "AdminViewReportMY.php";
    }

    protected override void Opened()
    {
        dataInsertAdView = Partners.OnManager<DataInsertAdViewInform>(Runtime);
        loadScroll = Partners.OnManager<LoadScrollAdViewReport>(Runtime);
        statusSearch = Partners.OnManager<SearchUserViewReportAd3btn>(Runtime);
        // The department filter and the PDF button stay for role "1" only. Request likewise sends
        // a department for that role alone.
        if (Role != "1")
        {
            DropDepartment.Object.SetActive(false);
            btnExportPDF.Object.SetActive(false);
        }
    }

    /// <summary>The period search: the loading panel, no rows, then the search.</summary>
    public new void SeachUserAd()
    {
        // The panel must be on before the routine starts, because Searching switches it off when
        // it ends. In the other order a search that ends at once could leave it showing.
        dataInsertAdView.panelLoading.SetActive(true);
        ClearRows();
        UpdateItems();
    }

    public override void UpdateItems()
    {
        ShowPane();
        StartRoutine(Searching());
    }

    // Whichever way the search ends, a failed call included, the loading panel goes.
    private IEnumerable<Wait> Searching()
    {
        try
        {
            yield return Wait.ForRoutine(FetchItemModelsFromServer(0, OnReceivedNewModels));
        }
        finally
        {
            dataInsertAdView.panelLoading.SetActive(false);
        }
    }

    protected override Fetch Request()
    {
        // Copied first, before the branch for the test account, since NothingFound and
        // OnReceivedNewModels need the period for that account too.
        tempm = dataInsertAdView.selectstartdate;
        tempp = dataInsertAdView.selectenddate;
        if (IsTestAccount)
        {
            return new Fetch(CallStyle.Form, SeachAdminViewReporttest);
        }

        // The number is the index in StatusOptions, so "Approved" is "2" here, while
        // SearchUserViewReportAd3btn uses "3" for its approved list. The two numberings must not
        // be mixed.
        var status = DropStatus.Value.ToString(CultureInfo.InvariantCulture);
        // Start goes out as findPos and end as findPo. Encoding keeps a character such as "&" in a
        // value from starting a new parameter.
        var period = "&findPos=" + Url.Encode(tempm) + "&findPo=" + Url.Encode(tempp);
        if (Role == "1")
        {
            var department = DropDepartment.CaptionText;
            var body = new AdminSystemViewReportMY { Department = department, Month = tempm, Year = tempp, Status = status };
            // This base address has no query of its own, so "?findPost=" is added here, and it
            // takes the department where the other roles send the user. The status travels in the
            // JSON body only.
            return new Fetch(CallStyle.FormThenJson, SeachAdminSystemViewReport + "?findPost=" + Url.Encode(department) + period)
            {
                Fields = new[] { Fetch.Field("seachdepartmentPost", department) },
                JsonUrl = SeachAdminSystemViewReport,
                JsonBody = JsonSerializer.Serialize(body, AsciiJson),
                Encoding = BodyEncoding.Ascii,
            };
        }

        // Roles other than "1", "3" and "4" fall to the SeachHR2Report address. All three bases
        // end in "?findPost=", so the user comes right after them.
        var url = (Role switch { "3" => SeachHRReport, "4" => SeachAdminViewReport, _ => SeachHR2Report }) + Url.Encode(User) + period;
        // Only the JSON address carries the status.
        return new Fetch(CallStyle.FormThenJson, url) { JsonUrl = url + "&status=" + status };
    }

    /// <summary>
    /// For the test account a record gets a digit only if Find gives a Start above 0 for
    /// "Statusname:", otherwise null. For other accounts RuleA alone decides.
    /// </summary>
    protected override int? DigitOf(ReadOnlySpan<char> record) =>
        !IsTestAccount || TaggedRecords.Find(record, "Statusname:").Start > 0 ? ReportRows.RuleA(record) : null;

    protected override void NothingFound() => txtThongBao.Text = " " + tempm + "-" + tempp + NoUsers;

    public override void OnReceivedNewModels(ExampleItemModel[] models)
    {
        var n = models.Length.ToString(CultureInfo.InvariantCulture);
        // With three models the line ends in " have 3 Users Resign!". The leading space is left
        // out for the test account.
        txtThongBao.Text = (IsTestAccount ? "" : " ") + tempm + "-" + tempp + " have " + n + " Users Resign!";
        base.OnReceivedNewModels(models);
    }

    public void btnSelectStartDate()
    {
        // Both dates share one calendar panel. The flag marks the start date and is set before the
        // panel shows, while btnSelectEndDate opens the same panel without touching it.
        dataInsertAdView.checkselectStartDate = true;
        dataInsertAdView.panelCalendar.SetActive(true);
    }

    public void btnSelectEndDate() => dataInsertAdView.panelCalendar.SetActive(true);

    public void btnBackAd() => Runtime.LoadScreen(ScreenNames.AdSelect);

    public void btnAdManagerViewResign() => Runtime.LoadScreen(ScreenNames.AdManagerViewResign);

    public void btnOpenPanelLogOut()
    {
        userdomain.Text = User;
        panelLogout.SetActive(true);
    }

    public void btnClosePanelLogOut() => panelLogout.SetActive(false);

    public void btnLogOut() => SignInState.Logout(Runtime);

    // What the decision controller drives on this screen.
    public void ReloadReportList() => loadScroll.UpdateItems();

    /// <summary>
    /// A null leaves that caption as it stands, while an empty text replaces it. Captions returns
    /// the same two texts, so what is written here also reaches the PDF export.
    /// </summary>
    public void ShowPeriod(string? start, string? end)
    {
        if (start != null)
        {
            DropMonth.CaptionText = start;
        }

        if (end != null)
        {
            DropYear.CaptionText = end;
        }
    }

    public void ShowPeriodFields(bool shown)
    {
        foreach (var field in new[] { DropMonth, DropYear })
        {
            if (shown)
            {
                // Showing the fields puts them back to their first entry, without raising a change
                // notification. Hiding them keeps their values.
                field.SetValueWithoutNotify(0);
            }

            field.Object.SetActive(shown);
        }

        // The two bars are opposites: one shows exactly when the other is hidden. Either may be
        // missing.
        periodBar?.SetActive(shown);
        statusBar?.SetActive(!shown);
    }

    public void SetSummary(string text) => txtThongBao.Text = text;

    public void ClearPeriodRows() => ClearnItemData();

    public void ClearStatusRows() => statusSearch.ClearnItemData();
}
