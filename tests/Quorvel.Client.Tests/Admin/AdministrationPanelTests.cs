/*
 * Drives the administration screen through its widgets and compares the requests reaching a
 * RecordingServer, the message text and the visible panels with what is expected. xUnit makes a
 * new instance for each case, so InitializeAsync gives each one its own server and request log. A
 * test scripts its answers, opens the screen with Open, acts through the driver, and lets the
 * screen settle before reading results. On reaches the screen's components, Calls filters the
 * request log and Message reads the message panel's text.
 */
using Quorvel.Client.Administration;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.AdminScreen;

/// <summary>The administration screen against a recording server: the exact calls, the messages, the panel rules.</summary>
public sealed class AdministrationPanelTests : IAsyncLifetime
{
    private const string Api = "/Quorvel/api/";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs, hence the null!
    /// here.
    /// </summary>
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The sign-in state is filled in before the screen loads, so code that runs on loading already
    /// sees an administrator with role 4. The caller disposes the fixture.
    /// </summary>
    private ClientFixture Open()
    {
        var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = "admin4";
        app.SignInState.role = "4";
        app.Runtime.LoadScreen("Admin");
        app.Driver.Frames(2);
        return app;
    }

    /// <summary>
    /// The screen's components sit on the object named Manager; a missing object fails the test
    /// here.
    /// </summary>
    private static T On<T>(ClientFixture app)
        where T : class => app.Runtime.Find("Manager")!.Require<T>();

    /// <summary>
    /// Matches by prefix, so UpdateChangeUserManager also finds UpdateChangeUserManager2; add the
    /// question mark to get the first alone. The array is a snapshot, so requests that arrive later
    /// need a new call.
    /// </summary>
    private RecordedRequest[] Calls(string path) =>
        _server.Requests.Where(r => r.PathAndQuery.StartsWith(Api + path, StringComparison.Ordinal)).ToArray();

    private static string Message(ClientFixture app) => On<Admin>(app).txtSubmit.Text;

    // Chooses a user through the row picker of the user search, as the administrator does.
    private void Choose(ClientFixture app, string user)
    {
        // The scripted answer holds one row whose Do field is the user, so the search leaves one
        // button to click. The answer must be in place before the typing starts the search.
        _server.Answer("ADSeachUserDomainMappingCCA", $"Do:{user}|Na:Someone|Po:|De:|;");
        app.Driver.Type("UserDomainSearch", user);
        app.Settle();
        app.Driver.Click("UserDomainRow/TitlePanel/Button");
        app.Settle();
    }

    /// <summary>
    /// The cases show that the position is the level minus one, so level 3 gives 2. With several
    /// entries the last one counts: 2 then 5 gives position 4 and an update to 5. An empty answer
    /// or list gives position 5, no update caption and an insert. Levels 1 and 6 show the update
    /// caption but still insert, so the caption does not tell which call follows. The unreadable
    /// level x ends up like level 1.
    /// </summary>
    [Theory]
    [InlineData("[]", 5, "5", false, "InsertUserUsingProgram?findPost=lan.tran&findPos=5")]
    [InlineData("", 5, "5", false, "InsertUserUsingProgram?findPost=lan.tran&findPos=5")]
    [InlineData("[{\"roleid\":\"1\"}]", 0, "0", true, "InsertUserUsingProgram?findPost=lan.tran&findPos=0")]
    [InlineData("[{\"roleid\":\"3\"}]", 2, "2", true, "UpdateUserUsingProgram?findPost=3&findPos=lan.tran")]
    [InlineData("[{\"roleid\":\"2\"},{\"roleid\":\"5\"}]", 4, "4", true, "UpdateUserUsingProgram?findPost=5&findPos=lan.tran")]
    [InlineData("[{\"roleid\":\"6\"}]", 5, "5", true, "InsertUserUsingProgram?findPost=lan.tran&findPos=5")]
    [InlineData("[{\"roleid\":\"x\"}]", 0, "0", true, "InsertUserUsingProgram?findPost=lan.tran&findPos=0")]
    public void The_picked_user_s_level_sets_the_drop_down_and_decides_insert_or_update(string answer, int position, string roleup, bool updateCaption, string call)
    {
        _server.Answer("SeachRoleAd", answer);
        _server.Answer("ADSeachMappingCCA", "Na:Kho|CC:CCA-1|;");
        // Both InsertUserUsingProgram and UpdateUserUsingProgram contain this text, so one answer
        // serves whichever call the case leads to.
        _server.Answer("UserUsingProgram", "\"Everything ok\"");
        using var app = Open();
        Choose(app, "lan.tran");

        var mapping = On<CCAMapping>(app);
        Assert.Equal("lan.tran", mapping.UserName!.Text);
        Assert.Equal(position, On<Admin>(app).idrole.Value);
        Assert.Equal(roleup, mapping.roleup);
        Assert.Equal(updateCaption, mapping.txtUserLevel.Text == CCAMapping.UpdateLevel);

        // The lookup goes first, then the code list.
        var order = _server.Requests.Select(r => r.PathAndQuery).Where(p => p.Contains("SeachRoleAd") || p.Contains("ADSeachMappingCCA")).ToArray();
        Assert.Equal([Api + "SeachRoleAd?findPost=lan.tran", Api + "ADSeachMappingCCA?findPost=lan.tran"], order);

        app.Driver.Click("btnInsertUser1UsingProgram");
        app.Settle();
        var sent = Assert.Single(Calls("I").Concat(Calls("U")));
        // The two calls order their values differently: insert sends the user in findPost and the
        // position in findPos, while update sends the level in findPost and the user in findPos.
        Assert.Equal(Api + call, sent.PathAndQuery);
        Assert.Equal(0, sent.ContentLength);
        Assert.Equal(CCAMapping.Success, Message(app));
        Assert.True(app.Driver.IsVisible("PanelOk"));
    }

    /// <summary>
    /// Success needs the exact quoted text; a refusal from the server and an answer that is not
    /// valid JSON both give the failure message.
    /// </summary>
    [Theory]
    [InlineData("\"Everything ok\"", CCAMapping.Success)]
    [InlineData("\"Level must be 1 to 6\"", CCAMapping.Failed)]
    [InlineData("x", CCAMapping.Failed)]
    public void The_level_button_reports_the_outcome(string answer, string message)
    {
        _server.Answer("InsertUserUsingProgram", answer);
        using var app = Open();
        app.Driver.Type("CodesArea/UserName", "lan.tran");
        app.Driver.Click("btnInsertUser1UsingProgram");
        app.Settle();
        // The name is typed here, not picked from the search, so no level was looked up: the
        // drop-down stands at 0 and the call is an insert.
        Assert.Equal(Api + "InsertUserUsingProgram?findPost=lan.tran&findPos=0", Assert.Single(Calls("InsertUserUsingProgram")).PathAndQuery);
        Assert.Equal(message, Message(app));
    }

    /// <summary>
    /// The first value is the preparation: null for none, a button to click first, or the marker
    /// open-groups, which is no button but stands for typing a user and opening the group-code
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(null, "btnInsertUser1UsingProgram", CCAMapping.ChooseUserLevel)]
    [InlineData(null, "btnDeleteGroupCode", CCAMapping.ChooseDelete)]
    [InlineData("btnOpenPanelUpdateManager", "btnUpdateChangeUserManager", CCAMapping.ChooseChange)]
    [InlineData(null, "btnOpenPanelAddGroupCode", Admin.ChooseUserGroupCode)]
    [InlineData("open-groups", "btnOpenPanelSubmit", AddGroupCode.NotNull)]
    public void Empty_input_shows_its_message_and_sends_nothing(string? before, string button, string message)
    {
        using var app = Open();
        if (before == "open-groups")
        {
            app.Driver.Type("CodesArea/UserName", "lan.tran");
            app.Driver.Click("btnOpenPanelAddGroupCode");
        }
        else if (before is not null)
        {
            app.Driver.Click(before);
        }

        // Counted after the preparation, so requests made while loading or opening a panel do not
        // hide one sent by the tested click.
        var sent = _server.Requests.Count;
        app.Driver.Click(button);
        app.Settle();
        Assert.Equal(message, Message(app));
        Assert.True(app.Driver.IsVisible("PanelOk"));
        Assert.Equal(sent, _server.Requests.Count);
    }

    /// <summary>
    /// Rows in the answer end with a semicolon and their fields with a bar, so Na:a|CC:A|; is one
    /// row with code A. The previous answer for the list is replaced, and later fetches get this
    /// one too.
    /// </summary>
    private void ShowCodes(ClientFixture app, string user, string answer)
    {
        _server.Answer("ADSeachMappingCCA", answer);
        app.Driver.Type("CodesArea/UserName", user);
        app.Driver.Click("btnShowCodes");
        app.Settle();
    }

    /// <summary>
    /// The third answer is a lone quotation mark, which is broken JSON: it must count as a failed
    /// delete and still empty the list.
    /// </summary>
    [Theory]
    [InlineData("\"Everything ok\"", CCAMapping.DeleteSuccess)]
    [InlineData("\"No such code\"", CCAMapping.DeleteFailed)]
    [InlineData("\"", CCAMapping.DeleteFailed)]
    public void Ticks_and_unticks_keep_the_delete_list_exact_and_every_delete_empties_it(string answer, string message)
    {
        _server.Answer("DeleteGroupCode", answer);
        using var app = Open();
        ShowCodes(app, "lan.tran", "Na:a|CC:A|;Na:b|CC:B|;Na:ab|CC:AB|;Na:c|CC:C|;");
        var mapping = On<CCAMapping>(app);
        Assert.Equal(4, mapping.views.Count);

        // A, B, AB and C ticked, B unticked: AB is not touched by the untick of B.
        foreach (var (index, on) in new[] { (0, true), (1, true), (2, true), (3, true), (1, false) })
        {
            mapping.SetToggle(index, on);
        }

        // Before the untick the list is A;B;AB;C;. Cutting out each B; as plain text would also
        // hit the end of AB; and leave A;AC;, so codes have to be compared whole.
        Assert.Equal("A;AB;C;", mapping.testto);
        // Showing the codes has already fetched the list, so the check after the delete is for
        // exactly one more fetch.
        var lists = Calls("ADSeachMappingCCA").Length;
        app.Driver.Click("btnDeleteGroupCode");
        app.Settle();

        var delete = Assert.Single(Calls("DeleteGroupCode"));
        Assert.StartsWith(Api + "DeleteGroupCode?findPost=A%3BAB%3BC%3B&findPos=lan.tran&findPo=", delete.PathAndQuery, StringComparison.Ordinal);
        // The third value contains a time of day that changes with each run, so only its shape is
        // matched; %3A is an escaped colon.
        Assert.Matches(@"findPo=[^&]*\d%3A\d\d%3A\d\d", delete.PathAndQuery);
        Assert.Equal(message, Message(app));
        Assert.Equal("", mapping.testto);
        // The codes are fetched again after a failed delete as well, not only after a successful
        // one.
        Assert.Equal(lists + 1, Calls("ADSeachMappingCCA").Length);
    }

    /// <summary>
    /// The second case has the second call succeed and the first fail, and the message must be the
    /// failure. In the first case the answers are the other way round and the message is success.
    /// </summary>
    [Theory]
    [InlineData("\"Everything ok\"", "\"Failed\"", CCAMapping.Success)]
    [InlineData("\"Failed\"", "\"Everything ok\"", CCAMapping.Failed)]
    [InlineData("", "\"Everything ok\"", CCAMapping.Failed)]
    public void The_change_of_manager_sends_both_calls_and_only_the_first_answer_decides(string first, string second, string message)
    {
        _server.Answer("UpdateChangeUserManager", first);
        _server.Answer("UpdateChangeUserManager2", second);
        _server.Answer("ADSeachMappingCCA", "ko");
        using var app = Open();
        app.Driver.Type("CodesArea/UserName", "manager3");
        app.Driver.Click("btnOpenPanelUpdateManager");
        // Opening the panel carries the typed user over as the old manager, so only the new one is
        // typed below.
        Assert.Equal("manager3", app.Driver.Text("UserDomainOld"));
        Assert.True(app.Driver.IsVisible("PanelChangeManager"));
        Assert.False(app.Driver.IsVisible("panel"));
        app.Driver.Type("UserDomainNew", "manager7");
        app.Driver.Click("btnUpdateChangeUserManager");
        app.Settle();

        // The prefix finds both calls, and their order of arrival is not fixed. Ordinal sorting
        // puts the digit 2 before the question mark, so UpdateChangeUserManager2 comes first in
        // the expected list.
        var calls = Calls("UpdateChangeUserManager").Select(r => (r.PathAndQuery, r.BodyText)).OrderBy(c => c.PathAndQuery, StringComparer.Ordinal).ToArray();
        Assert.Equal(
            [
                (Api + "UpdateChangeUserManager2?findPost=manager7&findPos=manager3", "userdomainoldPost=manager3&userdomainnewPost=manager7"),
                (Api + "UpdateChangeUserManager?findPost=manager7&findPos=manager3", "userdomainoldPost=manager3&userdomainnewPost=manager7"),
            ],
            calls);
        Assert.Equal(message, Message(app));
    }

    /// <summary>
    /// Shows that the calls are not chained: the second must go out although the first gets no
    /// answer, and its success alone must not produce a message.
    /// </summary>
    [Fact]
    public void The_change_of_manager_sends_the_second_call_while_the_first_is_still_out_and_waits_for_the_first()
    {
        _server.Hanging["UpdateChangeUserManager"] = true;
        _server.Answer("UpdateChangeUserManager2", "\"Everything ok\"");
        using var app = Open();
        app.Driver.Type("CodesArea/UserName", "manager3");
        app.Driver.Click("btnOpenPanelUpdateManager");
        app.Driver.Type("UserDomainNew", "manager7");
        app.Driver.Click("btnUpdateChangeUserManager");

        // The two arrive in either order.
        app.Driver.WaitFor(() => Calls("UpdateChangeUserManager2").Length == 1 && Calls("UpdateChangeUserManager?").Length == 1
            ? null
            : "both calls did not go out");
        // Thirty more frames give the second answer time to be handled; a message appearing now
        // would mean that the first answer was not waited for.
        app.Driver.Frames(30);
        Assert.Equal("", Message(app));
    }

    // Before OK the message, confirmation, change-manager and main panels are shown, the group-code panel hidden;
    // after it, by the text shown: message, confirmation, group-code, main panel. The change-manager panel stays.
    [Theory]
    [InlineData(AddGroupCode.MappingSuccess, "0001", true)]
    [InlineData(CCAMapping.DeleteSuccess, "0001", true)]
    [InlineData(CCAMapping.Success, "0101", false)]
    [InlineData(CCAMapping.ChooseGroupCode, "0101", false)]
    [InlineData(CCAMapping.ChooseUserLevel, "0101", false)]
    [InlineData(CCAMapping.Failed, "0011", false)]
    [InlineData(AddGroupCode.MappingFailed, "0011", false)]
    [InlineData(AddGroupCode.NotNull, "0011", false)]
    [InlineData(Admin.ChooseUserGroupCode, "0011", false)]
    [InlineData("Mapping Success! ", "0011", false)]
    public void Closing_the_message_panel_follows_the_exact_text(string message, string after, bool fetches)
    {
        // The texts fall into three groups: a finished mapping or delete leaves only the main
        // panel and fetches the codes again, three texts keep the confirmation beside the main
        // panel, and the rest open the group-code panel. The last case ends in a space and lands
        // in that third group, so texts must not be trimmed before they are compared.
        _server.Answer("ADSeachMappingCCA", "ko");
        using var app = Open();
        var admin = On<Admin>(app);
        app.Driver.Type("CodesArea/UserName", "lan.tran");
        // These settings give 1101 in the order used below, which equals none of the expected
        // results, so a close that does nothing cannot pass.
        admin.PanelSubmit.SetActive(true);
        admin.panelChange.SetActive(false);
        admin.PanelChangeManager.SetActive(true);
        admin.ShowMessage(message);
        // Taken after the message is shown, so only a fetch caused by closing it is counted.
        var lists = Calls("ADSeachMappingCCA").Length;

        // Called, not clicked: the confirmation card shown under the message card would take the click.
        admin.ClosePanelOk();
        app.Settle();
        var shown = string.Concat(new[] { admin.PanelOk, admin.PanelSubmit, admin.panelChange, admin.panel }.Select(p => p.ActiveSelf ? '1' : '0'));
        Assert.Equal(after, shown);
        Assert.True(admin.PanelChangeManager.ActiveSelf);
        Assert.Equal(lists + (fetches ? 1 : 0), Calls("ADSeachMappingCCA").Length);
    }

    [Fact]
    public void Back_returns_to_the_main_panel_with_no_user_and_no_code_rows()
    {
        using var app = Open();
        ShowCodes(app, "lan.tran", "Na:a|CC:A|;");
        // Rows marked as destroyed are left out, so the check does not depend on when they leave
        // the list of children.
        Assert.Single(On<CCAMapping>(app).content!.Children, c => !c.IsDestroyed);
        app.Driver.Click("btnOpenPanelUpdateManager");
        app.Driver.Click("btnBack");
        app.Settle();
        Assert.True(app.Driver.IsVisible("panel"));
        Assert.False(app.Driver.IsVisible("PanelChangeManager"));
        Assert.Equal("", On<CCAMapping>(app).UserName!.Text);
        Assert.DoesNotContain(On<CCAMapping>(app).content!.Children, c => !c.IsDestroyed);
    }

    /// <summary>
    /// Only the answer 2 counts as success here and empties the collected codes. The answers 0 and
    /// x report failure and keep Y;Z;, so the administrator's choice is not lost.
    /// </summary>
    [Theory]
    [InlineData("\"2\"", AddGroupCode.MappingSuccess, "")]
    [InlineData("\"0\"", AddGroupCode.MappingFailed, "Y;Z;")]
    [InlineData("\"x\"", AddGroupCode.MappingFailed, "Y;Z;")]
    public void Group_code_ticks_are_kept_across_searches_and_sent_in_one_mapping(string answer, string message, string left)
    {
        // The answer depends on the search text: a request ending in GRP12 gets the single row Z,
        // others get X and Y. The second search thus replaces the rows while Y is still collected.
        _server.Answer("SeachGroupCode", r => (200, r.PathAndQuery.EndsWith("GRP12", StringComparison.Ordinal) ? "Na:z|GC:Z|;" : "Na:x|GC:X|;Na:y|GC:Y|;"));
        _server.Answer("MappingGroupCode", answer);
        using var app = Open();
        app.Driver.Type("CodesArea/UserName", "lan.tran");
        app.Driver.Click("btnOpenPanelAddGroupCode");
        Assert.True(app.Driver.IsVisible("panelChange"));
        Assert.Equal("lan.tran", app.Driver.Text("UserDomain2"));
        // The user was carried over from the main panel and cannot be edited here, so the mapping
        // goes to the user chosen there.
        Assert.True(On<Admin>(app).UserDomain2.ReadOnly);

        var groups = On<AddGroupCode>(app);
        app.Driver.Type("GroupCodeSeach", "GRP1");
        app.Settle();
        groups.SetToggle(0, true);
        groups.SetToggle(1, true);
        Assert.Equal("X;Y;", groups.GroupCodeMapping.Text);
        groups.SetToggle(0, false);
        Assert.Equal("Y;", groups.GroupCodeMapping.Text);

        app.Driver.Type("GroupCodeSeach", "GRP12");
        app.Settle();
        // Row 0 is now Z, a new row that must start without a tick; ticking it adds to the
        // collected Y instead of starting a new list.
        Assert.False(groups.views[0].model.isOn);
        groups.SetToggle(0, true);
        Assert.Equal("Y;Z;", groups.GroupCodeMapping.Text);

        app.Driver.Click("btnOpenPanelSubmit");
        Assert.True(app.Driver.IsVisible("PanelSubmit"));
        Assert.Equal("Y;Z;", app.Driver.Text("GroupCodeSubmit2"));
        Assert.Equal(AddGroupCode.AreYouSure, app.Driver.Text("txtSubmit2"));
        app.Driver.Click("btnMappingGroupCodetoUserDomainCCA");
        app.Settle();

        var calls = Calls("MappingGroupCode");
        // One confirmation sends the mapping twice, with the same query and an empty body, first
        // typed as a form and then as JSON. The codes travel in the query, where %3B is an escaped
        // semicolon.
        Assert.Equal(2, calls.Length);
        Assert.All(calls, c => Assert.Equal(Api + "MappingGroupCode?findPost=Y%3BZ%3B&findPos=lan.tran", c.PathAndQuery));
        // The JSON content type may carry a charset after a semicolon, so only the part before it
        // is compared.
        Assert.Equal(("application/x-www-form-urlencoded", "application/json"), (calls[0].ContentType, calls[1].ContentType?.Split(';')[0]));
        Assert.All(calls, c => Assert.Empty(c.Body));
        Assert.Equal(message, Message(app));
        Assert.False(app.Driver.IsVisible("PanelSubmit"));
        Assert.Equal(left, groups.GroupCodeMapping.Text);
    }
}
