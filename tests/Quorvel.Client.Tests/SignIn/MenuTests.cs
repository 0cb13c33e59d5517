/*
 * Checks the AdSelect menu by role, the screens its buttons open, and the ways out through logout
 * and the lock panel. No login is performed: the tests write the role into the fixture's
 * SignInState and then load a screen directly. The role has to be set before LoadScreen, and
 * frames have to run before buttons or texts are read.
 */
using Quorvel.Client.SignIn;

namespace Quorvel.Client.Tests.SignIn;

public sealed class MenuTests
{
    /// <summary>
    /// The order matters: the visible names are filtered from this list and joined, so the expected
    /// strings below must follow it. btnMapingCCA and btnApproved are expected in no case and must
    /// therefore stay hidden for each role tested.
    /// </summary>
    private static readonly string[] Buttons =
        { "btnAddUser", "btnMapingCCA", "btnAddNewUserResign", "btnApproved", "btnViewReport", "btnApproved2", "btnViewReport2", "btnViewApp" };

    /// <summary>
    /// Codes 1 to 5 show buttons. Code 6, the unknown 7, a letter and an empty role all show none
    /// and give the same warning.
    /// </summary>
    [Theory]
    [InlineData("1", "btnAddUser btnAddNewUserResign btnViewReport", "")]
    [InlineData("2", "btnApproved2 btnViewReport2", "")]
    [InlineData("3", "btnApproved2 btnViewReport2", "")]
    [InlineData("4", "btnViewReport2 btnViewApp", "")]
    [InlineData("5", "btnViewReport2", "")]
    [InlineData("6", "", AdSelect.NotPermission)]
    [InlineData("7", "", AdSelect.NotPermission)]
    [InlineData("x", "", AdSelect.NotPermission)]
    [InlineData("", "", AdSelect.NotPermission)]
    public void Each_role_code_shows_its_buttons(string role, string visible, string warning)
    {
        using var app = new ClientFixture();
        app.SignInState.role = role;
        app.SignInState.user = "someone";
        app.Runtime.LoadScreen("AdSelect");
        app.Driver.Frames(2);

        var shown = Buttons.Where(app.Driver.IsVisible);
        Assert.Equal(visible, string.Join(" ", shown));
        Assert.Equal(warning, app.Driver.Text("txtWarning"));
    }

    [Theory]
    [InlineData("btnAddUser", "1", "Admin")]
    [InlineData("btnAddNewUserResign", "1", "Manager")]
    [InlineData("btnViewReport", "1", "AdManagerViewReport")]
    [InlineData("btnApproved2", "3", "AdManagerViewResign")]
    [InlineData("btnViewReport2", "5", "AdManagerViewReport")]
    [InlineData("btnViewApp", "4", "AdManagerViewResign")]
    [InlineData("btnViewReport2", "4", "AdManagerViewReport")]
    public void Menu_buttons_open_their_screens_and_back_leads_to_the_menu(string button, string role, string screen)
    {
        using var app = new ClientFixture();
        app.SignInState.role = role;
        app.Runtime.LoadScreen("AdSelect");
        app.Driver.Frames(2);
        app.Driver.Click(button);
        app.Driver.Frames(1);
        Assert.Equal(screen, app.Driver.ScreenName);
        // Each screen opened from the menu must have its own Manager object, through which its
        // components are found.
        Assert.NotNull(app.Runtime.Find("Manager"));

        // The way back has a different name on each screen; on Admin it is the button called
        // Login. A new case whose screen has no entry here falls through to btnBack.
        app.Driver.Click(screen switch { "Admin" => "Login", "AdManagerViewResign" or "AdManagerViewReport" => "btnBackAd", "Manager" => "btnpanelBack", _ => "btnBack" });
        app.Driver.Frames(1);
        Assert.Equal("AdSelect", app.Driver.ScreenName);
        Assert.Equal(role, app.SignInState.role);
    }

    [Fact]
    public void The_administration_logout_ends_the_sign_in_state()
    {
        using var app = new ClientFixture();
        // Kept so that the old state can still be examined after the logout, when app.SignInState
        // is read again.
        var first = app.SignInState;
        first.user = "filer1";
        first.role = "1";
        app.Runtime.LoadScreen("Admin");
        app.Driver.Frames(2);
        app.Driver.Click("OpenPanelLogout");
        Assert.Equal("filer1", app.Driver.Text("txtUserDomain"));
        app.Driver.Click("PanelLogOut/btnLogOut");
        app.Driver.Frames(2);
        Assert.Equal("AdLogin", app.Driver.ScreenName);
        Assert.True(first.IsEnded);
        Assert.Equal("", app.SignInState.role);
    }

    [Fact]
    public void The_lock_panel_shows_when_the_app_is_paused_and_refuses_without_a_stored_password()
    {
        using var app = new ClientFixture();
        app.SignInState.role = "3";
        app.Runtime.LoadScreen("AdSelect");
        app.Driver.Frames(2);
        // Imitates the system pausing the app, which must bring up the lock without a click on
        // btnLock.
        app.Host.Automation.Enqueue(Quorvel.Engine.Input.InputEvent.Pause(true));
        app.Driver.Frames(1);
        Assert.True(app.Driver.IsVisible("PanelLock"));

        // No login has stored a lock password in this test, so any text must be refused and the
        // panel must stay.
        app.Driver.Type("txtPass", "anything");
        app.Driver.Click("btnClosePanelLock");
        Assert.Equal(LockSceneManager.Refused, app.Driver.Text("txtLock"));
        Assert.True(app.Driver.IsVisible("PanelLock"));
    }

    [Fact]
    public void The_full_screen_picture_scale_fills_the_view()
    {
        // The view is 2000 by 1000, and the equal first two values give scales of 2 and 1: each
        // axis is stretched on its own to fill the view instead of keeping the proportions.
        Assert.Equal(new System.Numerics.Vector2(2, 1), ScaleSizeFullScene.ScaleFor(10, 10, 5, 2000, 1000));
    }
}
