/*
 * Signs in to a live client and server as different users and checks where each one lands: a
 * role's menu, the game, or the sign-in screen with a message. Each test starts its own instance
 * with Live.StartAsync and waits for a screen or a text before it checks anything that depends on
 * it. Results are read from three places: widgets through live.Driver, the session through
 * SignInState.Find, and saved values through live.Store.
 */
using Quorvel.Client;
using Quorvel.Client.SignIn;

namespace Quorvel.EndToEnd.Tests;

public sealed class SignInTests
{
    /// <summary>
    /// Holds the buttons the role test goes through, so that one missing from a role's list is
    /// asserted to be hidden instead of being passed over. A menu button that is not listed here is
    /// not checked for any role.
    /// </summary>
    private static readonly string[] MenuButtons =
        { "btnAddUser", "btnMapingCCA", "btnAddNewUserResign", "btnApproved", "btnViewReport", "btnApproved2", "btnViewReport2", "btnViewApp" };

    /// <summary>
    /// User, expected role and the complete set of visible buttons. The empty list of staff6 means
    /// that all of MenuButtons must be hidden.
    /// </summary>
    public static TheoryData<string, string, string[]> Roles => new()
    {
        { "filer1", "1", new[] { "btnAddUser", "btnAddNewUserResign", "btnViewReport" } },
        { "hr2", "2", new[] { "btnApproved2", "btnViewReport2" } },
        { "manager3", "3", new[] { "btnApproved2", "btnViewReport2" } },
        { "admin4", "4", new[] { "btnViewReport2", "btnViewApp" } },
        { "viewer5", "5", new[] { "btnViewReport2" } },
        { "staff6", "6", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public async Task Each_demo_user_reaches_the_menu_of_their_role(string user, string role, string[] visible)
    {
        await using var live = await Live.StartAsync();
        live.SignIn(user);
        live.ExpectScreen("AdSelect");

        var login = SignInState.Find(live.Runtime)!;
        Assert.Equal(user, login.user);
        Assert.Equal(role, login.role);
        foreach (var button in MenuButtons)
        {
            // Comparing two booleans checks both directions: for hr2, btnApproved2 is listed and
            // must show, while btnAddUser is not listed and must not.
            Assert.True(visible.Contains(button) == live.Driver.IsVisible(button), $"{button} for role {role}");
        }

        // Role 6 has no button to press, so it gets the warning; for the other roles the text has
        // to stay empty.
        Assert.Equal(role == "6" ? AdSelect.NotPermission : "", live.Driver.Text("txtWarning"));
        Assert.Equal(user, live.Store.GetString(StoreKeys.UserName));
    }

    [Fact]
    public async Task The_report_button_of_role_one_stands_right_under_the_request_entry_button()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("filer1");
        live.ExpectScreen("AdSelect");
        live.Driver.Frames(2);
        var entry = live.Driver.Require("btnAddNewUserResign").WorldRect;
        var report = live.Driver.Require("btnViewReport").WorldRect;
        // Y grows downwards. If the entry button ends at 300, a report button starting at 319
        // passes and one at 320 fails.
        Assert.True(report.Y > entry.Y && report.Y - entry.Bottom < 20, $"entry {entry}, report {report}");
    }

    [Fact]
    public async Task A_wrong_password_falls_through_to_the_game_login_and_its_message()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("manager3", "wrong-password");
        // The refusal comes only after the sign-in attempt has run its course, so the text is
        // waited for: the function returns null once it is there, and otherwise says what is
        // missing.
        live.Driver.WaitFor(() => live.Driver.Text("txtWarning") == AdLogin.GameLoginRefused ? null : "no message yet");
        Assert.Equal("AdLogin", live.Driver.ScreenName);
        // The name is stored for a role sign-in, as the menu test shows, but must not be stored
        // after a refused one.
        Assert.Equal("", live.Store.GetString(StoreKeys.UserName));
    }

    [Fact]
    public async Task A_game_account_opens_the_game()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("player01");
        live.ExpectScreen("LoadGame");
        var login = SignInState.Find(live.Runtime)!;
        // A game account has no role login: the state object exists, but its user and role stay
        // empty.
        Assert.Equal("", login.user);
        Assert.Equal("", login.role);
    }

    [Fact]
    public async Task The_test_account_signs_in_through_the_test_server_without_a_password_check_on_the_client()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("admintest");
        live.ExpectScreen("AdSelect");
        var login = SignInState.Find(live.Runtime)!;
        Assert.Equal("admintest", login.user);
        // Only a non-empty role is asked for, so the test does not depend on which role the server
        // gives this account.
        Assert.NotEqual("", login.role);
    }

    [Fact]
    public async Task Logging_out_and_in_as_another_user_leaves_nothing_of_the_first()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("filer1");
        live.ExpectScreen("AdSelect");
        // Kept from before the logout, to prove below that the old state is ended and replaced by
        // a new object, not emptied and used again.
        var first = SignInState.Find(live.Runtime)!;

        live.Driver.Click("btnLogOut");
        live.Driver.WaitFor(() => live.Driver.Text("txtUserdomain") == "filer1" ? null : "logout panel shows no user");
        live.Driver.Click("panelLogout/btnOut");
        live.ExpectScreen("AdLogin");
        var second = SignInState.Find(live.Runtime)!;
        Assert.NotSame(first, second);
        Assert.True(first.IsEnded);
        Assert.Equal("", second.user);
        Assert.Equal("", second.role);

        live.SignIn("hr2");
        live.ExpectScreen("AdSelect");
        Assert.Equal("hr2", SignInState.Find(live.Runtime)!.user);
        Assert.Equal("2", SignInState.Find(live.Runtime)!.role);
        // These two buttons tell the roles apart: btnApproved2 belongs to hr2 and not to filer1,
        // btnAddNewUserResign the other way round.
        Assert.True(live.Driver.IsVisible("btnApproved2"));
        Assert.False(live.Driver.IsVisible("btnAddNewUserResign"));
    }

    [Fact]
    public async Task The_lock_panel_opens_only_to_the_password_of_the_role_login()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("manager3");
        live.ExpectScreen("AdSelect");
        live.Driver.Click("btnLock");
        Assert.True(live.Driver.IsVisible("PanelLock"));

        live.Driver.Type("txtPass", "not it");
        live.Driver.Click("btnClosePanelLock");
        Assert.Equal(LockSceneManager.Refused, live.Driver.Text("txtLock"));
        Assert.True(live.Driver.IsVisible("PanelLock"));

        live.Driver.Type("txtPass", Live.DemoPassword);
        live.Driver.Click("btnClosePanelLock");
        // Nothing is waited for here, so the panel must already be closed when Click returns. The
        // message and the typed password must be reset as well.
        Assert.False(live.Driver.IsVisible("PanelLock"));
        Assert.Equal(LockSceneManager.Ready, live.Driver.Text("txtLock"));
        Assert.Equal("", live.Driver.Text("txtPass"));
        Assert.DoesNotContain(Live.DemoPassword, live.Store.GetString(StoreKeys.LockPasswordHash));
    }

    [Fact]
    public async Task The_next_run_fills_in_the_remembered_user_name_and_password()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("viewer5");
        live.ExpectScreen("AdSelect");
        // The "next run" is played by going back to the sign-in screen in the same live instance,
        // without using the logout panel.
        live.Driver.Click("btnBack");
        live.ExpectScreen("AdLogin");
        live.Driver.Frames(2);
        Assert.Equal("viewer5", live.Driver.Text("UserName"));
        Assert.Equal(Live.DemoPassword, live.Driver.Text("Password"));
    }
}
