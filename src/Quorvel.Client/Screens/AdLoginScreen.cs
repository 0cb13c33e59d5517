/*
 * Builds the sign-in screen and ties its controls to one AdLogin object, which holds the state and
 * handles the presses. Build first finds or creates that object, then lays out the header, card
 * and footer, and lastly the update, help, sign-up and confirm panels. Each widget that AdLogin
 * reads or writes is stored in one of its members as it is made. Because the AdLogin may survive
 * from an earlier visit, a rebuild has to assign all of those members again, or the old screen's
 * widgets would stay in them.
 */
using Quorvel.Client.Alerts;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The first screen: domain sign-in, with the game account panels, help and the update notice.</summary>
public sealed class AdLoginScreen : ScreenDefinition
{
    public const string ScreenName = ScreenNames.AdLogin;

    /// <summary>The client's version; the version check compares it with the server's as a decimal number.</summary>
    public const string Version = "1.0";

    public override string Name => ScreenName;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        // Fetched before any widget is made, because the button handlers below are bound to this
        // instance and its members receive the new widgets.
        var login = FindOrCreateSignIn(runtime);
        var canvas = ScreenKit.Canvas(runtime);
        // Hands over the method without calling it. At this point login's members do not yet point
        // to this build's widgets, so a direct call here would come too early.
        canvas.AddComponent(new OpeningStep(login.LoginScreenOpened));

        var header = Ui.Panel(canvas, "Header", new RectF(0, 0, ScreenKit.Width, 300), fill: t.Header);
        // Squares the corners of the panel, which spans the full width from the top edge.
        header.Get<Panel>()!.Radius = 0;
        Ui.Picture(header, "Logo", new RectF(196, 78, 88, 88), Color.White).Art = Icons.Logo;
        Ui.Label(header, "AppName", new RectF(0, 176, ScreenKit.Width, 44), "Quorvel", 36, Color.White, TextAlign.Center);
        Ui.Label(header, "Tagline", new RectF(0, 220, ScreenKit.Width, 26), "Resignation requests · Đơn xin nghỉ việc", t.TextSmall, new Color(214, 228, 250), TextAlign.Center);

        // The card starts at 268 and the header ends at 300, so the two overlap by 32. Moving
        // either one means checking the other.
        var card = Ui.Panel(canvas, "LoginCard", new RectF(24, 268, 432, 392), fill: t.Surface);
        card.Get<Panel>()!.BorderColor = t.Border;
        Ui.Label(card, "CardTitle", new RectF(20, 14, 392, 32), "Sign in with your domain account", t.TextNormal + 1, t.Text);
        Ui.Label(card, "UserNameCaption", new RectF(20, 54, 392, 22), "User name", t.TextSmall, t.TextMuted);
        login.UserName = Ui.Field(card, "UserName", new RectF(20, 78, 392, 50), "domain user name");
        // ChangeText takes no argument, so the new text is dropped here. Both sign-in fields
        // report to the same handler.
        login.UserName.OnChange(_ => login.ChangeText());
        Ui.Label(card, "PasswordCaption", new RectF(20, 138, 392, 22), "Password", t.TextSmall, t.TextMuted);
        login.Password = Ui.Field(card, "Password", new RectF(20, 162, 340, 50), "password", ContentType.Password);
        login.Password.OnChange(_ => login.ChangeText());
        // The password field ends at 360 and this button runs from 364 to 412, so the pair is as
        // wide as the user name field above.
        ScreenKit.IconButton(card, "btnShowPass", new RectF(364, 162, 48, 50), Icons.Eye, login.btnShowPass);
        // Starts empty and fills the space from 216 to 262, just above the Login button at 264, so
        // a message does not move the controls.
        login.txtWarning = Ui.Label(card, "txtWarning", new RectF(20, 216, 392, 46), "", t.TextSmall, t.Warning, TextAlign.Center);
        Ui.Button(card, "btnLogin", new RectF(20, 264, 392, 52), "Login", login.btnLogin);
        Ui.Button(card, "OpenPanelSignUp", new RectF(20, 328, 190, 44), "Create game account", login.OpenPanelSignUp, ButtonStyle.Flat, t.TextSmall);
        Ui.Button(card, "btnSkip", new RectF(222, 328, 190, 44), "Play without account", login.btnSkip, ButtonStyle.Flat, t.TextSmall);

        Ui.Button(canvas, "btnPanelsp", new RectF(24, 680, 210, 48), "Help & support", login.btnPanelsp, ButtonStyle.Secondary);
        Ui.Button(canvas, "btnLogOut", new RectF(246, 680, 210, 48), "Exit", login.btnLogOut, ButtonStyle.Secondary);

        Ui.Label(canvas, "VersionCaption", new RectF(0, 770, 236, 24), "Version", t.TextSmall, t.TextMuted, TextAlign.Right);
        login.txtVersion = Ui.Label(canvas, "txtVersion", new RectF(244, 770, 236, 24), Version, t.TextSmall, t.TextMuted);
        login.txtidNoti = Ui.Label(canvas, "txtidNoti", new RectF(24, 800, 432, 22), "", t.TextSmall - 2, t.TextMuted, TextAlign.Center);

        // Each builder adds its panel to the canvas and stores the panel, with the widgets AdLogin
        // needs, in login. Only the sign-up panel takes the settings, for its note.
        BuildUpdatePanel(canvas, login, t);
        BuildHelpPanel(canvas, login, t);
        BuildSignUpPanel(canvas, login, t, ClientSettings.Of(runtime));
        BuildConfirmPanel(canvas, login, t);
    }

    /// <summary>The sign-in state lives on "ManagerAD"; a new one is made unless one survives from before.</summary>
    private static AdLogin FindOrCreateSignIn(Runtime runtime)
    {
        // A surviving state is returned as it is, with its sign-in data. Build then replaces its
        // widget references, and no second AdLogin or RunLaunch is added.
        if (SignInState.Find(runtime) is { } existing)
        {
            return existing;
        }

        // Reached when no state was found. RunLaunch goes on the same object as AdLogin, so the
        // two are created together and a later build that finds the state skips both.
        var manager = runtime.CreateObject(AdLogin.ObjectName);
        var login = manager.AddComponent(new AdLogin());
        manager.AddComponent(new RunLaunch());
        return login;
    }

    private static void BuildUpdatePanel(SceneObject canvas, AdLogin login, Theme t)
    {
        var panel = ScreenKit.ModalCard(canvas, "PanelUpdate", new RectF(30, 250, 420, 330), "Update required");
        login.txtUpdate = Ui.Label(panel, "txtUpdate", new RectF(24, 64, 372, 150), AdLogin.UpdateMessage, t.TextNormal - 1, t.Text);
        // The message can wrap over several lines, so it starts at the top of its 150-high box
        // instead of being centred in it.
        login.txtUpdate.MiddleAligned = false;

        // The login goes no further on an old version: the panel leads to the update or out of the app.
        Ui.Button(panel, "btnOpenUpdateVersion", new RectF(24, 246, 240, 52), "Update now", login.btnOpenUpdateVersion);
        Ui.Button(panel, "btnLogOut", new RectF(276, 246, 120, 52), "Exit", login.btnLogOut, ButtonStyle.Secondary);
        // The object that ModalCard returns is both the parent of the controls above and the
        // handle by which login reaches the whole panel.
        login.PanelUpdate = panel;
    }

    private static void BuildHelpPanel(SceneObject canvas, AdLogin login, Theme t)
    {
        var panel = ScreenKit.ModalCard(canvas, "panelsp", new RectF(30, 170, 420, 500), "Help & support");
        Ui.Label(panel, "Message", new RectF(24, 64, 372, 200),
            "Sign in with the user name and password of your company domain account.\n\n"
            + "Forgot your password? Ask the IT help desk to reset it.\n\n"
            + "Trouble with a request? Contact HR.", t.TextNormal - 1, t.Text).MiddleAligned = false;

        // Quorvel tells approvers about waiting requests with desktop notifications: here one can try them.
        Ui.Label(panel, "NotificationsCaption", new RectF(24, 272, 372, 44),
            "Not seeing Quorvel's notifications? Send a test one (it shows in 5 seconds).", t.TextSmall, t.TextMuted).MiddleAligned = false;
        // The lambda calls ScheduleCustom without arguments and ignores any result, so the press
        // does not wait for the notification to show.
        Ui.Button(panel, "ScheduleCustom", new RectF(24, 322, 220, 48), "Send a test", () => login.ScheduleCustom(), ButtonStyle.Flat, t.TextSmall);
        Ui.Button(panel, "CancelAll", new RectF(252, 322, 144, 48), "Cancel all", login.CancelAll, ButtonStyle.Flat, t.TextSmall);
        Ui.Button(panel, "btnClosePanelsp", new RectF(24, 420, 372, 52), "Close", login.btnClosePanelsp, ButtonStyle.Secondary);
        login.panelsp = panel;
    }

    /// <summary>
    /// Lays out the account form with its own user name, password and warning widgets, apart from
    /// those of the sign-in card, so that text typed in one form does not appear in the other.
    /// </summary>
    private static void BuildSignUpPanel(SceneObject canvas, AdLogin login, Theme t, ClientSettings settings)
    {
        var panel = ScreenKit.ModalCard(canvas, "PanelSignUp", new RectF(30, 140, 420, 560), "Create game account");
        ScreenKit.IconButton(panel, "ClosePanelSignUp", new RectF(364, 12, 44, 44), Icons.Close, login.ClosePanelSignUp);
        // The range here and in the password caption is plain text, and the fields are created
        // without a limit. If the accepted lengths change, both captions must be edited too.
        Ui.Label(panel, "UserNameCaption", new RectF(24, 66, 372, 22), "User name (6-50 characters)", t.TextSmall, t.TextMuted);
        login.UserNameSignUp = Ui.Field(panel, "UserNameSignUp", new RectF(24, 90, 372, 50), "user name");
        Ui.Label(panel, "PasswordCaption", new RectF(24, 150, 372, 22), "Password (6-50 characters)", t.TextSmall, t.TextMuted);
        login.PasswordSignUp = Ui.Field(panel, "PasswordSignUp", new RectF(24, 174, 320, 50), "password", ContentType.Password);
        ScreenKit.IconButton(panel, "btnShowPassSignUp", new RectF(348, 174, 48, 50), Icons.Eye, login.btnShowPassSignUp);
        Ui.Label(panel, "MailCaption", new RectF(24, 234, 372, 22), "Mail", t.TextSmall, t.TextMuted);
        login.MailSignUp = Ui.Field(panel, "MailSignUp", new RectF(24, 258, 372, 50), "name@mail");
        login.txtSignUpWarning = Ui.Label(panel, "txtSignUpWarning", new RectF(24, 318, 372, 60), "", t.TextSmall, t.Warning, TextAlign.Center);
        Ui.Button(panel, "btnSignUp", new RectF(24, 392, 372, 52), "Sign up", login.btnSignUp);
        // The note is worked out once, while the panel is built. A later change of server setting
        // shows after the screen is built again.
        Ui.Label(panel, "Note", new RectF(24, 456, 372, 84), SignUpNote(settings), t.TextSmall, t.TextMuted, TextAlign.Center);
        login.PanelSignUp = panel;
    }

    /// <summary>
    /// Chosen by SignUpNote when IsEmbeddedServer is true. The log's name and folder are written
    /// out as text, so moving the log means editing this sentence.
    /// </summary>
    public const string DemoOutboxNote = "Demo server: no mail is sent. The code is in server/quorvel.log in the app's data folder.";

    /// <summary>The embedded demo sends no mail: the note says where its security codes go instead.</summary>
    internal static string SignUpNote(ClientSettings settings) =>
        settings.IsEmbeddedServer ? DemoOutboxNote : "A security code is sent to your mail to confirm the account.";

    /// <summary>
    /// Builds the step after sign-up: the code typed into ConfirmSignUp is read by AdLogin when
    /// btnConfirm is pressed, and Back calls ClosePanelConfirm instead.
    /// </summary>
    private static void BuildConfirmPanel(SceneObject canvas, AdLogin login, Theme t)
    {
        var panel = ScreenKit.ModalCard(canvas, "PanelConfirm", new RectF(30, 220, 420, 380), "Enter security code");
        Ui.Label(panel, "Message", new RectF(24, 62, 372, 48), "Type the security code sent to your mail.", t.TextNormal - 1, t.Text);
        login.ConfirmSignUp = Ui.Field(panel, "ConfirmSignUp", new RectF(24, 118, 372, 50), "security code");
        // A message line of its own, apart from txtWarning and txtSignUpWarning, so a message
        // about the code appears beside the code field.
        login.txtConfirm = Ui.Label(panel, "txtConfirm", new RectF(24, 176, 372, 56), "", t.TextSmall, t.Warning, TextAlign.Center);
        Ui.Button(panel, "btnConfirm", new RectF(24, 240, 372, 52), "Confirm", login.btnConfirm);
        Ui.Button(panel, "ClosePanelConfirm", new RectF(24, 304, 372, 48), "Back", login.ClosePanelConfirm, ButtonStyle.Secondary);
        login.PanelConfirm = panel;
    }
}
