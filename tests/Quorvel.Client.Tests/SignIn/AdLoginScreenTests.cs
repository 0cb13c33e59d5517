/*
 * Checks the login screen itself: its widgets, what is visible at the start, and how its panels
 * and buttons change that. The fixtures get no server address, because none of these tests depends
 * on an answer. Widgets are reached by name or path through the driver, and the AdLogin component
 * through the object named AdLogin.ObjectName, so a renamed widget fails here first.
 */
using Quorvel.Client.SignIn;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.SignIn;

public sealed class AdLoginScreenTests
{
    /// <summary>
    /// Pairs a widget path with its visibility at the start. A slash selects a child where a name
    /// occurs twice: btnLogOut is the visible exit button, PanelUpdate/btnLogOut the one in the
    /// hidden update panel. Widgets inside a hidden panel count as hidden too.
    /// </summary>
    public static TheoryData<string, bool> Widgets => new()
    {
        { "UserName", true }, { "Password", true }, { "txtWarning", true }, { "txtVersion", true }, { "txtidNoti", true },
        { "btnLogin", true }, { "btnShowPass", true }, { "btnPanelsp", true }, { "btnLogOut", true },
        { "OpenPanelSignUp", true }, { "btnSkip", true },
        { "PanelUpdate", false }, { "PanelUpdate/btnOpenUpdateVersion", false }, { "PanelUpdate/btnLogOut", false }, { "PanelUpdate/txtUpdate", false },
        { "panelsp", false }, { "panelsp/btnClosePanelsp", false },
        { "PanelSignUp", false }, { "UserNameSignUp", false }, { "PasswordSignUp", false }, { "MailSignUp", false },
        { "txtSignUpWarning", false }, { "btnSignUp", false }, { "btnShowPassSignUp", false }, { "ClosePanelSignUp", false },
        { "PanelConfirm", false }, { "ConfirmSignUp", false }, { "txtConfirm", false }, { "btnConfirm", false }, { "ClosePanelConfirm", false },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void The_login_screen_has_every_widget_named_and_only_its_panels_start_hidden(string path, bool visible)
    {
        using var app = new ClientFixture();
        // Checked separately, so that a missing widget is not mistaken for a hidden one.
        Assert.NotNull(app.Runtime.FindPath(path));
        Assert.Equal(visible, app.Driver.IsVisible(path));
    }

    [Fact]
    public void The_sign_in_state_survives_and_holds_the_screen_widgets()
    {
        using var app = new ClientFixture();
        var manager = app.Runtime.Find(AdLogin.ObjectName);
        Assert.NotNull(manager);
        // A survivor stays when another screen is loaded, which is how user and role remain
        // available after AdLogin.
        Assert.True(app.Runtime.IsSurvivor(manager!));
        var login = manager!.Require<AdLogin>();
        // The component must hold the very field on the screen, or it would read text that nobody
        // typed.
        Assert.Same(app.Driver.Component<TextField>("UserName"), login.UserName);
        Assert.Equal(ContentType.Password, login.Password!.ContentType);
        Assert.Equal("", login.user);
        Assert.Equal("", login.role);
        Assert.Equal("1.0", app.Driver.Text("txtVersion"));
    }

    /// <summary>
    /// The field starts as a password, so odd numbers of presses show the text and even numbers
    /// hide it again.
    /// </summary>
    [Theory]
    [InlineData(1, ContentType.Standard)]
    [InlineData(2, ContentType.Password)]
    [InlineData(3, ContentType.Standard)]
    public void The_show_password_button_alternates_starting_with_show(int presses, ContentType expected)
    {
        using var app = new ClientFixture();
        for (var i = 0; i < presses; i++)
        {
            app.Driver.Click("btnShowPass");
        }

        Assert.Equal(expected, app.Driver.Component<TextField>("Password").ContentType);
    }

    [Fact]
    public void The_sign_up_and_confirm_panels_lead_back_to_each_other()
    {
        using var app = new ClientFixture();
        var login = app.Runtime.Find(AdLogin.ObjectName)!.Require<AdLogin>();
        app.Driver.Click("OpenPanelSignUp");
        Assert.True(app.Driver.IsVisible("PanelSignUp"));
        app.Driver.Type("UserNameSignUp", "player02");

        // Called directly because the sign-up button opens this panel only after the server has
        // accepted the account.
        login.OpenPanelConfirm();
        app.Driver.Frames(1);
        Assert.False(app.Driver.IsVisible("PanelSignUp"));
        Assert.True(app.Driver.IsVisible("PanelConfirm"));

        app.Driver.Click("ClosePanelConfirm");
        Assert.True(app.Driver.IsVisible("PanelSignUp"));
        // Going back must keep what was typed, so that the user can correct a sign-up without
        // starting over.
        Assert.Equal("player02", app.Driver.Text("UserNameSignUp"));

        app.Driver.Click("ClosePanelSignUp");
        Assert.False(app.Driver.IsVisible("PanelSignUp"));
    }

    [Fact]
    public void Closing_the_help_panel_clears_the_warning()
    {
        using var app = new ClientFixture();
        var login = app.Runtime.Find(AdLogin.ObjectName)!.Require<AdLogin>();
        // Set by hand, so that closing the panel has a text to clear.
        login.txtWarning!.Text = "Not Null!\n Please check again!";
        app.Driver.Click("btnPanelsp");
        Assert.True(app.Driver.IsVisible("panelsp"));
        app.Driver.Click("btnClosePanelsp");
        Assert.False(app.Driver.IsVisible("panelsp"));
        Assert.Equal("", app.Driver.Text("txtWarning"));
    }

    [Fact]
    public void The_exit_button_quits()
    {
        using var app = new ClientFixture();
        app.Driver.Click("btnLogOut");
        // The fake host only notes the request to close, so the test process keeps running.
        Assert.True(app.Host.CloseRequested);
    }
}
