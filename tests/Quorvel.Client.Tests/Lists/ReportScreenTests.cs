/*
 * Drives the report screen through a recording server, checking both the requests it sends and
 * what it shows. Open signs a user in by role and loads the screen; its Manager object carries the
 * parts for the initial list, the period search, the status buttons and the dates and detail.
 * Answers must be set on the server before the request that uses them, and Settle has to run
 * before results are read. Role and user together decide the addresses, the wording, the date
 * format and which controls are visible. The ReportRows rules that choose a row's digit and
 * picture are also tested directly.
 */
using System.Text;
using Quorvel.Client.Decisions;
using Quorvel.Client.Lists;
using Quorvel.Client.Screens;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Lists;

/// <summary>The report screen's three lists against a recording fake server: addresses, rows, pictures and summaries.</summary>
public sealed class ReportScreenTests : IAsyncLifetime
{
    // A request waiting for its manager, one waiting for HR, one approved, one rejected and one cancelled.
    private const string Waiting = "Us:RS00000001|Na:An|De:Kho|Da:01/02/2026|Timeresign:08:00:00|Rq:filer1|App1:|Statusname:1|Status:1|State:waiting_manager|";
    private const string AtHr = "Us:RS00000002|Na:Bình|De:Kế toán|Da:02/02/2026|Timeresign:09:00:00|Rq:filer1|App1:manager3|Statusname:3|Status:3|State:waiting_hr|";
    private const string Approved = "Us:RS00000003|Na:Chi|De:Kho|Da:03/02/2026|Timeresign:10:00:00|Rq:filer1|App1:manager3|Statusname:2|Status:2|State:approved|";
    private const string Rejected = "Us:RS00000004|Na:Dũng|De:Bán hàng|Da:04/02/2026|Timeresign:11:00:00|Rq:filer1|App1:manager3|Statusname:0|Status:0|State:rejected_hr|";
    private const string Cancelled = "Us:RS00000005|Na:Giang|De:Kho|Da:05/02/2026|Timeresign:12:00:00|Rq:filer1|App1:|Statusname:0|Status:0|State:cancelled|";
    private const string Five = Waiting + ";" + AtHr + ";" + Approved + ";" + Rejected + ";" + Cancelled + ";";

    private RecordingServer _server = null!;

    /// <summary>
    /// Each test gets a server of its own, so recorded requests and prepared answers do not carry
    /// over.
    /// </summary>
    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// User and role are set before the screen loads because it chooses its address and controls
    /// from them on opening. The two frames open the screen but do not wait for answers; a test
    /// that needs those calls Settle.
    /// </summary>
    private ClientFixture Open(string role, string user)
    {
        var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = user;
        app.SignInState.role = role;
        app.Runtime.LoadScreen(ScreenNames.AdManagerViewReport);
        app.Driver.Frames(2);
        return app;
    }

    private static T Part<T>(ClientFixture app)
        where T : Component => app.Runtime.Find("Manager")!.Require<T>();

    /// <summary>
    /// Counts what the user can see, leaving out rows already destroyed as well as inactive ones.
    /// </summary>
    private static List<SceneObject> Rows(ListScreen list) => list.content!.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();

    private static string Text(SceneObject row, string path) => row.Find(path)!.Get<Label>()!.Text;

    private static string Sprite(SceneObject row) => row.Find("TitlePanel/Status")!.Get<Picture>()!.Sprite;

    /// <summary>
    /// Gives the body as a JSON string, the form some addresses answer in while others send the
    /// plain text. Nothing is escaped, so the body must hold no quotation mark or backslash.
    /// </summary>
    private static string Quoted(string body) => "\"" + body + "\"";

    /// <summary>
    /// Matches any part of the address, so a short name also finds longer ones:
    /// "AdminViewReportMYX" is found in "AdminViewReportMYXX" too. Where that matters the caller
    /// adds the slash before and the question mark after.
    /// </summary>
    private RecordedRequest[] Sent(string path) =>
        _server.Requests.Where(r => r.PathAndQuery.Contains(path, StringComparison.Ordinal)).ToArray();

    // The period search over a fixed period, as the calendar starts it.
    private static void SearchPeriod(ClientFixture app, string start = "2026-01-01", string end = "2026-01-31")
    {
        var decide = Part<DataInsertAdViewInform>(app);
        decide.selectstartdate = start;
        decide.selectenddate = end;
        Part<SeachUserViewReportAd>(app).SeachUserAd();
        app.Settle();
    }

    /// <summary>
    /// The space and the ampersand in the first user show the encoding: an ampersand sent as it is
    /// would end findPost and begin another parameter. Role 1 sends its role in place of the user,
    /// and its first call alone carries a form; the second call goes to the same address with an
    /// empty body.
    /// </summary>
    [Theory]
    [InlineData("3", "an nguyen&co", "/Quorvel/api/SeachHRReport?findPost=an%20nguyen%26co&findPos=''", "")]
    [InlineData("4", "admin4", "/Quorvel/api/AdminViewApproved?findPost=admin4", "")]
    [InlineData("1", "filer1", "/Quorvel/api/AdminSystemViewApproved?findPost=1", "rolePost=1")]
    [InlineData("2", "hr 2", "/Quorvel/api/SeachHR2Report?findPost=hr%202", "")]
    [InlineData("5", "viewer5", "/Quorvel/api/SeachHR2Report?findPost=viewer5", "")]
    public void The_initial_list_asks_the_address_of_its_role_twice_with_the_user_percent_encoded(string role, string user, string address, string form)
    {
        using var app = Open(role, user);
        app.Settle();
        var path = address.Split('?')[0];
        var sent = Sent(path);
        Assert.Equal(2, sent.Length);
        Assert.Equal(("POST", address, form), (sent[0].Method, sent[0].PathAndQuery, sent[0].BodyText));
        Assert.Equal(("POST", address, ""), (sent[1].Method, sent[1].PathAndQuery, sent[1].BodyText));
    }

    [Fact]
    public void Initial_rows_show_every_status_with_its_own_picture_and_mark_only_the_waiting_key()
    {
        // The answer is prepared before Open, since the screen asks for this list as it opens.
        _server.Answer("/SeachHRReport", Quoted(Five));
        using var app = Open("3", "manager3");
        app.Settle();
        var rows = Rows(Part<LoadScrollAdViewReport>(app));
        Assert.Equal(5, rows.Count);
        Assert.Equal(new[] { "waiting-manager", "waiting-hr", "approved", "rejected", "cancelled" }, rows.Select(Sprite));

        // The status digit of the initial list: "1" any other, "3" gives 0, "2" gives 2, "0" gives 3.
        Assert.Equal(new[] { "1", "0", "2", "3", "3" }, rows.Select(r => Text(r, "TitlePanel/txtStatus")));
        // The waiting key is RS00000001 with its digit 1 added, eleven characters in all; the
        // other four keys stay at ten.
        Assert.Equal(new[] { "RS000000011", "RS00000002", "RS00000003", "RS00000004", "RS00000005" },
            rows.Select(r => Text(r, "TitlePanel/Button/StaffCode2")));
        Assert.Equal("01/02/2026-08:00:00", Text(rows[0], "TitlePanel/DateofResign"));
        Assert.Equal("filer1", Text(rows[0], "TitlePanel/UserApp"));

        // Every picture differs from every other.
        var pictures = Part<LoadScrollAdViewReport>(app).availableIcons;
        // Tint and art are compared as a pair, so two pictures may share one of them but not both.
        Assert.Equal(pictures.Length, pictures.Select(p => (p.Tint, p.Art)).Distinct().Count());
    }

    /// <summary>
    /// Both bodies arrive as JSON strings; a lone semicolon must not be taken for one empty record.
    /// </summary>
    [Theory]
    [InlineData(";")]
    [InlineData("")]
    public void An_initial_answer_of_a_semicolon_or_nothing_gives_no_rows(string answer)
    {
        _server.Answer("/SeachHR2Report", Quoted(answer));
        using var app = Open("2", "hr2");
        app.Settle();
        Assert.Empty(Rows(Part<LoadScrollAdViewReport>(app)));
    }

    [Fact]
    public void Role_1_gets_no_initial_rows_but_its_departments_once_each_at_their_last_place_and_sees_the_filter_and_export()
    {
        _server.Answer("/AdminSystemViewApproved", Quoted("Us:K1|De:B|;Us:K2|De:A|;Us:K3|De:B|;"));
        using var app = Open("1", "filer1");
        app.Settle();
        var period = Part<SeachUserViewReportAd>(app);
        Assert.Empty(Rows(Part<LoadScrollAdViewReport>(app)));
        // The answer names B, A, B; keeping each department at its last place drops the first B
        // and leaves A, B.
        Assert.Equal(new[] { "A", "B" }, period.DropDepartment.Options);
        Assert.True(period.DropDepartment.Object.ActiveSelf);
        Assert.True(period.btnExportPDF.Object.ActiveSelf);

        // A reload appends again and is cleaned again.
        _server.Answer("/AdminSystemViewApproved", Quoted("Us:K4|De:C|;Us:K5|De:A|;"));
        Part<LoadScrollAdViewReport>(app).btnNext();
        app.Settle();
        // The reload adds C and A to the A, B already there. Of A, B, C, A the first A is dropped,
        // which leaves B, C, A.
        Assert.Equal(new[] { "B", "C", "A" }, period.DropDepartment.Options);
    }

    [Theory]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("4")]
    [InlineData("5")]
    public void Other_roles_do_not_see_the_department_filter_or_the_export(string role)
    {
        // There is no Settle here: the controls must be hidden as soon as the screen is open,
        // without waiting for an answer.
        using var app = Open(role, "someone");
        var period = Part<SeachUserViewReportAd>(app);
        Assert.False(period.DropDepartment.Object.ActiveSelf);
        Assert.False(period.btnExportPDF.Object.ActiveSelf);
    }

    /// <summary>
    /// A search makes two calls that differ in the added status alone. The status is the index
    /// picked in the drop-down, here 2, and not its caption. Roles 2 and 5 share an address.
    /// </summary>
    [Theory]
    [InlineData("3", "an nguyen&co", "/Quorvel/api/ViewHRReportMY?findPost=an%20nguyen%26co&findPos=2026-01-01&findPo=2026-01-31")]
    [InlineData("4", "admin4", "/Quorvel/api/AdminViewReportMY?findPost=admin4&findPos=2026-01-01&findPo=2026-01-31")]
    [InlineData("2", "hr2", "/Quorvel/api/ViewHR2ReportMY?findPost=hr2&findPos=2026-01-01&findPo=2026-01-31")]
    [InlineData("5", "viewer5", "/Quorvel/api/ViewHR2ReportMY?findPost=viewer5&findPos=2026-01-01&findPo=2026-01-31")]
    public void The_period_search_sends_the_period_then_the_same_address_with_the_status_index(string role, string user, string address)
    {
        using var app = Open(role, user);
        app.Settle();
        Part<SeachUserViewReportAd>(app).DropStatus.Value = 2;
        SearchPeriod(app);
        var sent = Sent(address.Split('?')[0]);
        Assert.Equal(2, sent.Length);
        Assert.Equal((address, ""), (sent[0].PathAndQuery, sent[0].BodyText));
        Assert.Equal((address + "&status=2", ""), (sent[1].PathAndQuery, sent[1].BodyText));
    }

    [Fact]
    public void Role_1_names_the_department_in_the_query_and_form_and_keeps_its_letters_in_the_ascii_record()
    {
        // The department list is filled from the initial answer, so this record has to arrive
        // before the search; as the single option it is the one the search names.
        _server.Answer("/AdminSystemViewApproved", Quoted("Us:K1|De:Phòng Kế toán|;"));
        using var app = Open("1", "filer1");
        app.Settle();
        Part<SeachUserViewReportAd>(app).DropStatus.Value = 3;
        SearchPeriod(app);
        var sent = Sent("/AdminSystemViewReportMY");
        Assert.Equal(2, sent.Length);
        // The form call's address names the department in findPost (without it the address is another path).
        Assert.Equal("/Quorvel/api/AdminSystemViewReportMY?findPost=Ph%C3%B2ng%20K%E1%BA%BF%20to%C3%A1n&findPos=2026-01-01&findPo=2026-01-31", sent[0].PathAndQuery);
        // Form encoding writes a blank as a plus sign, while the address above writes it as %20;
        // the letters are encoded as the same UTF-8 bytes in both.
        Assert.Equal("seachdepartmentPost=Ph%C3%B2ng+K%E1%BA%BF+to%C3%A1n", sent[0].BodyText);
        Assert.Equal("/Quorvel/api/AdminSystemViewReportMY", sent[1].PathAndQuery);
        Assert.All(sent[1].Body, b => Assert.True(b < 0x80));
        Assert.Equal("{\"Department\":\"Ph\\u00F2ng K\\u1EBF to\\u00E1n\",\"Month\":\"2026-01-01\",\"Year\":\"2026-01-31\",\"Status\":\"3\"}",
            Encoding.ASCII.GetString(sent[1].Body));
        Assert.Equal("Phòng Kế toán", System.Text.Json.JsonDocument.Parse(sent[1].Body).RootElement.GetProperty("Department").GetString());
    }

    [Theory]
    [InlineData("3", "01/02/2026")]
    [InlineData("4", "01/02/2026-08:00:00")]
    [InlineData("2", "01/02/2026-08:00:00")]
    public void Period_rows_show_the_date_of_the_role_and_the_summary_counts_them(string role, string date)
    {
        // The period addresses answer with plain text, so the records are not wrapped in quotes
        // here. "ReportMY" is common to the addresses of the three roles.
        _server.Answer("ReportMY", Five);
        using var app = Open(role, "someone");
        app.Settle();
        SearchPeriod(app);
        var period = Part<SeachUserViewReportAd>(app);
        var rows = Rows(period);
        Assert.Equal(5, rows.Count);
        Assert.Equal(date, Text(rows[0], "TitlePanel/DateofResign"));
        Assert.Equal(new[] { "waiting-manager", "waiting-hr", "approved", "rejected", "cancelled" }, rows.Select(Sprite));
        Assert.Equal("RS000000011", Text(rows[0], "TitlePanel/Button/StaffCode2"));
        // The summary begins with a blank and uses the dates as they were sent, not in the
        // day-first form of the captions.
        Assert.Equal(" 2026-01-01-2026-01-31 have 5 Users Resign!", period.txtThongBao.Text);
        Assert.Equal(Five, period.items.Text);
        Assert.True(period.pane!.ActiveSelf);
        // The period list and the initial list have separate panes; showing one must hide the
        // other, or their rows would lie on top of each other.
        Assert.False(Part<LoadScrollAdViewReport>(app).pane!.ActiveSelf);
        Assert.False(Part<DataInsertAdViewInform>(app).panelLoading.ActiveSelf);
    }

    /// <summary>
    /// A record counts once a semicolon ends it, so text without one is treated like an empty
    /// answer and gives the same message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no record without a semicolon")]
    public void A_period_without_records_says_so_with_its_dates_and_hides_the_loading_panel(string answer)
    {
        _server.Answer("ReportMY", answer);
        using var app = Open("4", "admin4");
        app.Settle();
        SearchPeriod(app, "2026-03-01", "2026-02-01");
        var period = Part<SeachUserViewReportAd>(app);
        Assert.Empty(Rows(period));
        // An end before the start is sent as it is.
        Assert.Equal(" 2026-03-01-2026-02-01 No Users Resign!", period.txtThongBao.Text);
        Assert.False(Part<DataInsertAdViewInform>(app).panelLoading.ActiveSelf);
    }

    [Fact]
    public void A_failed_period_search_ends_without_rows_or_message_and_the_loading_panel_goes()
    {
        _server.Answer("ReportMY", "server error", 500);
        using var app = Open("3", "manager3");
        app.Settle();
        var period = Part<SeachUserViewReportAd>(app);
        // Seeding the text tells a failure apart from an empty answer: a failure leaves the text
        // alone, while an empty answer would write the "No Users Resign!" message.
        period.txtThongBao.Text = "before";
        SearchPeriod(app);
        Assert.Empty(Rows(period));
        Assert.Equal("before", period.txtThongBao.Text);
        Assert.False(Part<DataInsertAdViewInform>(app).panelLoading.ActiveSelf);
    }

    [Fact]
    public void The_test_account_reads_the_test_server_once_and_its_summary_has_no_leading_blank()
    {
        // This account is told apart by its user name, since its role is the same 4 that admin4
        // has. The third record has neither status nor state, yet it counts in the summary and
        // gets a row.
        _server.Answer("AdminViewReportMY.php", Waiting + ";" + Approved + ";" + "Us:RS00000009|Na:Old|;");
        using var app = Open("4", "admintest");
        app.Settle();
        SearchPeriod(app);
        var sent = Sent("ReportMY");
        var call = Assert.Single(sent);
        Assert.Equal(("/testserver/AdminViewReportMY.php", ""), (call.PathAndQuery, call.BodyText));
        var period = Part<SeachUserViewReportAd>(app);
        var rows = Rows(period);
        Assert.Equal("2026-01-01-2026-01-31 have 3 Users Resign!", period.txtThongBao.Text);
        // Its keys carry no digit; a record without a status shows the first picture.
        Assert.Equal(new[] { "RS00000001", "RS00000003", "RS00000009" }, rows.Select(r => Text(r, "TitlePanel/Button/StaffCode2")));
        Assert.Equal(new[] { "waiting-manager", "approved", "waiting-hr" }, rows.Select(Sprite));
    }

    /// <summary>Role, button, path, whether the answer is unwrapped, the message of nothing, the summary of two.</summary>
    public static TheoryData<string, string, string, bool, string, string> StatusCases() => new()
    {
        { "3", "btnX", "AdminViewReportMYXX?findPost=u%26s", true, "No Resign!", "You Reject 2 Resign!" },
        { "3", "btnW", "AdminViewReportMYWW?findPost=u%26s", true, "No Resign!", "You don't Approve 2 Resign!" },
        { "3", "btnY", "AdminViewReportMYYY?findPost=u%26s&findPos=''", true, "No!", "You Approve 2 Resign!" },
        { "4", "btnX", "AdminViewReportMYX?findPost=u%26s", true, "No Resign Reject!", " 2 Resign Reject!" },
        { "4", "btnW", "AdminViewReportMYW?findPost=u%26s", true, "No Resign Approve!", " 2 Resign Waiting Manager approve!" },
        { "4", "btnY", "AdminViewReportMYY?findPost=u%26s", true, "Manager Approved 0 Resign!", "Manager Approve 2 Users Resign!" },
        { "2", "btnX", "AdminViewReportMYXX?findPost=u%26s", false, "Manager no Reject Resign!", "Manager Reject 2 Resign!" },
        { "2", "btnW", "AdminViewReportMYWWW?findPost=u%26s", false, "Manager no Resign Waiting!", " 2 Resign waiting Manager approve!" },
        { "2", "btnY", "AdminViewReportMYYYY?findPost=u%26s", false, "Manager Approve 0 Resign!", "Manager Approve 2 Users Resign!" },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void Each_status_button_asks_its_roles_list_on_the_test_web_api_and_sums_it_up_in_the_roles_words(
        string role, string button, string path, bool unwrapped, string none, string two)
    {
        using var app = Open(role, "u&s");
        app.Settle();
        var status = Part<SearchUserViewReportAd3btn>(app);
        var address = "/TestQuorvel/api/" + path;
        // The name without its query is used to prepare the answer and, with a question mark
        // added, to find the calls; the mark keeps AdminViewReportMYW apart from
        // AdminViewReportMYWW and AdminViewReportMYWWW.
        var name = path.Split('?')[0];

        _server.Answer("/" + name, unwrapped ? Quoted("") : "");
        // The status buttons belong to the status mode, so that mode is chosen before one of them
        // is clicked.
        app.Driver.Click("Option2");
        app.Driver.Click(button);
        app.Settle();
        var sent = Sent("/" + name + "?");
        // Counted before the second press, so these are the two calls of one press, and they are
        // identical.
        Assert.Equal(2, sent.Length);
        Assert.All(sent, s => Assert.Equal((address, ""), (s.PathAndQuery, s.BodyText)));
        Assert.Equal(none, status.txtThongBao.Text);
        Assert.Empty(Rows(status));

        var records = Waiting + ";" + Approved + ";";
        // The same button is pressed again with records now waiting, which shows that a press asks
        // afresh and replaces the message and rows of the empty answer.
        _server.Answer("/" + name, unwrapped ? Quoted(records) : records);
        app.Driver.Click(button);
        app.Settle();
        Assert.Equal(two, status.txtThongBao.Text);
        Assert.Equal(2, Rows(status).Count);
        Assert.True(status.pane!.ActiveSelf);
        Assert.False(Part<DataInsertAdViewInform>(app).panelLoading.ActiveSelf);
    }

    [Fact]
    public void Status_rows_of_the_waiting_button_carry_the_digit_and_the_others_do_not_and_ended_requests_never_look_waiting()
    {
        using var app = Open("4", "admin4");
        app.Settle();
        var status = Part<SearchUserViewReportAd3btn>(app);

        // A rejected request whose first approver is known, and one rejected before any approval, and a cancelled one.
        _server.Answer("/AdminViewReportMYX", Quoted(Rejected + ";" + Rejected.Replace("App1:manager3", "App1:") + ";" + Cancelled + ";"));
        status.btnX();
        app.Settle();
        var rows = Rows(status);
        Assert.Equal(new[] { "rejected", "rejected", "cancelled" }, rows.Select(Sprite));
        Assert.Equal("RS00000004", Text(rows[0], "TitlePanel/Button/StaffCode2"));
        Assert.Equal("", Text(rows[0], "TitlePanel/txtStatus"));
        Assert.Equal("04/02/2026-11:00:00", Text(rows[0], "TitlePanel/DateofResign"));

        // The waiting list: digit by "App1:" and "Status:"; the waiting-for-manager key ends in 1.
        _server.Answer("/AdminViewReportMYW", Quoted(Waiting + ";" + AtHr + ";"));
        status.btnW();
        app.Settle();
        // Read again because the second button rebuilt the list and the earlier row objects no
        // longer stand for it.
        rows = Rows(status);
        // Unlike the initial list, this one adds the digit to both keys: the first has no approver
        // and ends in 1, the second has manager3 and ends in 0, giving RS000000020.
        Assert.Equal(new[] { "RS000000011", "RS000000020" }, rows.Select(r => Text(r, "TitlePanel/Button/StaffCode2")));
        Assert.Equal(new[] { "1", "0" }, rows.Select(r => Text(r, "TitlePanel/txtStatus")));
        Assert.Equal(new[] { "waiting-manager", "waiting-hr" }, rows.Select(Sprite));
    }

    [Fact]
    public void A_manager_sees_the_date_alone_in_the_status_rows()
    {
        _server.Answer("/AdminViewReportMYYY", Quoted(Approved + ";"));
        using var app = Open("3", "manager3");
        app.Settle();
        Part<SearchUserViewReportAd3btn>(app).btnY();
        app.Settle();
        var row = Assert.Single(Rows(Part<SearchUserViewReportAd3btn>(app)));
        // The record holds the time 10:00:00 as well, but role 3 gets the date without it, as in
        // its period rows.
        Assert.Equal("03/02/2026", Text(row, "TitlePanel/DateofResign"));
        Assert.Equal("approved", Sprite(row));
    }

    /// <summary>
    /// Having no status lists depends on more than the role: admintest has role 4 like admin4 but
    /// gets none. The press must return before it shows the loading panel, because no answer would
    /// come to hide it again.
    /// </summary>
    [Theory]
    [InlineData("5", "viewer5")]
    [InlineData("1", "filer1")]
    [InlineData("4", "admintest")]
    public void A_status_button_of_a_role_without_status_lists_fetches_nothing_and_keeps_the_summary(string role, string user)
    {
        using var app = Open(role, user);
        app.Settle();
        var status = Part<SearchUserViewReportAd3btn>(app);
        status.txtThongBao.Text = "kept";
        status.btnW();
        app.Settle();
        Assert.Empty(Sent("AdminViewReportMY"));
        Assert.Equal("kept", status.txtThongBao.Text);
        Assert.False(status.panelLoading.ActiveSelf);
    }

    /// <summary>
    /// An unknown value and a missing field both give 1, so a record that cannot be read counts as
    /// waiting for its manager.
    /// </summary>
    [Theory]
    [InlineData("Statusname:0|", 3)]
    [InlineData("Statusname:2|", 2)]
    [InlineData("Statusname:3|", 0)]
    [InlineData("Statusname:1|", 1)]
    [InlineData("Statusname:9|", 1)]
    [InlineData("Na:x|", 1)]
    public void Rule_a_maps_the_status_name_to_the_digit(string record, int digit) => Assert.Equal(digit, ReportRows.RuleA(record));

    /// <summary>
    /// The cases follow one order: Status 2 gives 2 with or without an approver, otherwise a filled
    /// App1 gives 0, and anything else gives 1. An App1 that is empty and one that is missing count
    /// the same. Status 0 has no digit of its own here, so the picture has to look further than
    /// this digit.
    /// </summary>
    [Theory]
    [InlineData("App1:m3|Status:3|", 0)]
    [InlineData("App1:m3|Status:2|", 2)]
    [InlineData("App1:|Status:2|", 2)]
    [InlineData("App1:|Status:1|", 1)]
    [InlineData("Status:0|", 1)]
    [InlineData("App1:m3|Status:0|", 0)]
    public void Rule_b_takes_a_known_first_approver_first_then_the_approved_status(string record, int digit) =>
        Assert.Equal(digit, ReportRows.RuleB(record));

    /// <summary>
    /// The first three cases pair an ended state with digit 1 or 0, the digits of waiting requests,
    /// and the state must win. The fourth has no State field, so digit 3 alone leads to the
    /// rejected picture.
    /// </summary>
    [Theory]
    [InlineData("App1:|Status:0|State:rejected_manager|", 1, ReportRows.Rejected)]
    [InlineData("App1:m3|Status:0|State:rejected_hr|", 0, ReportRows.Rejected)]
    [InlineData("App1:|Status:0|State:cancelled|", 1, ReportRows.Cancelled)]
    [InlineData("Statusname:0|", 3, ReportRows.Rejected)]
    [InlineData("App1:m3|Status:3|State:waiting_hr|", 0, ReportRows.WaitingHr)]
    [InlineData("App1:|Status:1|State:waiting_manager|", 1, ReportRows.WaitingManager)]
    public void An_ended_request_shows_as_rejected_or_cancelled_whatever_digit_its_rule_gave(string record, int digit, int picture) =>
        Assert.Equal(picture, ReportRows.Picture(record, digit));

    [Fact]
    public void The_screen_opens_with_the_last_30_days_in_the_period_captions()
    {
        using var app = Open("3", "manager3");
        var decide = Part<DataInsertAdViewInform>(app);
        var period = Part<SeachUserViewReportAd>(app);
        // Today is taken from the screen's own end date and not from the clock, so the test holds
        // even if midnight passes while it runs. The fields hold year-first dates and the captions
        // day-first ones; the invariant culture keeps the slash from turning into a local
        // separator.
        var today = DateTime.ParseExact(decide.selectenddate, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(today.AddDays(-30).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), decide.selectstartdate);
        Assert.Equal(today.AddDays(-30).ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture), period.DropMonth.CaptionText);
        Assert.Equal(today.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture), period.DropYear.CaptionText);
    }

    [Fact]
    public void Status_mode_hides_the_period_and_period_mode_brings_it_back_with_the_period_and_searches()
    {
        _server.Answer("ReportMY", Five);
        using var app = Open("3", "manager3");
        app.Settle();
        var period = Part<SeachUserViewReportAd>(app);
        var caption = period.DropMonth.CaptionText;
        app.Driver.Click("Option2");
        Assert.False(period.DropMonth.Object.ActiveSelf);
        Assert.False(period.DropYear.Object.ActiveSelf);
        Assert.True(period.statusBar!.ActiveSelf);

        app.Driver.Click("Option1");
        // No search is started by the test: going back to the period mode must run one by itself,
        // and the five rows below are its proof.
        app.Settle();
        Assert.True(period.DropMonth.Object.ActiveSelf);
        Assert.Equal(caption, period.DropMonth.CaptionText);
        Assert.False(period.statusBar.ActiveSelf);
        Assert.Equal(5, Rows(period).Count);
        // The period depends on the day the test runs, so the end of the summary is compared and
        // its dates are left out.
        Assert.EndsWith(" have 5 Users Resign!", period.txtThongBao.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_status_button_last_pressed_is_the_one_filled_in_its_colour()
    {
        using var app = Open("3", "manager3");
        app.Settle();
        app.Driver.Click("Option2");
        var buttons = new[] { "btnX", "btnW", "btnY" }.Select(b => app.Driver.Component<Button>(b)).ToArray();
        // Before the first press no button is filled, so entering the status mode does not pick
        // one.
        Assert.All(buttons, b => Assert.Null(b.Fill));

        app.Driver.Click("btnW");
        // Checked before Settle, so the fill must follow the press itself and not the arrival of
        // the answer. A null means no fill, which the button pressed before must go back to.
        Assert.Equal(new Engine.Drawing.Color?[] { null, StatusPictures.WaitingManagerColor, null }, buttons.Select(b => b.Fill));
        app.Settle();
        app.Driver.Click("btnX");
        Assert.Equal(new Engine.Drawing.Color?[] { StatusPictures.RejectedColor, null, null }, buttons.Select(b => b.Fill));
    }

    [Fact]
    public void A_tap_on_a_date_opens_the_calendar_and_the_day_picked_there_runs_the_period_search_from_it()
    {
        using var app = Open("3", "manager3");
        app.Settle();
        var decide = Part<DataInsertAdViewInform>(app);
        // The flag records which of the two dates the calendar is open for, and so where the
        // picked day goes; both buttons are tried so that a flag stuck at one value is noticed.
        app.Driver.Click("btnSelectEndDate");
        Assert.True(decide.panelCalendar.ActiveSelf);
        Assert.False(decide.checkselectStartDate);
        app.Driver.Click("btnClosePanelCalendar");

        app.Driver.Click("btnSelectStartDate");
        Assert.True(decide.checkselectStartDate);
        // Day 15 exists in every month, so the test does not depend on the month shown.
        app.Driver.Click("Day 15");
        app.Settle();
        Assert.False(decide.panelCalendar.ActiveSelf);
        var start = decide.selectstartdate;
        Assert.EndsWith("-15", start, StringComparison.Ordinal);
        // Turns the year-first date round by position: 2026-01-15 gives 15, 01 and 2026, joined as
        // 15/01/2026.
        Assert.Equal(start[8..] + "/" + start[5..7] + "/" + start[..4], Part<SeachUserViewReportAd>(app).DropMonth.CaptionText);
        var sent = Sent("/ViewHRReportMY");
        // Two calls are those of a single search, so opening and closing the calendar for the end
        // date sent nothing.
        Assert.Equal(2, sent.Length);
        Assert.Contains("&findPos=" + start + "&findPo=" + decide.selectenddate, sent[0].PathAndQuery, StringComparison.Ordinal);
    }

    /// <summary>
    /// There are three outcomes: role 1 has no mode bar, viewer5 and admintest have the bar without
    /// the status option, and the others have both. Visibility is checked right after opening,
    /// before answers are waited for.
    /// </summary>
    [Theory]
    [InlineData("1", "filer1", false, false)]
    [InlineData("5", "viewer5", true, false)]
    [InlineData("4", "admintest", true, false)]
    [InlineData("2", "hr2", true, true)]
    [InlineData("3", "manager3", true, true)]
    [InlineData("4", "admin4", true, true)]
    public void Only_the_roles_with_status_lists_get_the_status_mode_and_from_it_the_approvals(string role, string user, bool modes, bool statusMode)
    {
        using var app = Open(role, user);
        Assert.Equal(modes, app.Driver.IsVisible("Modes"));
        Assert.Equal(statusMode, app.Driver.IsVisible("Option2"));
        // The approvals button is reached from the status mode, so this step runs just for the
        // users who have that option.
        if (statusMode)
        {
            app.Driver.Click("Option2");
            app.Driver.Click("btnAdManagerViewResign");
            app.Driver.Frames(2);
            Assert.Equal(ScreenNames.AdManagerViewResign, app.Driver.ScreenName);
        }
    }

    [Fact]
    public void Picking_a_report_row_opens_its_detail_by_its_ten_character_id()
    {
        _server.Answer("/AdminViewApproved", Quoted(Waiting + ";"));
        // Waiting ends in a field separator, so further fields can be added directly and the
        // record closed with its semicolon.
        _server.Answer("/LoadItemViewUserResignAd", Quoted(Waiting + "ManagerRemark:ok|HRRemark:|;"));
        using var app = Open("4", "admin4");
        app.Settle();
        var row = Assert.Single(Rows(Part<LoadScrollAdViewReport>(app)));
        // Clicks by the full path because rows share the names of their inner objects, and a bare
        // name would not say which row is meant.
        app.Driver.Click(row.Find("TitlePanel/Button")!.Path);
        app.Settle();
        var decide = Part<DataInsertAdViewInform>(app);
        Assert.True(decide.panelInsert.ActiveSelf);
        // The row's key is RS000000011 with its status digit; the detail must be asked for and
        // shown under the first ten characters, RS00000001, as the request below confirms.
        Assert.Equal("RS00000001", decide.user.Text);
        Assert.True(decide.btnCancelWaitingItems.Object.ActiveSelf);
        Assert.Contains(_server.Requests, r => r.PathAndQuery == "/Quorvel/api/LoadItemViewUserResignAd?findPost=RS00000001");
    }
}
