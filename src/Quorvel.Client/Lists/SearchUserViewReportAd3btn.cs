using System.Globalization;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>
/// The report screen's status search: three buttons for the rejected, the waiting and the approved requests of the
/// user's scope, each ending with a summary in the words of the user's role.
/// </summary>
public sealed class SearchUserViewReportAd3btn : ReportList
{
    public const string Rejected = "1";
    public const string Waiting = "2";
    public const string Approved = "3";

    public string SeachAdminViewReportX = "";
    public string SeachAdminViewReportW = "";
    public string SeachAdminViewReportY = "";
    public string SeachAdminViewReportXX = "";
    public string SeachAdminViewReportWW = "";
    public string SeachAdminViewReportYY = "";
    public string SeachAdminViewReportXXX = "";
    public string SeachAdminViewReportWWW = "";
    public string SeachAdminViewReportYYY = "";

    /// <summary>The last status button pressed: "1", "2" or "3"; null before the first.</summary>
    public string? btnstatus;

    public SceneObject panelLoading = null!;
    public Label txtThongBao = null!;

    /// <summary>One status list of one role: where it is, how its rows show, and its two messages.</summary>
    private sealed record StatusList(Func<SearchUserViewReportAd3btn, string> Url, bool LongDate, Func<string, string> Empty, Func<string, string> Summary);

    private static readonly Dictionary<(string Role, string Status), StatusList> Lists = new()
    {
        [("3", Rejected)] = new(s => s.SeachAdminViewReportXX, false, _ => "No Resign!", n => "You Reject " + n + " Resign!"),
        [("3", Waiting)] = new(s => s.SeachAdminViewReportWW, false, _ => "No Resign!", n => "You don't Approve " + n + " Resign!"),
        [("3", Approved)] = new(s => s.SeachAdminViewReportYY, false, _ => "No!", n => "You Approve " + n + " Resign!"),
        [("4", Rejected)] = new(s => s.SeachAdminViewReportX, true, _ => "No Resign Reject!", n => " " + n + " Resign Reject!"),
        [("4", Waiting)] = new(s => s.SeachAdminViewReportW, true, _ => "No Resign Approve!", n => " " + n + " Resign Waiting Manager approve!"),
        [("4", Approved)] = new(s => s.SeachAdminViewReportY, true, n => "Manager Approved " + n + " Resign!", n => "Manager Approve " + n + " Users Resign!"),
        // HR's rejected list is the manager's path.
        [("2", Rejected)] = new(s => s.SeachAdminViewReportXX, true, _ => "Manager no Reject Resign!", n => "Manager Reject " + n + " Resign!"),
        [("2", Waiting)] = new(s => s.SeachAdminViewReportWWW, true, _ => "Manager no Resign Waiting!", n => " " + n + " Resign waiting Manager approve!"),
        [("2", Approved)] = new(s => s.SeachAdminViewReportYYY, true, n => "Manager Approve " + n + " Resign!", n => "Manager Approve " + n + " Users Resign!"),
    };

    private StatusList? _list;

    // The waiting list's key and status label carry the digit; the other two lists' do not.
    private static readonly Value[] WaitingShort = ReportRows.Row(ReportRows.ShortDate, ReportRows.KeyWithDigit(ReportRows.RuleB), ReportRows.DigitOf(ReportRows.RuleB));
    private static readonly Value[] WaitingLong = ReportRows.Row(ReportRows.LongDate, ReportRows.KeyWithDigit(ReportRows.RuleB), ReportRows.DigitOf(ReportRows.RuleB));
    private static readonly Value[] EndedShort = ReportRows.Row(ReportRows.ShortDate, ReportRows.Key, ReportRows.None);
    private static readonly Value[] EndedLong = ReportRows.Row(ReportRows.LongDate, ReportRows.Key, ReportRows.None);

    protected override Value[] RowValues => (btnstatus == Waiting, _list?.LongDate ?? true) switch
    {
        (true, false) => WaitingShort,
        (true, true) => WaitingLong,
        (false, false) => EndedShort,
        (false, true) => EndedLong,
    };

    protected override Emptiness Emptiness => Emptiness.NoRecord;

    public override void OnCreate()
    {
        var test = Settings.TestWebApiBase;
        SeachAdminViewReportX = test + "AdminViewReportMYX?findPost=";
        SeachAdminViewReportW = test + "AdminViewReportMYW?findPost=";
        SeachAdminViewReportY = test + "AdminViewReportMYY?findPost=";
        SeachAdminViewReportXX = test + "AdminViewReportMYXX?findPost=";
        SeachAdminViewReportWW = test + "AdminViewReportMYWW?findPost=";
        SeachAdminViewReportYY = test + "AdminViewReportMYYY?findPost=";
        SeachAdminViewReportXXX = test + "AdminViewReportMYXXX?findPost=";
        SeachAdminViewReportWWW = test + "AdminViewReportMYWWW?findPost=";
        SeachAdminViewReportYYY = test + "AdminViewReportMYYYY?findPost=";
    }

    /// <summary>The rejected requests.</summary>
    public void btnX() => Press(Rejected);

    /// <summary>The requests waiting for a manager.</summary>
    public void btnW() => Press(Waiting);

    /// <summary>The requests a manager approved.</summary>
    public void btnY() => Press(Approved);

    private void Press(string status)
    {
        panelLoading.SetActive(true);
        ClearRows();
        btnstatus = status;
        UpdateItems();
    }

    /// <summary>The search again with the last status.</summary>
    public new void SeachUserAd() => UpdateItems();

    /// <summary>Forgets the last answer, then fetches; a role or status without a list fetches nothing.</summary>
    public override void UpdateItems()
    {
        items = RecordList.Empty;
        ShowPane();
        _list = !IsTestAccount && btnstatus != null && Lists.TryGetValue((Role, btnstatus), out var list) ? list : null;
        if (_list == null)
        {
            ClearRows();
            panelLoading.SetActive(false);
            return;
        }

        StartRoutine(Searching());
    }

    private IEnumerable<Wait> Searching()
    {
        try
        {
            yield return Wait.ForRoutine(FetchItemModelsFromServer(0, OnReceivedNewModels));
        }
        finally
        {
            panelLoading.SetActive(false);
        }
    }

    protected override Fetch Request()
    {
        var list = _list ?? throw new InvalidOperationException("no status list to fetch");
        var url = list.Url(this) + Url.Encode(User) + (Role == "3" && btnstatus == Approved ? "&findPos=''" : "");

        // HR's screen reads its answers as they come; the others unwrap theirs.
        return new Fetch(CallStyle.FormThenJson, url) { Unwrap = Role != "2" };
    }

    protected override int? DigitOf(ReadOnlySpan<char> record) => ReportRows.RuleB(record);

    protected override void NothingFound() => txtThongBao.Text = _list?.Empty("0") ?? "";

    public override void OnReceivedNewModels(ExampleItemModel[] models)
    {
        base.OnReceivedNewModels(models);
        txtThongBao.Text = _list?.Summary(models.Length.ToString(CultureInfo.InvariantCulture)) ?? "";
    }
}
