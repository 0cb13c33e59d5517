/*
 * Puts each list member through the same five kinds of answer and checks both the requests it
 * sends and the rows and message it shows. The Members table describes one member per row, Cases
 * multiplies it by Kind, and the main theory sets the answer, opens the member's screen, runs its
 * Start and lets the fetches settle. Expected then gives the outcome from the member's Emptiness
 * rule, corrected by Blocks for calls that fail without a message. The smaller tests look at what
 * a row shows and at answers that cannot be unwrapped.
 */
using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Lists;

/// <summary>Every list member against a recording fake server: what it sends, and what it makes of each kind of answer.</summary>
public sealed class ListMemberTests : IAsyncLifetime
{
    /// <summary>
    /// Two records carrying the keys Us, Na, De, Emp and St together, so one answer serves members
    /// that read different fields. Each field ends with a bar and each record with a semicolon.
    /// </summary>
    private const string TwoRecords = "Us:K1|Na:An|De:Kho|Emp:E1|St:S1|;Us:K2|Na:Bình|De:Kế toán|Emp:E2|St:S2|;";
    private RecordingServer _server = null!;

    /// <summary>
    /// Semicolon and Empty are kept apart because members judge them differently: a lone semicolon
    /// splits into one blank record and gives a row under most rules, while an empty text gives
    /// none. Failed is a status of 500, whatever the body.
    /// </summary>
    public enum Kind
    {
        Two,
        Ko,
        Semicolon,
        Empty,
        Failed,
    }

    /// <summary>
    /// One member: its screen, role, how it is started, the request(s) it must send (method, path and query, body;
    /// the blocking call second where there is one), whether it unwraps, and its emptiness rule.
    /// </summary>
    public sealed record Member(
        string Name, Type Type, string Screen, string Role, string User, Action<ClientFixture> Start,
        string AnswerPath, (string Method, string PathAndQuery, string Body)[] Sent, bool Unwrap, Emptiness Rule, bool SemicolonIsEmpty = false)
    {
        /// <summary>
        /// The test runner shows this text for the case, and the assertion message uses it too, so
        /// names should stay distinct.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// For members that fetch by themselves once their screen is open.
    /// </summary>
    private static void Nothing(ClientFixture app)
    {
    }

    /// <summary>
    /// Sets the text in one go on the first list that has a search field, instead of typing it key
    /// by key, so the search runs for the whole text. Several lists can sit on the Manager object,
    /// and those without a field are skipped.
    /// </summary>
    private static Action<ClientFixture> Filter(string text) => app => app.Runtime.Find("Manager")!.Components.OfType<ListScreen>()
        .First(l => l.UserName != null).UserName!.Text = text;

    /// <summary>
    /// Types through the driver and then presses the button where the search waits for one; without
    /// a button the typing alone starts it.
    /// </summary>
    private static Action<ClientFixture> Field(string name, string text, string? click = null) => app =>
    {
        app.Driver.Type(name, text);
        if (click != null)
        {
            app.Driver.Click(click);
        }
    };

    /// <summary>
    /// The Sent entries are in sending order and are compared with the last requests to AnswerPath.
    /// AnswerPath is matched as a part of the address, so it must not fit another list on the same
    /// screen: "/HRApproved" keeps its slash because "SeachHRApproved" contains the rest. The shape
    /// of Sent also matters to Blocks, which takes two entries, or a body starting with a brace, as
    /// the sign of a blocking call. Unwrap says whether the server's text comes in quotes, and
    /// SemicolonIsEmpty counts under the NoRecord rule alone.
    /// </summary>
    public static readonly Member[] Members =
    {
        new("LoadScrollView", typeof(LoadScrollView), "Manager", "1", "an.nguyen", Nothing, "GetUserDomainCCA",
            new[] { ("POST", "/Quorvel/api/GetUserDomainCCA?findPost=an.nguyen", "usernamePost=an.nguyen"), ("POST", "/Quorvel/api/GetUserDomainCCA?findPost=an.nguyen", "") },
            true, Emptiness.None),
        new("LoadScrollView for the test account", typeof(LoadScrollView), "Manager", "4", "admintest", Nothing, "GetUserDomainCCA.php",
            new[] { ("POST", "/testserver/GetUserDomainCCA.php", "usernamePost=admintest") }, false, Emptiness.None),
        new("SeachUser role 1", typeof(SeachUser), "Manager", "1", "an.nguyen", app => app.Driver.Click("SeachUserDomainCCA_CCA_Code"), "SeachUserByAdminSystem",
            new[] { ("POST", "/Quorvel/api/SeachUserByAdminSystem", "{\"UserName\":\"CCA-BGD01\",\"UserDomain\":\"\",\"Department\":\"\"}") }, false, Emptiness.KoOrEmpty),
        new("SeachUser role 3", typeof(SeachUser), "Manager", "3", "an.nguyen", app => app.Driver.Click("SeachUserDomainCCA_CCA_Code"), "SeachUserDomainCCA",
            new[] { ("POST", "/Quorvel/api/SeachUserDomainCCA", "{\"UserName\":\"CCA-BGD01\",\"UserDomain\":\"an.nguyen\",\"Department\":\"\"}") }, false, Emptiness.KoOrEmpty),
        new("SeachCCAViewAdReport role 3", typeof(SeachCCAViewAdReport), "AdManagerViewResign", "3", "manager3", Filter("lan"), "SeachHRApproved",
            new[] { ("POST", "/Quorvel/api/SeachHRApproved?findPost=manager3&findPos=lan", ""), ("POST", "/Quorvel/api/SeachHRApproved?findPost=", "{\"UserName\":\"lan\",\"UserDomain\":\"manager3\"}") },
            true, Emptiness.NoRecord, true),
        new("SeachCCAViewAdReport role 4", typeof(SeachCCAViewAdReport), "AdManagerViewResign", "4", "admin4", Filter("lan"), "SeachHR2Approved",
            new[] { ("POST", "/Quorvel/api/SeachHR2Approved?findPost=admin4&findPos=lan", ""), ("POST", "/Quorvel/api/SeachHR2Approved?findPost=", "{\"UserName\":\"lan\",\"UserDomain\":\"admin4\"}") },
            true, Emptiness.NoRecord, true),
        new("LoadScrollAdManagerViewResign role 3", typeof(LoadScrollAdManagerViewResign), "AdManagerViewResign", "3", "manager3", Nothing, "/HRApproved",
            new[] { ("POST", "/Quorvel/api/HRApproved?findPost=manager3", "usernamePost=manager3"), ("POST", "/Quorvel/api/HRApproved?findPost=manager3", "") },
            false, Emptiness.None),
        new("LoadScrollAdManagerViewResign role 4", typeof(LoadScrollAdManagerViewResign), "AdManagerViewResign", "4", "admin4", Nothing, "/HR2Approved",
            new[] { ("POST", "/Quorvel/api/HR2Approved?findPost=admin4", "usernamePost=admin4"), ("POST", "/Quorvel/api/HR2Approved?findPost=admin4", "") },
            false, Emptiness.None),
        new("UsSeachManaerViewResign", typeof(UsSeachManaerViewResign), "UsManagerViewResign", "1", "an.nguyen", Filter("lan"), "SeachUsViewReport.php",
            new[] { ("POST", "/scripts/SeachUsViewReport.php", "userdomainPost=legacy.user&usernamePost=lan") }, false, Emptiness.Ko),
        new("LoadScrollUsManagerViewResign", typeof(LoadScrollUsManagerViewResign), "UsManagerViewResign", "1", "an.nguyen", Nothing, "GetDataItemResignUs.php",
            new[] { ("POST", "/scripts/GetDataItemResignUs.php", "userdomainPost=legacy.user") }, false, Emptiness.None),
        new("SeachCCAInsertAd", typeof(SeachCCAInsertAd), "AdManager", "1", "filer1", Nothing, "SeachUser.php",
            new[] { ("POST", "/scripts/SeachUser.php", "usernamePost=&usernamedomainPost=1") }, false, Emptiness.NoRecord),
        new("LoadScrollAd", typeof(LoadScrollAd), "AdManager", "1", "filer1", Nothing, "GetDataItem.php",
            new[] { ("GET", "/testserver/GetDataItem.php", "") }, false, Emptiness.None),
        new("CCAMapping", typeof(CCAMapping), "Admin", "1", "filer1", Field("CodesArea/UserName", "lan.tran", "btnShowCodes"), "ADSeachMappingCCA",
            new[] { ("POST", "/Quorvel/api/ADSeachMappingCCA?findPost=lan.tran", "usernamePost=lan.tran") }, false, Emptiness.KoOrEmpty),
        new("AddGroupCode", typeof(AddGroupCode), "Admin", "1", "filer1", app => { app.Driver.Type("CodesArea/UserName", "lan.tran"); app.Driver.Click("btnOpenPanelAddGroupCode"); app.Driver.Type("GroupCodeSeach", "GRP1"); }, "SeachGroupCode",
            new[] { ("POST", "/Quorvel/api/SeachGroupCode?findPost=GRP1", "userdoaminPost=lan.tran&groupcodePost=GRP1") }, false, Emptiness.KoOrEmpty),
        new("LoadUserDomainCCAMapping", typeof(LoadUserDomainCCAMapping), "Admin", "1", "filer1", Field("UserDomainSearch", "tran."), "ADSeachUserDomainMappingCCA",
            new[] { ("POST", "/Quorvel/api/ADSeachUserDomainMappingCCA?findPost=tran.", "userdomainPost=tran.") }, false, Emptiness.KoOrEmpty),
    };

    /// <summary>Rows and "Not Found" message each rule gives for each kind of answer.</summary>
    private static (int Rows, bool NotFound) Expected(Member m, Kind kind) => (m.Rule, kind) switch
    {
        (_, Kind.Two) => (2, false),
        (Emptiness.None, Kind.Semicolon) => (1, false),
        (Emptiness.None, _) => (0, false),
        (Emptiness.KoOrEmpty, Kind.Semicolon) => (1, false),
        (Emptiness.KoOrEmpty, Kind.Failed) => (0, !Blocks(m)),
        (Emptiness.KoOrEmpty, _) => (0, true),
        (Emptiness.Ko, Kind.Ko) => (0, true),
        (Emptiness.Ko, Kind.Semicolon) => (1, false),
        (Emptiness.Ko, _) => (0, false),
        (Emptiness.NoRecord, Kind.Semicolon) => (m.SemicolonIsEmpty ? 0 : 1, m.SemicolonIsEmpty),
        (Emptiness.NoRecord, Kind.Failed) => (0, !Blocks(m)),
        (Emptiness.NoRecord, _) => (0, true),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Members whose answer comes from a blocking call: a failure there ends the fetch with no message.</summary>
    private static bool Blocks(Member m) => m.Sent.Length == 2 || m.Sent[0].Body.StartsWith('{');

    /// <summary>
    /// Builds the full product of members and kinds. A kind added to the enum joins by itself, but
    /// the wildcard arms of Expected and of the body switch would take it in silently, so both need
    /// a look when that happens.
    /// </summary>
    public static TheoryData<Member, Kind> Cases()
    {
        var data = new TheoryData<Member, Kind>();
        foreach (var m in Members)
        {
            foreach (var k in Enum.GetValues<Kind>())
            {
                data.Add(m, k);
            }
        }

        return data;
    }

    /// <summary>
    /// Runs before each test on a new instance, so the requests of one case cannot be counted in
    /// another.
    /// </summary>
    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// User and role are set before the screen loads, because members that fetch on opening put
    /// them in their first request, and the role also picks the address. "legacy.user" is what the
    /// two members of the user report screen send as userdomainPost.
    /// </summary>
    private ClientFixture Open(Member m)
    {
        var app = new ClientFixture(_server.BaseAddress, new Dictionary<string, string> { [SettingKeys.CodeOptions] = "CCA-BGD01, CCA-IT01" });
        app.Store.SetString(StoreKeys.LegacySignedInUser, "legacy.user");
        app.SignInState.user = m.User;
        app.SignInState.role = m.Role;
        app.Runtime.LoadScreen(m.Screen);
        app.Driver.Frames(2);
        return app;
    }

    /// <summary>
    /// Compares the exact type, so a list derived from the wanted one is not taken for it.
    /// </summary>
    private static ListScreen Component(ClientFixture app, Type type) =>
        (ListScreen)app.Runtime.Find("Manager")!.Components.First(c => c.GetType() == type);

    /// <summary>
    /// Counts just the rows that are neither destroyed nor switched off, so a hidden row is not
    /// taken for a shown record.
    /// </summary>
    private static int Rows(ListScreen list) => list.content!.Children.Count(c => !c.IsDestroyed && c.ActiveSelf);

    private static void Settle(ClientFixture app) => app.Settle();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_member_sends_its_request_and_judges_each_kind_of_answer(Member m, Kind kind)
    {
        // Failed falls into the empty default here, but the next statement replaces its body with
        // an error text.
        var body = kind switch
        {
            Kind.Two => TwoRecords,
            Kind.Ko => "ko",
            Kind.Semicolon => ";",
            _ => "",
        };
        // Has to come before Open, since some members fetch while the screen opens. For a member
        // that unwraps, the Empty kind is sent as two quote characters and becomes empty after
        // unwrapping; the failed answer is not quoted.
        _server.Answer(m.AnswerPath, kind == Kind.Failed ? "server error" : m.Unwrap ? "\"" + body + "\"" : body, kind == Kind.Failed ? 500 : 200);

        using var app = Open(m);
        m.Start(app);
        Settle(app);

        var sent = _server.Requests.Where(r => r.PathAndQuery.Contains(m.AnswerPath, StringComparison.Ordinal)).ToArray();
        // More requests than listed are allowed, because opening the screen or typing may already
        // have sent some to the same address. The tail of the recording is what the last fetch
        // sent.
        Assert.True(sent.Length >= m.Sent.Length, $"{m}: sent {sent.Length} requests");
        var last = sent[^m.Sent.Length..];
        for (var i = 0; i < m.Sent.Length; i++)
        {
            Assert.Equal(m.Sent[i], (last[i].Method, last[i].PathAndQuery, last[i].BodyText));
        }

        var list = Component(app, m.Type);
        // Failure shows how the rules combine. AddGroupCode has the rule KoOrEmpty and a single
        // form request, so Blocks is false and a status of 500 gives no rows and the "Not Found"
        // message. SeachUser has the same rule, but its JSON body makes Blocks true, so the fetch
        // ends with no rows and no message.
        var (rows, notFound) = Expected(m, kind);
        Assert.Equal(rows, Rows(list));
        // Some lists may have no warning label, and for those the expected text is the empty one.
        Assert.Equal(notFound ? ListScreen.NotFound : "", list.txtWarning1?.Text ?? "");
    }

    [Fact]
    public void Rows_carry_the_record_values_at_their_child_paths_and_the_key_under_the_button()
    {
        var m = Members.Single(x => x.Name == "LoadScrollAdManagerViewResign role 3");
        // Sent without quotes, because this member does not unwrap its answer.
        _server.Answer(m.AnswerPath, "Us:K7|Na:Trần Thị Bích Ngọc|Po:Kế toán trưởng|De:Tài chính|Ci:0790|Do:ngoc.tran|Da:2026-02-01|Re:Chuyển công tác|Ma:ngoc@x|Rq:manager3|;");
        using var app = Open(m);
        Settle(app);

        var list = Component(app, m.Type);
        var row = Assert.Single(list.content!.Children, c => !c.IsDestroyed);
        string Text(string path) => row.Find(path)!.Get<Label>()!.Text;
        Assert.Equal("Trần Thị Bích Ngọc", Text("TitlePanel/Name"));
        Assert.Equal("K7", Text("TitlePanel/TitleText"));
        // The row adds a dash after the date of the record.
        Assert.Equal("2026-02-01-", Text("TitlePanel/DateofResign"));
        Assert.Equal("manager3", Text("TitlePanel/UserApp"));
        // Both the button and the select box carry the key Us in a label below them, which tells a
        // press which record it belongs to.
        Assert.Equal("K7", row.Find("TitlePanel/Button")!.FirstInTree<Label>()!.Text);
        Assert.Equal("K7", row.Find("TitlePanel/Select")!.FirstInTree<Label>()!.Text);
        // The view must hold the very label that is in the row, so that a change through the view
        // shows on the screen.
        Assert.Same(Assert.Single(list.views).titleText!.Label, row.Find("TitlePanel/TitleText")!.Get<Label>());
    }

    /// <summary>
    /// The same record has both names: role 3 shows the Rq field, "boss", and role 4 shows UsApp1,
    /// "hr".
    /// </summary>
    [Theory]
    [InlineData("3", "boss")]
    [InlineData("4", "hr")]
    public void The_approved_search_shows_who_entered_or_approved_by_role(string role, string expected)
    {
        var m = Members.Single(x => x.Name == "SeachCCAViewAdReport role " + (role == "3" ? "3" : "4"));
        _server.Answer(m.AnswerPath, "\"Us:K1|Rq:boss|UsApp1:hr|;\"");
        using var app = Open(m);
        m.Start(app);
        Settle(app);
        var row = Component(app, m.Type).content!.Children.Single(c => !c.IsDestroyed);
        Assert.Equal(expected, row.Find("TitlePanel/UserApp")!.Get<Label>()!.Text);
    }

    /// <summary>
    /// Unwrapping takes off two quotes, so a text of no or one character cannot be unwrapped. This
    /// differs from the Empty kind, where two quotes arrive and the member reports "Not Found".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    public void An_answer_too_short_to_unwrap_ends_the_fetch_without_a_message(string answer)
    {
        var m = Members.Single(x => x.Name == "SeachCCAViewAdReport role 3");
        _server.Answer(m.AnswerPath, answer);
        using var app = Open(m);
        m.Start(app);
        Settle(app);
        var list = Component(app, m.Type);
        Assert.Equal(0, Rows(list));
        Assert.Equal("", list.txtWarning1!.Text);
        // The verdict is still unset, neither "co" nor "ko", because the fetch ended before the
        // answer was judged.
        Assert.Null(list.checktemp);
    }
}
