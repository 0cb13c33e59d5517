/*
 * Works the approval inbox through its buttons and checks the exact requests its decisions send,
 * the message shown and what stays selected. Open signs a role in, loads the inbox screen and
 * returns the controller; Tick builds the selection in testto, a decision sends it, and To,
 * Decisions and Tail read back what the recording server received. The role picks the endpoint,
 * and the user admintest goes to the .php addresses instead. Most tests call Settle after a click,
 * because requests and list reloads finish over later frames.
 */
using System.Globalization;
using System.Text;
using Quorvel.Client.Decisions;
using Quorvel.Client.Lists;
using Quorvel.Client.Tests.Fakes;

namespace Quorvel.Client.Tests.Decisions;

/// <summary>The approval inbox's decisions against a recording fake server, with a fixed clock late in the day.</summary>
public sealed class DecisionTests : IAsyncLifetime
{
    /// <summary>
    /// Records end with ";" and their fields with "|", each a key and a value parted by ":". R1 to
    /// R3 are the ids that later appear in testto.
    /// </summary>
    private const string Inbox = "Us:R1|Na:An|;Us:R2|Na:Bình|;Us:R3|Na:Chi|;";
    /// <summary>
    /// The Timeresign value holds colons itself, so a field must be split at its first ":" alone.
    /// Da and Timeresign are shown joined by "-", as 10/03/2026-08:30:00.
    /// </summary>
    private const string Detail = "Us:R1|Na:An|Ci:079|Do:an.t|Po:Kế toán|De:Phòng Kế toán|Da:10/03/2026|Timeresign:08:30:00|Re:Lý do gia đình|Ma:an@x|Dos:erp_an|Rq:filer1|App1:manager3|DateHrApprove:01/03/2026|;";
    private const string Ok = "\"Everything ok\"";

    // An approver whose name needs encoding: a space and "&".
    private const string Approver = "lê văn & co";
    /// <summary>
    /// Becomes l%C3%AA%20v%C4%83n%20%26%20co. Left as it is, the "&amp;" would end the approved
    /// parameter after the second word.
    /// </summary>
    private static readonly string ApproverInQuery = Uri.EscapeDataString(Approver);

    /// <summary>
    /// One minute before midnight, so a slip in time zone or rounding would show as another date in
    /// the 02/03/2026 the requests must carry.
    /// </summary>
    private static readonly DateTimeOffset LateInTheDay = new(2026, 3, 2, 23, 59, 0, TimeSpan.Zero);

    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Answer("/HRApproved", Inbox);
        _server.Answer("/HR2Approved", Inbox);
        // The detail comes as a quoted string from the main endpoint and as plain text from the
        // .php one, and the client must read both forms.
        _server.Answer("LoadItemViewUserResignAd", "\"" + Detail + "\"");
        _server.Answer("LoadItemViewUserResignAd.php", Detail);
        foreach (var path in new[] { "CreateAdHR1URL", "CreateAdHR2URL", "CreateAdHR3URL", "CreateAdHR4URL", "CreateAdHR4URL.php" })
        {
            _server.Answer(path, Ok);
        }

        _server.Answer("CancelAdHR5URL", "1");
        _server.Answer("CancelAdHR6URL", "1");
        // The .php reject answers with a quoted 1, while the two above give a bare 1.
        _server.Answer("CancelAdHR6URL.php", "\"1\"");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private (ClientFixture App, DataInsertAdViewInform Decide) Open(string role, string user = Approver)
    {
        var app = new ClientFixture(_server.BaseAddress);
        // User and role are set directly, without the login form, and before the screen loads,
        // because the list it asks for depends on them.
        app.SignInState.user = user;
        app.SignInState.role = role;
        app.Runtime.LoadScreen(ScreenNames.AdManagerViewResign);
        app.Driver.Frames(2);
        var decide = Partners.OnManager<DataInsertAdViewInform>(app.Runtime);
        // The controller exists only once the screen is loaded, so its clock is replaced here,
        // before any decision reads the time. Settle then waits for the list, so that rows are
        // there to click.
        decide.Time = new FixedTime(LateInTheDay);
        app.Settle();
        return (app, decide);
    }

    /// <summary>
    /// Cuts off the query and compares the end of the path, so CancelAdHR6URL doesn't match
    /// CancelAdHR6URL.php.
    /// </summary>
    private RecordedRequest[] To(string path) =>
        _server.Requests.Where(r => r.PathAndQuery.Split('?')[0].EndsWith(path, StringComparison.Ordinal)).ToArray();

    private RecordedRequest[] Decisions => _server.Requests.Where(r => r.PathAndQuery.Contains("CreateAdHR", StringComparison.Ordinal)
        || r.PathAndQuery.Contains("CancelAdHR", StringComparison.Ordinal) || r.PathAndQuery.Contains("AdminCancel", StringComparison.Ordinal)).ToArray();

    // The endpoint's own part of an address, from the "/" before its name: the bases differ by setting.
    private static string Tail(RecordedRequest r)
    {
        // The search for "/" runs backwards from the "?", so a slash in the query can't be taken
        // for the start of the endpoint: /a/b/X?d=1/2 gives /X?d=1/2.
        var query = r.PathAndQuery.IndexOf('?', StringComparison.Ordinal);
        return r.PathAndQuery[r.PathAndQuery.LastIndexOf('/', query < 0 ? r.PathAndQuery.Length - 1 : query)..];
    }

    /// <summary>
    /// Rows count from 1 in list order. A click flips the box, so a second Tick on the same row
    /// takes it out of the selection.
    /// </summary>
    private static void Tick(ClientFixture app, int row) => app.Driver.Click($"RequestRow#{row}/TitlePanel/Select");

    private static string Message(ClientFixture app) => app.Driver.Text("panelOke/txtWarning");

    [Theory]
    [InlineData("3", "CreateAdHR3URL", true)]
    [InlineData("2", "CreateAdHR4URL", false)]
    [InlineData("4", "CreateAdHR4URL", false)]
    public void Approving_the_ticked_rows_sends_one_pair_to_the_role_s_endpoint(string role, string path, bool dated)
    {
        var (app, decide) = Open(role);
        using var _ = app;
        Tick(app, 2);
        // Row 2 is ticked first, so the ids go out as R2;R1; in ticking order rather than list
        // order.
        Tick(app, 1);
        Assert.Equal("R2;R1;", decide.testto);
        // Opening the screen has already loaded the list, so the count is taken now and must have
        // grown after the approval.
        var listLoads = To(role == "3" ? "/HRApproved" : "/HR2Approved").Length;

        app.Driver.Click("OpenPanelApp");
        Assert.Equal(DataInsertAdViewInform.AskApprove, app.Driver.Text("PanelSubmitApp/txtSubmitalll"));
        app.Driver.Click("btnYesApp");
        app.Settle();

        // Only role 3 sends the date and time in the address. The ";" after each id is escaped as
        // %3B and the "/" of the date as %2F.
        var expected = "/" + path + "?username=R2%3BR1%3B&approved=" + ApproverInQuery
            + (dated ? "&dateapproved=02%2F03%2F2026&timeapproved=23%3A59%3A00" : "");
        var pair = To(path);
        Assert.Equal(2, pair.Length);
        Assert.All(pair, r => Assert.Equal(expected, Tail(r)));
        // Both calls of the pair go to the same address, but only the first has a form body. The
        // form carries the date for each role here, even where the address doesn't.
        var form = pair[0].BodyText;
        Assert.Contains("usernamePost=R2%3BR1%3B", form, StringComparison.Ordinal);
        // Form encoding writes a space as "+", where the address has %20.
        Assert.Contains("ApprovedPost=" + ApproverInQuery.Replace("%20", "+", StringComparison.Ordinal), form, StringComparison.Ordinal);
        Assert.Contains("DateApprovedPost=02%2F03%2F2026", form, StringComparison.Ordinal);
        Assert.Empty(pair[1].Body);
        Assert.Equal(DataInsertAdViewInform.ApprovedSuccess, Message(app));
        Assert.Equal("", decide.testto);
        Assert.False(app.Driver.IsVisible("PanelSubmitApp"));
        Assert.True(To(role == "3" ? "/HRApproved" : "/HR2Approved").Length > listLoads, "the list reloads");
        // userapp is hidden for role 3, the role whose approvals are dated, and stays active for
        // the others.
        Assert.Equal(!dated, decide.userapp.ActiveSelf);
    }

    [Theory]
    [InlineData("3", Ok, DataInsertAdViewInform.ApprovedSuccess)]
    [InlineData("2", Ok, DataInsertAdViewInform.ApprovedSuccess)]
    [InlineData("3", "\"Refused\"", DataInsertAdViewInform.ApprovedFailed)]
    public void Approving_the_request_shown_reports_what_the_server_answered(string role, string answer, string message)
    {
        // Approving from the detail uses other endpoints than approving ticked rows: HR1 for role
        // 3 and HR2 for role 2.
        _server.Answer(role == "3" ? "CreateAdHR1URL" : "CreateAdHR2URL", answer);
        var (app, decide) = Open(role);
        using var _ = app;
        app.Driver.Click("RequestRow#1/TitlePanel/Button");
        app.Settle();
        Assert.True(app.Driver.IsVisible("panelInsert"));
        Assert.Equal(("An", "079", "10/03/2026-08:30:00", "filer1", "manager3"),
            (decide.fullname.Text, decide.ciztan.Text, decide.dateofsign.Text, decide.userrequest.Text, decide.userapp1.Text));
        Assert.True(decide.fullname.ReadOnly && decide.userapp1.ReadOnly);

        // The detail is a pair to one address: the form call, then the blocking call whose answer fills the fields.
        Assert.All(To("LoadItemViewUserResignAd"), r => Assert.Equal("/LoadItemViewUserResignAd?findPost=R1", Tail(r)));
        Assert.Equal(2, To("LoadItemViewUserResignAd").Length);

        app.Driver.Click("AddUser");
        app.Settle();
        // Unlike the ticked rows, a request approved from its detail is sent once, not as a pair,
        // and its id has no closing ";".
        var sent = Assert.Single(Decisions);
        Assert.Equal(role == "3"
            ? "/CreateAdHR1URL?username=R1&approved=" + ApproverInQuery + "&dateapproved=02%2F03%2F2026&timeapproved=23%3A59%3A00"
            : "/CreateAdHR2URL?username=R1&approved=" + ApproverInQuery, Tail(sent));
        Assert.Equal(message, Message(app));
        Assert.True(app.Driver.IsVisible("panelScroll") && !app.Driver.IsVisible("panelInsert"));
        Assert.Equal("", decide.testto);
    }

    [Fact]
    public void Nothing_ticked_or_no_remark_gives_the_message_and_sends_nothing()
    {
        var (app, decide) = Open("3");
        using var _ = app;
        app.Driver.Click("OpenPanelApp");
        Assert.Equal(DataInsertAdViewInform.ChooseUser, Message(app));
        app.Driver.Click("btnClosePanelOke");
        // Called directly, without the confirm panel, the approval must check for an empty
        // selection itself; CancelUserResign is tested the same way below.
        decide.UpdateApproved();
        Assert.Equal(DataInsertAdViewInform.ChooseUser, Message(app));
        app.Driver.Frames(1);
        Assert.True(app.Driver.IsVisible("panelOke"));
        app.Driver.Click("btnClosePanelOke");
        Assert.False(app.Driver.IsVisible("panelOke"), "closed");
        app.Settle();

        app.Driver.Click("OnpenPanelCancel");
        Assert.Equal(DataInsertAdViewInform.ChooseUserReject, Message(app));
        app.Driver.Click("btnClosePanelOke");
        app.Settle();
        decide.CancelUserResign();
        app.Settle();
        Assert.Equal(DataInsertAdViewInform.ChooseUserReject, Message(app));
        app.Driver.Click("btnClosePanelOke");
        app.Settle();

        // A row's own reject button acts on the selection, so with nothing ticked it says so too.
        app.Driver.Click("RequestRow#2/TitlePanel/btnCancel");
        Assert.Equal(DataInsertAdViewInform.ChooseUserReject, Message(app));
        // The row's button still writes its own id into user, although the rejection goes by the
        // ticked rows and stops for lack of any.
        Assert.Equal("R2", decide.user.Text);
        app.Driver.Click("btnClosePanelOke");
        app.Settle();

        // With a row ticked the question does open; confirming it with an empty remark is what
        // stops the request now.
        Tick(app, 1);
        app.Driver.Click("OnpenPanelCancel");
        Assert.True(app.Driver.IsVisible("panelCancel"));
        Assert.Equal(DataInsertAdViewInform.AskReject, app.Driver.Text("txtWarningCancel"));
        app.Driver.Click("btnYesCancel");
        app.Settle();
        Assert.Equal(DataInsertAdViewInform.NoRemark, Message(app));
        // Holds for the whole test: none of the attempts above reached an approve, reject or
        // cancel endpoint.
        Assert.Empty(Decisions);
    }

    /// <summary>
    /// The remark is cleared only in the first case, a success for role 3. It stays after a
    /// failure, and for role 2 even after a success.
    /// </summary>
    [Theory]
    [InlineData("3", "CancelAdHR5URL", "1", DataInsertAdViewInform.RejectSuccess, "")]
    [InlineData("3", "CancelAdHR5URL", "0", DataInsertAdViewInform.RejectFailed, "Thiếu giấy tờ & chữ ký")]
    [InlineData("2", "CancelAdHR6URL", "1", DataInsertAdViewInform.RejectSuccess, "Thiếu giấy tờ & chữ ký")]
    public void Rejecting_sends_the_stamped_pair_with_the_remark_in_the_body(string role, string path, string answer, string message, string remarkAfter)
    {
        _server.Answer(path, answer);
        var (app, decide) = Open(role, "manager3");
        using var _ = app;
        Tick(app, 1);
        Tick(app, 3);
        app.Driver.Click("OnpenPanelCancel");
        decide.txtRemarkReject.Text = "Thiếu giấy tờ & chữ ký";
        app.Driver.Click("btnYesCancel");
        app.Settle();

        // The client stamps the time in the current culture's general format, so the expected text
        // is built with the same culture and the test passes under any regional setting.
        var stamp = LateInTheDay.DateTime.ToString("G", CultureInfo.CurrentCulture);
        var pair = To(path);
        Assert.Equal(2, pair.Length);
        Assert.Equal("/" + path + "?username=R1%3BR3%3B&approved=manager3&date=" + Uri.EscapeDataString(stamp), Tail(pair[0]));
        Assert.Contains("usernamePost=R1%3BR3%3B", pair[0].BodyText, StringComparison.Ordinal);
        // The second call leaves username empty in the address and puts the ids, user, stamp and
        // remark in a JSON body. It is compared as UTF-8 bytes, so the Vietnamese letters must not
        // be escaped.
        Assert.Equal("/" + path + "?username=", Tail(pair[1]));
        var body = "{\"value\":\"R1;R3;\",\"username\":\"manager3\",\"date\":\"" + stamp + "\",\"remark\":\"Thiếu giấy tờ & chữ ký\"}";
        Assert.Equal(Encoding.UTF8.GetBytes(body), pair[1].Body);

        Assert.Equal(message, Message(app));
        Assert.Equal(remarkAfter, decide.txtRemarkReject.Text);
        Assert.Equal("", decide.testto);
        // A rejection reloads the list. A box left on would show a row as ticked while testto is
        // empty.
        Assert.False(decide.ldAd!.views.Any(v => v.model.isOn), "the rebuilt list has every box off");
    }

    [Fact]
    public void The_test_account_approves_and_rejects_through_the_test_server()
    {
        var (app, decide) = Open("4", "admintest");
        using var _ = app;
        app.Driver.Click("RequestRow#1/TitlePanel/Button");
        app.Settle();
        Assert.Equal("An", decide.fullname.Text);
        Assert.Contains(_server.Requests, r => Tail(r) == "/LoadItemViewUserResignAd.php?findPost=R1");
        app.Driver.Click("btnBackSeach");

        Tick(app, 2);
        decide.UpdateApproved();
        app.Settle();
        // The test server gets one form call where the main one gets a pair.
        var approval = Assert.Single(To("CreateAdHR4URL.php"));
        Assert.Contains("usernamePost=R2%3B", approval.BodyText, StringComparison.Ordinal);
        Assert.Equal(DataInsertAdViewInform.ApprovedSuccess, Message(app));
        app.Driver.Click("btnClosePanelOke");
        app.Settle();

        // The test server's reject asks for no remark and gives no message.
        Tick(app, 3);
        decide.CancelUserResign();
        app.Settle();
        var reject = Assert.Single(To("CancelAdHR6URL.php"));
        Assert.Contains("usernamePost=R3%3B", reject.BodyText, StringComparison.Ordinal);
        Assert.False(app.Driver.IsVisible("panelOke"));
        // Shows that the rejection didn't also go to the main server's endpoint.
        Assert.Empty(To("CancelAdHR6URL"));
    }

    [Fact]
    public void Select_all_ticks_every_record_then_leaves_single_rows_to_the_hand()
    {
        var many = string.Concat(Enumerable.Range(1, 40).Select(i => $"Us:R{i}|Na:N{i}|;"));
        _server.Answer("/HR2Approved", many);
        var (app, decide) = Open("2");
        using var _ = app;
        app.Driver.Click("toggleCheckAll");
        app.Driver.Frames(1);
        Assert.Equal(string.Concat(Enumerable.Range(1, 40).Select(i => $"R{i};")), decide.testto);
        Assert.All(decide.ldAd!.views, v => Assert.True(v.model.isOn));

        // After two seconds dem is 1 and the select-all has done its work. If it were applied
        // again each frame, the row unticked next would come back on within the three frames.
        app.Driver.Seconds(2);
        Assert.Equal(1, decide.dem);
        Tick(app, 1);
        app.Driver.Frames(3);
        Assert.False(decide.ldAd.views[0].model.isOn);
        // Compares whole entries, since R1 is also the beginning of R10 to R19, which are still
        // selected.
        Assert.DoesNotContain("R1", decide.testto.Split(';'));
        Assert.Equal(39, decide.testto.Split(';', StringSplitOptions.RemoveEmptyEntries).Length);

        app.Driver.Click("toggleCheckAll");
        app.Driver.Frames(1);
        Assert.Equal("", decide.testto);
        app.Driver.Seconds(2);
        Assert.Equal(0, decide.dem);
    }

    [Fact]
    public void Select_all_over_an_empty_inbox_is_switched_off_again()
    {
        _server.Answer("/HRApproved", "");
        var (app, decide) = Open("3");
        using var _ = app;
        app.Driver.Click("toggleCheckAll");
        // With no record to tick the box goes back off by itself, so it can't claim a selection
        // that testto doesn't hold.
        Assert.False(decide.toggleCheckAll.IsOn);
        Assert.Equal("", decide.testto);
    }

    [Fact]
    public void A_rebuilt_list_leaves_no_hidden_selection_and_the_detail_gives_back_the_ticked_rows()
    {
        _server.Answer("CreateAdHR3URL", "\"Refused\"");
        var (app, decide) = Open("3");
        using var _ = app;
        Tick(app, 2);
        app.Driver.Click("RequestRow#1/TitlePanel/Button");
        app.Settle();
        // While the detail is open, testto holds the shown id alone, without ";". The ticked rows
        // are kept aside and come back with the back button.
        Assert.Equal("R1", decide.testto);
        app.Driver.Click("btnBackSeach");
        Assert.Equal("R2;", decide.testto);

        decide.UpdateApproved();
        app.Settle();
        Assert.Equal(DataInsertAdViewInform.ApprovedFailed, Message(app));
        app.Driver.Click("btnClosePanelOke");
        app.Settle();
        // Closing the message rebuilds the list with its boxes off, so the selection must be
        // emptied too. Were R2 still in it, the next tick would add it a second time.
        Assert.Equal("", decide.testto);
        Tick(app, 2);
        Assert.Equal("R2;", decide.testto);
    }

    /// <summary>
    /// Unticking 7 from 17;7; must leave 17; whole, so entries are compared entire and not as text
    /// within the string. A doubled id goes in both places: 7;8;7; becomes 8;.
    /// </summary>
    [Theory]
    [InlineData("", "7", true, "7;")]
    [InlineData("7;8;", "7", false, "8;")]
    [InlineData("17;7;", "7", false, "17;")]
    [InlineData("7;8;7;", "7", false, "8;")]
    public void The_selection_appends_in_ticking_order_and_untick_removes_every_whole_entry(string selection, string id, bool on, string expected)
    {
        // Select works on testto without a runtime or a screen, so the controller can be made bare
        // here.
        var decide = new DataInsertAdViewInform { testto = selection };
        decide.Select(id, on);
        Assert.Equal(expected, decide.testto);
    }
}
