using System.Globalization;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Decisions;

/// <summary>
/// The decisions on requests, on the approval inbox and on the report screen: the detail of a picked request,
/// approving the one shown or the ticked ones, rejecting the ticked ones with a remark, the administrator's
/// cancellation, and the report period the date picker sets.
/// </summary>
public sealed class DataInsertAdViewInform : Component, Calendar.ICalendarTarget
{
    public const string ApprovedSuccess = "Approved Success";
    public const string ApprovedFailed = "Approved Failed";
    public const string AskApprove = "Are you sure Approve?";
    public const string AskReject = "Are you sure???";
    public const string ChooseUser = "Please choose user!\n Please check again!";
    public const string ChooseUserReject = "Please choose user Reject!\n Please check again!";
    public const string NoRemark = "Please input Remark Reject!";
    public const string RejectSuccess = "Reject Success!";
    public const string RejectFailed = "Reject Failed!";
    public const string CancelSuccess = "Success!";
    public const string CancelFailed = "Failed!";

    /// <summary>How many days back the report period starts when the screen opens.</summary>
    public const int PeriodDays = 30;

    // The detail.
    public TextField user = null!;
    public TextField fullname = null!;
    public TextField ciztan = null!;
    public TextField domainaccount = null!;
    public TextField position = null!;
    public TextField department = null!;
    public TextField reason = null!;
    public TextField mail = null!;
    public TextField domainsys = null!;
    public TextField dateofsign = null!;
    public TextField userrequest = null!;
    public TextField userapp1 = null!;
    public TextField dateapp1In = null!;
    public TextField txtRemarkReject = null!;
    public Label txtManagerRemark = null!;
    public Label txtHRRemark = null!;
    public Label txtWarning = null!;
    public Label txtWarningCancel = null!;
    public Label txtSubmitalll = null!;
    public Label txtUserdomain = null!;
    public Toggle toggleCheckAll = null!;
    public Button btnCancelWaitingItems = null!;

    // Panels.
    public SceneObject panelScroll = null!;
    public SceneObject panelSeach = null!;
    public SceneObject panelInsert = null!;
    public SceneObject panelOke = null!;
    public SceneObject PanelSubmitApp = null!;
    public SceneObject panelCancel = null!;
    public SceneObject userapp = null!;
    public SceneObject dateApp1 = null!;
    public SceneObject panelCalendar = null!;
    public SceneObject panelLoading = null!;
    public SceneObject panelOut = null!;

    // State.
    public bool check;
    public bool check2;
    public string testto = "";
    public string timeapprove = "";
    public int dem;
    public bool checkselectStartDate;
    public string selectstartdate = "";
    public string selectenddate = "";
    public RecordList items = RecordList.Empty;

    // Endpoints.
    public string LoadItemViewUserResignAdURL = "";
    public string LoadItemViewUserResignAdURL2 = "";
    public string CreateAdHR1URL = "";
    public string CreateAdHR2URL = "";
    public string CreateAdHR3URL = "";
    public string CreateAdHR4URL = "";
    public string CancelAdHR5URL = "";
    public string CancelAdHR6URL = "";
    public string AminCancelURL = "";
    public string LoadItemViewUserResignAdURLtest = "";
    public string CreateAdHR4URLtest = "";
    public string CancelAdHR6URLtest = "";

    public AdLogin adlogin = null!;

    /// <summary>The approval list and the approved-request search; on the inbox only.</summary>
    public LoadScrollAdManagerViewResign? ldAd;
    public SeachCCAViewAdReport? seachCCA;

    /// <summary>The clock of the approval stamps and the report period; tests set a fixed one.</summary>
    public TimeProvider Time = TimeProvider.System;

    // The ticked rows' selection while a picked request stands in for it in the detail.
    private string? _listSelection;
    private bool _following;

    private ClientSettings Settings => ClientSettings.Of(Runtime);

    private ServiceClient Service => Runtime.Services.Get<ServiceClient>();

    private bool IsTestAccount => Settings.IsTestAccount(adlogin.user);

    private bool IsManager => adlogin.role == "3";

    private DateTime Now => Time.GetLocalNow().DateTime;

    /// <summary>Whether the controller serves the report screen, read from the screen when it opens.</summary>
    public bool ForReport { get; private set; }

    public override void OnCreate()
    {
        if (Runtime.Services.Find<TimeProvider>() is { } clock)
        {
            Time = clock;
        }

        var api = Settings.WebApiBase;
        LoadItemViewUserResignAdURL = api + "LoadItemViewUserResignAd?findPost=";
        LoadItemViewUserResignAdURL2 = api + "LoadItemViewUserResignAd2?findPost=";
        CreateAdHR1URL = api + "CreateAdHR1URL?username=";
        CreateAdHR2URL = api + "CreateAdHR2URL?username=";
        CreateAdHR3URL = api + "CreateAdHR3URL?username=";
        CreateAdHR4URL = api + "CreateAdHR4URL?username=";
        CancelAdHR5URL = api + "CancelAdHR5URL?username=";
        CancelAdHR6URL = api + "CancelAdHR6URL?username=";
        AminCancelURL = api + "AdminCancel";
        var test = Settings.TestServerBase;
        LoadItemViewUserResignAdURLtest = test + "LoadItemViewUserResignAd.php";
        CreateAdHR4URLtest = test + "CreateAdHR4URL.php";
        CancelAdHR6URLtest = test + "CancelAdHR6URL.php";
    }

    public override void OnOpen()
    {
        adlogin = SignInState.Get(Runtime);
        ForReport = Runtime.ScreenName == ScreenNames.AdManagerViewReport;
        if (ForReport)
        {
            var today = Now.Date;
            selectstartdate = TextFormats.WireDateOf(today.AddDays(-PeriodDays));
            selectenddate = TextFormats.WireDateOf(today);
            btnCancelWaitingItems.Object.SetActive(false);
            Reports.ShowPeriod(TextFormats.ShowDate(today.AddDays(-PeriodDays)), TextFormats.ShowDate(today));
        }
        else
        {
            ldAd = Partners.OnManager<LoadScrollAdManagerViewResign>(Runtime);
            seachCCA = Partners.OnManager<SeachCCAViewAdReport>(Runtime);
            ldAd.RowsRebuilt += ListRebuilt;
            ldAd.UnseenToggle += Select;
            txtRemarkReject.Object.SetActive(true);
        }

        if (IsManager)
        {
            userapp.SetActive(false);
            dateApp1.SetActive(false);
        }
    }

    /// <summary>The report screen's searches (the period search); found on "Manager" when first needed.</summary>
    public IReportSearches Reports => _reports ??= Partners.OnManager<IReportSearches>(Runtime);

    private IReportSearches? _reports;

    public override void OnFrame()
    {
        if (check)
        {
            if (ForReport)
            {
                txtManagerRemark.Text = "";
                txtHRRemark.Text = "";
            }

            StartRoutine(LoadDetail(user.Text));
            check = false;
        }

        if (check2)
        {
            Reload();
            Log.Write("load lại");
            check2 = false;
        }

        FollowSelectAll();
    }

    private void Reload()
    {
        if (ForReport)
        {
            Reports.ReloadReportList();
        }
        else
        {
            (ldAd ?? throw new InvalidOperationException("the approval list was not found")).UpdateItems();
        }
    }

    // The list rebuilt its rows with every box off: the selection must say the same, or a hidden selection would
    // go out with the next decision and ticking a row again would name it twice.
    private void ListRebuilt()
    {
        if (testto.Length > 0)
        {
            Log.Write("DataInsertAdViewInform: the list was rebuilt, the selection is emptied");
        }

        testto = "";
        _listSelection = null;
        toggleCheckAll.SetWithoutNotify(false);
    }

    /// <summary>A record's tick box changed; the selection follows, in ticking order.</summary>
    public void Select(string id, bool on) => testto = Requests.EchoToggleUserManager.Apply(testto, id, on);

    // While the select-all toggle differs from the state last applied, every record is forced to it; a second
    // later the state counts as applied and single rows may be switched by hand again.
    private void FollowSelectAll()
    {
        if (ldAd == null || toggleCheckAll.IsOn == (dem == 1))
        {
            return;
        }

        var on = toggleCheckAll.IsOn;
        ldAd.SetEveryToggle(on);
        if (!_following)
        {
            _following = true;
            StartRoutine(Applied(on));
        }
    }

    private IEnumerable<Wait> Applied(bool on)
    {
        yield return Wait.Seconds(1);
        dem = on ? 1 : 0;
        _following = false;
    }

    /// <summary>A picked row: its id stands alone as the selection while the detail is open.</summary>
    public void Picked(string id)
    {
        _listSelection ??= testto;
        user.Text = id;
        testto = id;
        check = true;
    }

    private IEnumerable<Wait> LoadDetail(string id)
    {
        string answer;
        if (ForReport)
        {
            var key = id.Length == 11 ? id[..10] : id;
            var call = Calls.Run(Service, new Fetch(CallStyle.FormThenJson, LoadItemViewUserResignAdURL + Url.Encode(id))
            {
                JsonUrl = LoadItemViewUserResignAdURL + Url.Encode(key), Unwrap = true,
            });
            yield return Wait.ForRoutine(call);
            answer = call.Answer;
            Log.Write("DataInsertAdViewInform: " + answer);
            if (answer == Answers.Null)
            {
                var second = Calls.Run(Service, new Fetch(CallStyle.Json, LoadItemViewUserResignAdURL2 + Url.Encode(key)) { Unwrap = true });
                yield return Wait.ForRoutine(second);
                answer = second.Answer;
            }
        }
        else
        {
            // The test server is told the id too: without it, it cannot know which request to answer.
            var fetch = IsTestAccount
                ? new Fetch(CallStyle.Form, LoadItemViewUserResignAdURLtest + "?findPost=" + Url.Encode(id))
                : new Fetch(CallStyle.FormThenJson, LoadItemViewUserResignAdURL + Url.Encode(id)) { Unwrap = true };
            var call = Calls.Run(Service, fetch);
            yield return Wait.ForRoutine(call);
            answer = call.Answer;
        }

        Fill(answer, withRemarks: ForReport);
    }

    private void Fill(string answer, bool withRemarks)
    {
        items = RecordList.Split(answer);
        for (var k = 0; k < items.Records; k++)
        {
            var r = items[k];
            fullname.Text = TaggedRecords.GetDataValue(r, "Na:");
            ciztan.Text = TaggedRecords.GetDataValue(r, "Ci:");
            domainaccount.Text = TaggedRecords.GetDataValue(r, "Do:");
            position.Text = TaggedRecords.GetDataValue(r, "Po:");
            department.Text = TaggedRecords.GetDataValue(r, "De:");
            dateofsign.Text = TaggedRecords.GetDataValue(r, "Da:") + "-" + TaggedRecords.GetDataValue(r, "Timeresign:");
            reason.Text = TaggedRecords.GetDataValue(r, "Re:");
            mail.Text = TaggedRecords.GetDataValue(r, "Ma:");
            domainsys.Text = TaggedRecords.GetDataValue(r, "Dos:");
            userrequest.Text = TaggedRecords.GetDataValue(r, "Rq:");
            userapp1.Text = TaggedRecords.GetDataValue(r, "App1:");
            dateapp1In.Text = TaggedRecords.GetDataValue(r, "DateHrApprove:");
            if (withRemarks)
            {
                txtManagerRemark.Text = TaggedRecords.GetDataValue(r, "ManagerRemark:");
                txtHRRemark.Text = TaggedRecords.GetDataValue(r, "HRRemark:");
            }
        }
    }

    private void Message(string text)
    {
        txtWarning.Text = text;
        panelOke.SetActive(true);
    }

    private void StampApproval()
    {
        var now = Now;
        dateapp1In.Text = TextFormats.ShowDate(now);
        timeapprove = TextFormats.WireTimeOf(now);
    }

    // Only a first-level approval carries its date and time.
    private string ApprovalAddress(string path, string ids)
    {
        var address = path + Url.Encode(ids) + "&approved=" + Url.Encode(adlogin.user);
        return IsManager
            ? address + "&dateapproved=" + Url.Encode(dateapp1In.Text) + "&timeapproved=" + Url.Encode(timeapprove)
            : address;
    }

    /// <summary>Approves the request shown in the detail.</summary>
    public void AddUser() => StartRoutine(ApproveShown(user.Text));

    private IEnumerable<Wait> ApproveShown(string id)
    {
        txtWarning.Text = "";
        StampApproval();
        var call = Calls.Run(Service, new Fetch(CallStyle.Json, ApprovalAddress(IsManager ? CreateAdHR1URL : CreateAdHR2URL, id)) { Unwrap = true });
        yield return Wait.ForRoutine(call);
        Log.Write("DataInsertAdViewInform: " + call.Answer);

        // A refusal is no success: the request may have been decided by someone else meanwhile.
        txtWarning.Text = call.Answer == Answers.EverythingOk ? ApprovedSuccess : ApprovedFailed;
        check2 = true;
        panelInsert.SetActive(false);
        panelScroll.SetActive(true);
        panelSeach.SetActive(true);
        panelOke.SetActive(true);
        testto = "";
        _listSelection = null;
    }

    public void OpenPanelApp()
    {
        if (testto.Length == 0)
        {
            Message(ChooseUser);
            return;
        }

        txtSubmitalll.Text = AskApprove;
        PanelSubmitApp.SetActive(true);
    }

    public void btnYesApp()
    {
        UpdateApproved();
        PanelSubmitApp.SetActive(false);
    }

    public void btnNoApp() => PanelSubmitApp.SetActive(false);

    /// <summary>Approves the ticked selection.</summary>
    public void UpdateApproved()
    {
        if (testto.Length == 0)
        {
            Message(ChooseUser);
            return;
        }

        txtWarning.Text = "";
        StartRoutine(CheckToggleUserUpdate(testto));
        panelOke.SetActive(true);
    }

    private IEnumerable<Wait> CheckToggleUserUpdate(string ids)
    {
        StampApproval();
        var fields = new[]
        {
            Fetch.Field("usernamePost", ids), Fetch.Field("ApprovedPost", adlogin.user),
            Fetch.Field("DateApprovedPost", dateapp1In.Text), Fetch.Field("TimeApprovedPost", timeapprove),
        };
        var fetch = IsTestAccount
            ? new Fetch(CallStyle.Form, CreateAdHR4URLtest) { Fields = fields, Unwrap = true }
            : new Fetch(CallStyle.FormThenJson, ApprovalAddress(IsManager ? CreateAdHR3URL : CreateAdHR4URL, ids)) { Fields = fields, Unwrap = true };
        var call = Calls.Run(Service, fetch);
        yield return Wait.ForRoutine(call);
        Log.Write("DataInsertAdViewInform: " + call.Answer);
        if (call.Answer == Answers.EverythingOk)
        {
            txtWarning.Text = ApprovedSuccess;
            Reload();
            testto = "";
        }
        else
        {
            txtWarning.Text = ApprovedFailed;
        }

        check2 = true;
    }

    public void OnpenPanelCancel()
    {
        if (testto.Length == 0)
        {
            Message(ChooseUserReject);
            return;
        }

        txtWarningCancel.Text = AskReject;
        panelCancel.SetActive(true);
    }

    public void btnYesCancel()
    {
        CancelUserResign();
        panelCancel.SetActive(false);
    }

    public void btnNoCancel() => panelCancel.SetActive(false);

    /// <summary>Rejects the ticked selection without asking.</summary>
    public void CancelUserResign() => StartRoutine(CancelResign(testto));

    private IEnumerable<Wait> CancelResign(string ids)
    {
        var stamp = Now.ToString("G", CultureInfo.CurrentCulture);
        var fields = new[] { Fetch.Field("usernamePost", ids), Fetch.Field("ApprovedPost", adlogin.user) };
        if (IsTestAccount)
        {
            var test = Calls.Run(Service, new Fetch(CallStyle.Form, CancelAdHR6URLtest) { Fields = fields, Unwrap = true });
            yield return Wait.ForRoutine(test);
            Log.Write("DataInsertAdViewInform: " + test.Answer);
            yield break;
        }

        // An empty selection would name no request at all.
        if (ids.Length == 0)
        {
            Message(ChooseUserReject);
            yield break;
        }

        if (txtRemarkReject.Text.Length == 0)
        {
            Message(NoRemark);
            yield break;
        }

        var path = IsManager ? CancelAdHR5URL : CancelAdHR6URL;
        var payload = new CancelAdHR5 { value = ids, username = adlogin.user, date = stamp, remark = txtRemarkReject.Text };
        var call = Calls.Run(Service, new Fetch(CallStyle.FormThenJson, path + Url.Encode(ids) + "&approved=" + Url.Encode(adlogin.user) + "&date=" + Url.Encode(stamp))
        {
            Fields = fields, JsonUrl = path, JsonBody = JsonHelper.Write(payload),
        });
        yield return Wait.ForRoutine(call);
        Log.Write("DataInsertAdViewInform: " + call.Answer);
        panelOke.SetActive(true);
        if (Answers.ReadInt16(call.Answer) <= 0)
        {
            txtWarning.Text = RejectFailed;
        }
        else
        {
            txtWarning.Text = RejectSuccess;
            if (IsManager)
            {
                txtRemarkReject.Text = "";
            }
        }

        testto = "";
        _listSelection = null;
        Reload();
    }

    /// <summary>The administrator's cancellation of the request shown, a waiting one.</summary>
    public void AdminCancelResign()
    {
        if (adlogin.role != "4")
        {
            Log.Write("DataInsertAdViewInform: only an administrator cancels a request");
            return;
        }

        StartRoutine(Cancel(user.Text));
    }

    private IEnumerable<Wait> Cancel(string id)
    {
        var call = Calls.Run(Service, new Fetch(CallStyle.Json, AminCancelURL)
        {
            JsonBody = JsonHelper.Write(new AdminCancel { value = id }), Encoding = BodyEncoding.Ascii,
        });
        yield return Wait.ForRoutine(call);
        Log.Write("DataInsertAdViewInform: " + call.Answer);
        var done = Answers.ReadInt16(call.Answer) > 0;
        Message(done ? CancelSuccess : CancelFailed);
        if (done)
        {
            // Cancelled, the request no longer waits: nothing is left to cancel a second time.
            btnCancelWaitingItems.Object.SetActive(false);
        }

        txtRemarkReject.Text = "";
    }

    public void btnOpenPanelOke() => panelOke.SetActive(true);

    /// <summary>Closes the message: back to the list, which reloads.</summary>
    public void btnClosePanelOke()
    {
        panelOke.SetActive(false);
        panelScroll.SetActive(true);
        panelSeach.SetActive(true);
        panelInsert.SetActive(false);
        check2 = true;
    }

    public void btnAddUserHoliday()
    {
        panelScroll.SetActive(false);
        panelSeach.SetActive(false);
        panelInsert.SetActive(true);
    }

    /// <summary>Back from the detail to the list; the ticked rows are the selection again.</summary>
    public void btnBackSeach()
    {
        panelScroll.SetActive(true);
        panelSeach.SetActive(true);
        panelInsert.SetActive(false);
        if (_listSelection != null)
        {
            testto = _listSelection;
            _listSelection = null;
        }
    }

    public void btnpanelBack() => btnBackSeach();

    public void btnpanelOut()
    {
        txtUserdomain.Text = adlogin.user;
        panelOut.SetActive(true);
    }

    public void btnClosepanelOut() => panelOut.SetActive(false);

    public void btnPanelCalendar() => panelCalendar.SetActive(true);

    /// <summary>Switches select-all off when neither list holds a record to select.</summary>
    public void koChoChonAll()
    {
        if ((ldAd?.items.Records ?? 0) == 0 && (seachCCA?.items.Records ?? 0) == 0)
        {
            toggleCheckAll.IsOn = false;
        }
    }

    public void checkSelectAll() => Log.Write(toggleCheckAll.IsOn ? "true" : "f");

    /// <summary>The report period's pick: the start when it was asked for, else the end; then the search runs again.</summary>
    public void DatePicked(DateTime day)
    {
        var shown = TextFormats.ShowDate(day);
        if (checkselectStartDate)
        {
            selectstartdate = TextFormats.WireDateOf(day);
            Reports.ShowPeriod(shown, null);
        }
        else
        {
            selectenddate = TextFormats.WireDateOf(day);
            Reports.ShowPeriod(null, shown);
        }

        checkselectStartDate = false;
        panelCalendar.SetActive(false);
        Reports.SeachUserAd();
    }

    /// <summary>Period mode: the status rows go, the period captions come back with the period, and the period search runs.</summary>
    public void Option1()
    {
        var reports = Reports;
        reports.SetSummary("");
        reports.ClearStatusRows();
        reports.ShowPeriodFields(true);

        // The captions show the period itself, not the drop-downs' first options: the PDF title is made from them.
        reports.ShowPeriod(ShownOf(selectstartdate), ShownOf(selectenddate));
        reports.SeachUserAd();
    }

    /// <summary>Status mode, for every role but "1": the period rows go and the status buttons drive the list.</summary>
    public void Option2()
    {
        if (adlogin.role == "1")
        {
            return;
        }

        var reports = Reports;
        reports.SetSummary("");
        reports.ClearPeriodRows();
        reports.ShowPeriodFields(false);
    }

    private static string ShownOf(string wireDate) =>
        DateTime.TryParseExact(wireDate, TextFormats.WireDate, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? TextFormats.ShowDate(d) : wireDate;
}
