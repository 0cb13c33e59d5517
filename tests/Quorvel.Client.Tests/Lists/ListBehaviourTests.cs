/*
 * Runs the list screens against a recording server and checks the cases where timing, paging or
 * earlier state matters. A test first sets the server's answers, then opens a screen through Open,
 * acts through the driver and lets Settle finish the fetches before it looks at rows or counts
 * requests. The order matters, because several lists fetch as soon as their screen opens. Request
 * counts are part of the expected behaviour, and some lists send two requests for one fetch.
 */
using System.Diagnostics;
using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Lists;

/// <summary>The list shape's edge cases: department order, pages, searching as one types, thresholds, stale answers.</summary>
public sealed class ListBehaviourTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the server, its answers and its
    /// recorded requests start fresh each time.
    /// </summary>
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The sign-in state and the legacy user are set before the screen loads, since lists that
    /// fetch on opening already need them. The two frames give the screen its start before the test
    /// acts. The caller disposes the fixture.
    /// </summary>
    private ClientFixture Open(string screen, string role = "3", string user = "manager3", string staffUser = "")
    {
        var app = new ClientFixture(_server.BaseAddress, new Dictionary<string, string> { [SettingKeys.CodeOptions] = "CCA-BGD01, CCA-IT01" });
        app.Store.SetString(StoreKeys.LegacySignedInUser, staffUser);
        app.SignInState.user = user;
        app.SignInState.role = role;
        app.Runtime.LoadScreen(screen);
        app.Driver.Frames(2);
        return app;
    }

    private static void Settle(ClientFixture app) => app.Settle();

    private static T Member<T>(ClientFixture app)
        where T : ListScreen => app.Runtime.Find("Manager")!.Require<T>();

    /// <summary>
    /// Destroyed children can still be in the collection, so they are left out of the count.
    /// </summary>
    private static int Rows(ListScreen list) => list.content!.Children.Count(c => !c.IsDestroyed);

    /// <summary>
    /// Counts by a part of the path, so the two requests of one fetch to the same address count as
    /// two.
    /// </summary>
    private int Calls(string path) => _server.Requests.Count(r => r.PathAndQuery.Contains(path, StringComparison.Ordinal));

    private static string Records(params string[] departments) => string.Concat(departments.Select((d, i) => $"Emp:E{i}|De:{d}|;"));

    /// <summary>
    /// A repeated department moves to its last place instead of staying at its first: after "All",
    /// the answer B, A, B gives All B, then All B A, then All A B. A department that is itself
    /// called "All" moves the entry in the same way, giving A All B.
    /// </summary>
    [Theory]
    [InlineData(new[] { "B", "A", "B" }, "All A B")]
    [InlineData(new[] { "A", "All", "B" }, "A All B")]
    [InlineData(new[] { "Kỹ thuật", "Kế toán", "Kỹ thuật" }, "All Kế toán Kỹ thuật")]
    [InlineData(new string[0], "All")]
    public void The_department_drop_down_keeps_each_department_at_its_last_place(string[] departments, string expected)
    {
        // The answer is wrapped in quotes because this list unwraps its text before splitting it.
        _server.Answer("GetUserDomainCCA", "\"" + Records(departments) + "\"");
        using var app = Open("Manager", "1", "filer1");
        Settle(app);
        Assert.Equal(expected, string.Join(" ", app.Driver.Component<Dropdown>("Department").Options));
    }

    [Fact]
    public void Reloads_keep_earlier_departments_and_the_same_answer_changes_nothing()
    {
        _server.Answer("GetUserDomainCCA", "\"" + Records("X", "Y") + "\"");
        using var app = Open("Manager", "1", "filer1");
        Settle(app);
        app.Driver.Click("btnNext");
        Settle(app);
        // The second load brought the same two departments, and moving each to the end in turn
        // leaves the order as it was.
        Assert.Equal("All X Y", string.Join(" ", app.Driver.Component<Dropdown>("Department").Options));

        _server.Answer("GetUserDomainCCA", "\"" + Records("Y", "Z") + "\"");
        app.Driver.Click("btnNext");
        Settle(app);
        // The order follows from moving All to the end first and then each answered department:
        // All X Y becomes X Y All, then X All Y, then X All Y Z. X stays although the new answer
        // no longer has it.
        Assert.Equal("X All Y Z", string.Join(" ", app.Driver.Component<Dropdown>("Department").Options));
    }

    [Fact]
    public void Choosing_all_reloads_the_staff_list_and_another_department_searches_with_the_text()
    {
        _server.Answer("GetUserDomainCCA", "\"" + Records("Kho", "Kế toán") + "\"");
        _server.Answer("SeachUserDomainCCA", "St:S9|Na:Lan|;");
        using var app = Open("Manager", "3", "manager3");
        Settle(app);
        var department = app.Driver.Component<Dropdown>("Department");

        // Index 0 is All and index 1 is Kho, so 2 selects Kế toán.
        department.Value = 2;
        Settle(app);
        var search = _server.Requests.Last(r => r.PathAndQuery.EndsWith("SeachUserDomainCCA", StringComparison.Ordinal));
        // The text field was left empty, so UserName is sent as an empty string next to the
        // department.
        Assert.Equal("{\"UserName\":\"\",\"UserDomain\":\"manager3\",\"Department\":\"Kế toán\"}", search.BodyText);
        Assert.Equal("HTTP/1.1", search.Protocol);
        Assert.Null(search.Expect);
        Assert.Equal("1", app.Runtime.Find("Manager")!.Require<SeachUser>().content!.Children.First(c => !c.IsDestroyed).Find("TitlePanel/TitleText")!.Get<Label>()!.Text);

        var loads = Calls("GetUserDomainCCA");
        department.Value = 0;
        Settle(app);
        // One load of the staff list sends two requests to this address, hence two more and not
        // one.
        Assert.Equal(loads + 2, Calls("GetUserDomainCCA"));
        Assert.Equal(1, Calls("SeachUserDomainCCA"));
    }

    /// <summary>
    /// Numbers shown to the user start at 1 and offsets at 0: offset 26 of 30 records gives records
    /// 26 to 29, which is four rows with the first numbered 27. An offset past the end, 26 of 20,
    /// gives an empty page and no error.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 1, 25)]
    [InlineData(26, 30, 27, 4)]
    [InlineData(26, 20, 0, 0)]
    [InlineData(25, 26, 26, 1)]
    public void A_page_holds_the_25_records_from_its_offset(int offset, int records, int firstNumber, int count)
    {
        // The records are put in directly, so the paging is tested without a screen or a server.
        var list = new LoadScrollAd { items = RecordList.Split(string.Concat(Enumerable.Range(0, records).Select(i => $"St:S{i}|;"))) };
        var page = list.PageModels(records, offset);
        Assert.Equal(count, page.Length);
        if (count > 0)
        {
            Assert.Equal(firstNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), page[0].title);
            Assert.Equal($"S{offset}", page[0][2]);
        }
    }

    [Fact]
    public void Load_more_appends_the_next_page_without_losing_or_repeating_a_row()
    {
        _server.Answer("GetDataItem.php", string.Concat(Enumerable.Range(0, 60).Select(i => $"St:S{i}|Na:N{i}|;")));
        using var app = Open("AdManager", "1", "filer1");
        Settle(app);
        var pages = Member<LoadScrollAd>(app);
        var rows = ScrollList.OfContent(pages.content!);
        Assert.Equal(25, rows.RowCount);

        // The pages bring 25, 25 and 10 rows, so two presses reach all 60.
        app.Driver.Click("LoadItemPage");
        Settle(app);
        app.Driver.Click("LoadItemPage");
        Settle(app);

        // Each row brought into view in turn, as one scrolling down the list would see it.
        var numbers = Enumerable.Range(0, rows.RowCount).Select(i => rows.BringRowIntoView(i).Find("TitlePanel/TitleText")!.Get<Label>()!.Text).ToArray();
        Assert.Equal(Enumerable.Range(1, 60).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), numbers);
        // The label shows 50, which is the offset of the last page and not the number of rows.
        Assert.Equal("50", app.Driver.Text("txtCountItems"));

        // Appended rows carry their key under the button too, so they can be picked.
        var row26 = rows.BringRowIntoView(25);
        Assert.Equal("S25", row26.Find("TitlePanel/Button")!.FirstInTree<Label>()!.Text);
    }

    [Fact]
    public void Searching_as_one_types_fetches_once_per_changed_frame_and_never_for_empty_text()
    {
        _server.Answer("SeachHRApproved", "\"Us:K1|Na:Lan|;\"");
        using var app = Open("AdManagerViewResign");
        Settle(app);
        Assert.Equal(0, Calls("SeachHRApproved"));

        app.Driver.Type("UserName", "la");
        Settle(app);
        // Two keys make two changed texts, and each fetch sends two requests, which makes four.
        Assert.Equal(4, Calls("SeachHRApproved"));
        var search = Member<SeachCCAViewAdReport>(app);
        Assert.Equal(1, Rows(search));
        Assert.Equal("co", search.checktemp);

        // Frames without a change of text must not fetch again.
        app.Driver.Frames(10);
        Assert.Equal(4, Calls("SeachHRApproved"));

        app.Driver.Type("UserName", "");
        Settle(app);
        Assert.Equal(4, Calls("SeachHRApproved"));
        // Emptying the field leaves the last found row on the screen, since no fetch ran to
        // replace it.
        Assert.Equal(1, Rows(search));
    }

    [Fact]
    public void Nothing_found_clears_the_search_rows_and_keeps_them_cleared()
    {
        _server.Answer("SeachHRApproved", "\"Us:K1|Na:Lan|;\"");
        using var app = Open("AdManagerViewResign");
        app.Driver.Type("UserName", "l");
        Settle(app);
        var search = Member<SeachCCAViewAdReport>(app);
        Assert.Equal(1, Rows(search));

        // Unwrapped, this is a lone semicolon, which this search takes as no record found.
        _server.Answer("SeachHRApproved", "\";\"");
        app.Driver.Type("UserName", "lx");
        Settle(app);
        // The verdict is "ko" here and "co" after a search that found something.
        Assert.Equal("ko", search.checktemp);
        Assert.Equal(0, Rows(search));
        Assert.Equal(ListScreen.NotFound, search.txtWarning1!.Text);
    }

    [Fact]
    public void The_directory_search_runs_on_the_first_frame_and_again_when_the_text_is_emptied()
    {
        _server.Answer("SeachUser.php", "St:S1|Na:An|;");
        using var app = Open("AdManager", "1", "filer1");
        Settle(app);
        // Unlike the search on the resign screen, this one accepts an empty text, so opening the
        // screen already sends a request.
        Assert.Equal(1, Calls("SeachUser.php"));
        Assert.Contains("usernamePost=&", _server.Requests.First(r => r.PathAndQuery.EndsWith("SeachUser.php", StringComparison.Ordinal)).BodyText, StringComparison.Ordinal);

        app.Driver.Type("UserName", "a");
        Settle(app);
        app.Driver.Type("UserName", "");
        Settle(app);
        // One request on opening, one for "a" and one for the emptied field.
        Assert.Equal(3, Calls("SeachUser.php"));
    }

    /// <summary>
    /// The pairs sit on either side of each threshold: "tran" has four characters and fetches
    /// nothing while "tran." has five and does; for group codes the step is from three to four. A
    /// count of 1 also shows that the shorter texts on the way sent nothing.
    /// </summary>
    [Theory]
    [InlineData("UserDomainSearch", "tran", "ADSeachUserDomainMappingCCA", 0, null)]
    [InlineData("UserDomainSearch", "tran.", "ADSeachUserDomainMappingCCA", 1, null)]
    [InlineData("GroupCodeSeach", "GRP", "SeachGroupCode", 0, "btnOpenPanelAddGroupCode")]
    [InlineData("GroupCodeSeach", "GRP1", "SeachGroupCode", 1, "btnOpenPanelAddGroupCode")]
    public void Short_texts_fetch_nothing_and_keep_the_rows(string field, string text, string path, int calls, string? panel)
    {
        _server.Answer(path, "Do:a|Na:b|GC:c|;");
        using var app = Open("Admin", "1", "filer1");
        if (panel is not null)
        {
            // The group-code search is on its panel, opened for a chosen user.
            app.Driver.Type("CodesArea/UserName", "lan.tran");
            app.Driver.Click(panel);
        }

        // Typed key by key: only a text that reaches the threshold fetches.
        app.Driver.Type(field, text);
        Settle(app);
        Assert.Equal(calls, Calls(path));
    }

    [Fact]
    public void A_slow_answer_for_an_earlier_text_never_replaces_the_rows_of_the_text_now_in_the_field()
    {
        // Lets just the first request for "a" be slow and old; any later one gets the new answer
        // at once.
        var first = true;
        _server.Answer("SeachUsViewReport.php", r =>
        {
            if (r.BodyText.EndsWith("usernamePost=a", StringComparison.Ordinal) && first)
            {
                first = false;
                // The delay runs in the server's handler, so the client goes on running frames and
                // can send the request for "ab" meanwhile.
                Thread.Sleep(900);
                return (200, "St:OLD|Na:Old|;St:OLD2|Na:Old2|;");
            }

            return (200, "St:NEW|Na:New|;");
        });
        using var app = Open("UsManagerViewResign", staffUser: "lan.staff");
        app.Driver.Type("UserName", "a");
        // One frame makes the screen notice "a" and send its request before the text changes.
        app.Driver.Frames(1);
        app.Driver.Type("UserName", "ab");
        Settle(app);

        // The answer for "a" comes in only now, long after the one for "ab" was shown.
        Thread.Sleep(1000);
        Settle(app);

        var search = Member<UsSeachManaerViewResign>(app);
        var row = Assert.Single(search.content!.Children, c => !c.IsDestroyed);

        // The staff code is the second label of this list's rows.
        Assert.Equal("NEW", row.Find("TitlePanel/CiztanID")!.Get<Label>()!.Text);
    }

    [Fact]
    public void An_answer_still_waiting_its_second_when_a_newer_one_arrives_is_dropped()
    {
        // "a" is answered at once and waits its second; "ab", typed meanwhile, answers fewer records before that
        // second is over. The rows must be the newer answer's, never the older count read from the newer records.
        _server.Answer("SeachUsViewReport.php", r => r.BodyText.EndsWith("usernamePost=a", StringComparison.Ordinal)
            ? (200, "St:OLD1|Na:Old|;St:OLD2|Na:Old|;St:OLD3|Na:Old|;")
            : (200, "St:NEW|Na:New|;"));
        using var app = Open("UsManagerViewResign", staffUser: "lan.staff");
        var search = Member<UsSeachManaerViewResign>(app);
        app.Driver.Type("UserName", "a");
        // WaitFor goes on until the function returns null; the text is the reason it was not there
        // yet. Waiting for three records puts the test after the first answer arrived but before
        // its rows were made.
        app.Driver.WaitFor(() => search.items.Records == 3 ? null : "no answer for 'a' yet");
        app.Driver.Type("UserName", "ab");
        app.Driver.WaitFor(() => search.items.Records == 1 ? null : "no answer for 'ab' yet");
        Settle(app);

        // Reading three rows out of one record would throw, and the exception would end up in the
        // log instead of failing the test, so the log is searched too.
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(["NEW"], search.views.Select(v => v[2]!.Text));
        var row = Assert.Single(search.content!.Children, c => !c.IsDestroyed);
        Assert.Equal("NEW", row.Find("TitlePanel/CiztanID")!.Get<Label>()!.Text);
    }

    [Fact]
    public void An_empty_search_button_warns_and_fetches_nothing()
    {
        using var app = Open("UsManagerViewResign");
        // Nothing was typed, so the button is pressed with an empty search field.
        app.Driver.Click("SeachUserAd");
        Assert.True(app.Driver.IsVisible("PanelXacNhan"));
        Assert.Equal(ListScreen.EmptySearch, app.Driver.Text("PanelXacNhan/txtWarning"));
        Assert.Equal(0, Calls("SeachUsViewReport.php"));
        app.Driver.Click("btnClosePanelXacNhan");
        Assert.False(app.Driver.IsVisible("PanelXacNhan"));
    }

    [Fact]
    public void The_user_report_screen_leaves_for_the_legacy_login_and_keeps_the_sign_in_state()
    {
        using var app = Open("UsManagerViewResign");
        var state = app.SignInState;
        app.Driver.Click("btnPanelOut");
        app.Driver.Click("panelOut/btnLogOut");
        app.Driver.Frames(2);
        Assert.Equal("Login", app.Driver.ScreenName);
        // It must be the very same object, not an equal copy, and it must not be marked as ended.
        Assert.Same(state, app.SignInState);
        Assert.False(state.IsEnded);
    }

    /// <summary>
    /// A missing setting and an empty one both offer no codes. In the last row the spaces are
    /// trimmed and the blank entries dropped, which leaves two codes of the four parts.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("CCA-A1", new[] { "CCA-A1" })]
    [InlineData(" CCA-A1 , ,CCA-B2,", new[] { "CCA-A1", "CCA-B2" })]
    public void The_code_search_offers_the_codes_of_the_setting(string? setting, string[] offered)
    {
        // The fixture is built here and not through Open, because Open fixes the code setting that
        // this test varies.
        using var app = new ClientFixture(_server.BaseAddress, setting == null ? null : new Dictionary<string, string> { [SettingKeys.CodeOptions] = setting });
        app.SignInState.user = "filer1";
        app.SignInState.role = "1";
        app.Runtime.LoadScreen("Manager");
        app.Driver.Frames(2);

        var codes = app.Runtime.Ensure("CCA_Code").Require<Dropdown>();
        Assert.Equal(offered, codes.Options);
        // The drop-down shows its first code from the start, or an empty caption when it has none.
        Assert.Equal(offered.FirstOrDefault() ?? "", codes.CaptionText);
    }

    [Fact]
    public void The_role_one_staff_search_gives_up_after_five_seconds()
    {
        // Requests to this address get no answer, so the client's own time limit has to end the
        // call.
        _server.Hanging["SeachUserByAdminSystem"] = true;
        using var app = Open("Manager", "1", "filer1");
        var started = Stopwatch.StartNew();
        app.Driver.Click("SeachUserDomainCCA_CCA_Code");
        // The click itself blocks until the call gives up, so the time is read right after it
        // without Settle. The lower bound allows for timer tolerance around five seconds, and the
        // upper one leaves room for a slow machine.
        Assert.InRange(started.Elapsed.TotalSeconds, 4.5, 20);
        Assert.Equal("Manager", app.Driver.ScreenName);
    }
}
