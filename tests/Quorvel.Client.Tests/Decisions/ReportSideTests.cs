/*
 * Tests the decision controller on the report screen without the real searches behind it.
 * ReportLayout puts the controller on the Manager object beside RecordedSearches, which writes
 * down each call as text, so a test can compare what was asked and in which order. Open loads that
 * screen at a fixed date and Pick chooses a request by writing its key into the one row and
 * clicking it. The network side is read from the recording server, mostly through Details.
 */
using System.Text;
using Quorvel.Client.Decisions;
using Quorvel.Client.Screens;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Decisions;

/// <summary>
/// The decision controller on the report screen, laid out by the shared panel builder beside a recording stand-in
/// for the report searches and one report row's picker.
/// </summary>
public sealed class ReportSideTests : IAsyncLifetime
{
    /// <summary>
    /// Its id has ten characters. A row's key may carry an eleventh, a status digit, which isn't
    /// part of the id.
    /// </summary>
    private const string Detail = "Us:RS00000001|Na:An|Ci:079|ManagerRemark:Thiếu giấy tờ|HRRemark:Đã xem|;";
    /// <summary>
    /// Thirty days before 2 March 2026 is 31 January, as February has 28 days that year; the
    /// opening period is checked against this.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        // The first detail endpoint answers null, which sends the controller on to the second one
        // for the same id.
        _server.Answer("LoadItemViewUserResignAd", "null");
        _server.Answer("LoadItemViewUserResignAd2", "\"" + Detail + "\"");
        _server.Answer("AdminCancel", "1");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Records what the controller asks of the report searches.</summary>
    private sealed class RecordedSearches : Component, IReportSearches
    {
        /// <summary>
        /// Calls in order of arrival. The screen's opening already adds one, so tests clear the
        /// list or skip that entry before they compare.
        /// </summary>
        public List<string> Asked { get; } = new();

        public void SeachUserAd() => Asked.Add("search");

        public void ReloadReportList() => Asked.Add("reload");

        /// <summary>
        /// A null side is written as "-", which tells a caption left alone from one set to an empty
        /// text.
        /// </summary>
        public void ShowPeriod(string? start, string? end) => Asked.Add($"period {start ?? "-"} {end ?? "-"}");

        public void ShowPeriodFields(bool shown) => Asked.Add(shown ? "fields shown" : "fields hidden");

        public void SetSummary(string text) => Asked.Add($"summary '{text}'");

        public void ClearPeriodRows() => Asked.Add("clear period");

        public void ClearStatusRows() => Asked.Add("clear status");
    }

    /// <summary>The report screen's decision side alone: the panels and one row button holding a key.</summary>
    private sealed class ReportLayout : ScreenDefinition
    {
        /// <summary>
        /// Takes the real report screen's name, so once registered it is what LoadScreen opens
        /// under that name.
        /// </summary>
        public override string Name => ScreenNames.AdManagerViewReport;

        public override void Build(Runtime runtime)
        {
            var canvas = ScreenKit.Canvas(runtime);
            var manager = runtime.CreateObject("Manager");
            manager.AddComponent(new RecordedSearches());
            var decide = manager.AddComponent(new DataInsertAdViewInform());
            // The search and list panels are assigned here, before DecisionPanels.Build receives
            // the controller and lays out the rest around it.
            decide.panelSeach = Ui.Node(canvas, "panelSeach", new RectF(0, 0, 480, 170));
            decide.panelScroll = Ui.Node(canvas, "panelScroll", new RectF(0, 0, 480, 854));
            var row = Ui.Node(decide.panelScroll, "ReportRow", new RectF(12, 200, 456, 60));
            var button = Ui.Button(Ui.Node(row, "TitlePanel", new RectF(0, 0, 456, 60)), "Button", new RectF(0, 0, 200, 40), "", null, ButtonStyle.Secondary);
            // Holds the row's key. It starts empty and Pick fills it before each click.
            Ui.Label(button.Object, "StaffCode2", new RectF(0, 0, 200, 40), "");
            DecisionPanels.Pickers(row, forReport: true);
            DecisionPanels.Build(canvas, decide, runtime.Theme, forReport: true);
        }
    }

    private (ClientFixture App, DataInsertAdViewInform Decide, RecordedSearches Searches) Open(string role, Action<DataInsertAdViewInform>? first = null)
    {
        var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = "admin4";
        app.SignInState.role = role;
        // The clock must be in place before the screen loads, because the controller works out its
        // opening period as it starts.
        app.Runtime.Services.Set<TimeProvider>(new FixedTime(Today));
        app.Runtime.RegisterScreen(new ReportLayout());
        app.Runtime.LoadScreen(ScreenNames.AdManagerViewReport);
        app.Driver.Frames(2);
        var decide = Partners.OnManager<DataInsertAdViewInform>(app.Runtime);
        first?.Invoke(decide);
        return (app, decide, Partners.OnManager<RecordedSearches>(app.Runtime));
    }

    /// <summary>
    /// One row serves for all requests: the key is put into its label just before the click, and
    /// Settle waits until the detail calls have been answered.
    /// </summary>
    private static void Pick(ClientFixture app, string key)
    {
        app.Driver.Require("ReportRow/TitlePanel/Button/StaffCode2").Require<Label>().Text = key;
        app.Driver.Click("ReportRow/TitlePanel/Button");
        app.Settle();
    }

    /// <summary>
    /// Matches both detail endpoints, as the second name only adds a 2, and keeps the part from the
    /// last "/" with its query, in order of arrival.
    /// </summary>
    private string[] Details => _server.Requests.Where(r => r.PathAndQuery.Contains("LoadItemViewUserResignAd", StringComparison.Ordinal))
        .Select(r => r.PathAndQuery[r.PathAndQuery.LastIndexOf('/')..]).ToArray();

    [Fact]
    public void The_screen_opens_on_the_last_thirty_days()
    {
        var (app, decide, searches) = Open("3");
        using var _ = app;
        Assert.Equal(("2026-01-31", "2026-03-02"), (decide.selectstartdate, decide.selectenddate));
        // Opening sets the captions, in day-first form, but runs no search: this is the only call
        // recorded.
        Assert.Equal("period 31/01/2026 02/03/2026", Assert.Single(searches.Asked));
        Assert.False(app.Driver.IsVisible("btnCancelWaitingItems"));
        Assert.False(app.Driver.IsVisible("toggleCheckAll"), "the report screen ticks nothing");
    }

    [Fact]
    public void A_null_detail_is_answered_by_the_second_endpoint_and_a_status_digit_is_cut_off()
    {
        var (app, decide, _) = Open("4");
        using var __ = app;
        Pick(app, "RS000000011");
        // Three calls for one pick: the form call, the blocking call that gets null, and the
        // second endpoint, whose answer fills the fields. The key RS000000011 is cut to RS00000001
        // in all of them.
        Assert.Equal(["/LoadItemViewUserResignAd?findPost=RS00000001", "/LoadItemViewUserResignAd?findPost=RS00000001", "/LoadItemViewUserResignAd2?findPost=RS00000001"], Details);
        Assert.Equal(("RS00000001", "An", "Thiếu giấy tờ", "Đã xem"), (decide.user.Text, decide.fullname.Text, decide.txtManagerRemark.Text, decide.txtHRRemark.Text));
        Assert.True(app.Driver.IsVisible("btnCancelWaitingItems"), "a waiting request, for the administrator");

        // A 10-character key is the id itself, with no status: nothing to cancel.
        app.Driver.Click("btnBackSeach");
        Pick(app, "RS00000002");
        Assert.Equal("/LoadItemViewUserResignAd?findPost=RS00000002", Details[3]);
        Assert.False(app.Driver.IsVisible("btnCancelWaitingItems"));

        // An id of 11 characters written into the detail goes whole into the form call, cut into the blocking ones.
        decide.user.Text = "RS000000033";
        // Setting check makes the controller load the detail for the id now in the user field, as
        // if a row had been picked.
        decide.check = true;
        app.Settle();
        Assert.Equal(["/LoadItemViewUserResignAd?findPost=RS000000033", "/LoadItemViewUserResignAd?findPost=RS00000003", "/LoadItemViewUserResignAd2?findPost=RS00000003"], Details[^3..]);
    }

    /// <summary>
    /// Both conditions must hold: role 4, and a status digit of 1. The key ending in 2 fails the
    /// second, and roles 3 and 1 fail the first.
    /// </summary>
    [Theory]
    [InlineData("4", "RS000000011", true)]
    [InlineData("4", "RS000000012", false)]
    [InlineData("3", "RS000000011", false)]
    [InlineData("1", "RS000000011", false)]
    public void Only_the_administrator_sees_the_cancel_of_a_waiting_request(string role, string key, bool shown)
    {
        var (app, _, _) = Open(role);
        using var __ = app;
        Pick(app, key);
        Assert.Equal(shown, app.Driver.IsVisible("btnCancelWaitingItems"));
    }

    [Theory]
    [InlineData("1", CancelOutcome.Success)]
    [InlineData("0", CancelOutcome.Failed)]
    public void The_administrator_s_cancel_sends_the_id_in_ascii_and_reads_a_count(string answer, CancelOutcome outcome)
    {
        // The endpoint answers with a number: 1 is read as success and 0 as failure.
        _server.Answer("AdminCancel", answer);
        var (app, decide, _) = Open("4");
        using var __ = app;
        Pick(app, "RS000000011");
        decide.txtRemarkReject.Text = "left over";
        app.Driver.Click("btnCancelWaitingItems");
        app.Settle();
        var sent = Assert.Single(_server.Requests, r => r.PathAndQuery.EndsWith("/AdminCancel", StringComparison.Ordinal));
        // The body has the ten-character id, without the status digit of the picked key.
        Assert.Equal(Encoding.ASCII.GetBytes("{\"value\":\"RS00000001\"}"), sent.Body);
        Assert.Equal(outcome == CancelOutcome.Success ? DataInsertAdViewInform.CancelSuccess : DataInsertAdViewInform.CancelFailed, app.Driver.Text("panelOke/txtWarning"));
        // The left-over remark is cleared whether the cancel succeeded or failed.
        Assert.Equal("", decide.txtRemarkReject.Text);

        // Cancelled, the request waits no more: the button goes, so it cannot be pressed a second time.
        Assert.Equal(outcome == CancelOutcome.Failed, decide.btnCancelWaitingItems.Object.ActiveSelf);
    }

    /// <summary>
    /// Public because it is a parameter of a public test method, which can't take a less accessible
    /// type.
    /// </summary>
    public enum CancelOutcome
    {
        Success,
        Failed,
    }

    [Fact]
    public void A_cancel_by_any_other_role_sends_nothing()
    {
        var (app, decide, _) = Open("3");
        using var __ = app;
        Pick(app, "RS000000011");
        // The button is hidden for role 3, so the method is called directly to show that it checks
        // the role itself.
        decide.AdminCancelResign();
        app.Settle();
        Assert.DoesNotContain(_server.Requests, r => r.PathAndQuery.EndsWith("/AdminCancel", StringComparison.Ordinal));
    }

    [Fact]
    public void Picked_dates_set_the_start_then_the_end_and_each_runs_the_search()
    {
        var (app, decide, searches) = Open("3");
        using var _ = app;
        // The calendar has a clock of its own. Fixed to the same day, it opens on March 2026, so
        // the Day 5 and Day 1 clicked below give known dates.
        app.Driver.Require("panelCalendar/Calendar").Require<Calendar.Calendar>().Time = new FixedTime(Today);
        // The flag sends the next picked date to the start. That pick resets it, so the second
        // date goes to the end without further setting.
        decide.checkselectStartDate = true;
        decide.btnPanelCalendar();
        app.Driver.Frames(2);
        Assert.True(app.Driver.IsVisible("panelCalendar/Calendar/DOMContainer/Day 5"));
        app.Driver.Click("panelCalendar/Calendar/DOMContainer/Day 5");
        Assert.Equal(("2026-03-05", "2026-03-02", false), (decide.selectstartdate, decide.selectenddate, decide.checkselectStartDate));
        Assert.False(app.Driver.IsVisible("panelCalendar"));

        decide.btnPanelCalendar();
        app.Driver.Frames(2);
        app.Driver.Click("panelCalendar/Calendar/DOMContainer/Day 1");
        Assert.Equal(("2026-03-05", "2026-03-01"), (decide.selectstartdate, decide.selectenddate));
        // Each pick updates its own caption alone, with null for the other, and then searches.
        // Skip(1) drops the period shown on opening.
        Assert.Equal(["period 05/03/2026 -", "search", "period - 01/03/2026", "search"], searches.Asked.Skip(1));
    }

    /// <summary>
    /// Option1 does the same for both roles, while Option2 does nothing for role 1. The order
    /// counts: the old rows are cleared and the period is set before the search runs.
    /// </summary>
    [Theory]
    [InlineData("3", "summary '',clear status,fields shown,period 31/01/2026 02/03/2026,search", "summary '',clear period,fields hidden")]
    [InlineData("1", "summary '',clear status,fields shown,period 31/01/2026 02/03/2026,search", "")]
    public void The_two_modes_drive_the_searches_and_the_period_mode_keeps_the_period_in_the_captions(string role, string period, string status)
    {
        var (app, decide, searches) = Open(role);
        using var _ = app;
        searches.Asked.Clear();
        decide.Option1();
        Assert.Equal(period, string.Join(",", searches.Asked));
        searches.Asked.Clear();
        decide.Option2();
        Assert.Equal(status, string.Join(",", searches.Asked));
    }

    [Fact]
    public void A_closed_message_reloads_the_report_list()
    {
        var (app, decide, searches) = Open("4");
        using var _ = app;
        Pick(app, "RS000000011");
        app.Driver.Click("btnCancelWaitingItems");
        app.Settle();
        // The reload hangs on closing the message, not on the cancel itself; the two frames after
        // the click let it happen.
        app.Driver.Click("btnClosePanelOke");
        app.Driver.Frames(2);
        Assert.Contains("reload", searches.Asked);
        Assert.True(app.Driver.IsVisible("panelScroll") && !app.Driver.IsVisible("panelInsert"));
    }
}
