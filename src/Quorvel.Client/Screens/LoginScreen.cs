/*
 * Lays out the staff sign-in: a header bar, a card with the user name and password fields, and a
 * help card that opens over it. Build makes one Login component first, binds every button to one
 * of that component's methods, and then stores the widgets it works with in its fields. After
 * that, control runs from a button press straight into Login, which holds the fields, the tick
 * box, the warning label and the help card.
 */
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The legacy login of the staff screens.</summary>
public sealed class LoginScreen : ScreenDefinition
{
    public override string Name => ScreenNames.Login;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var login = runtime.CreateObject("Manager").AddComponent(new Login());
        var bar = ScreenKit.Header(canvas, "Staff sign-in", "Intranet account");
        ScreenKit.IconButton(bar, "btnBack", new RectF(8, 14, 48, 48), Icons.Back, login.btnBack, Color.White);

        // Centred by its numbers: 24 + 432 ends at 456, leaving 24 of the 480 wide screen. The 392
        // wide rows inside start at 20 and so end 20 short of the card's right edge.
        var card = Ui.Panel(canvas, "LoginCard", new RectF(24, ScreenKit.Top + 110, 432, 420), fill: t.Surface);
        card.Get<Panel>()!.BorderColor = t.Border;
        Ui.Label(card, "UserNameCaption", new RectF(20, 20, 392, 22), "User name", t.TextSmall, t.TextMuted);
        login.UserName = Ui.Field(card, "UserName", new RectF(20, 44, 392, 50), "intranet user name");
        Ui.Label(card, "PasswordCaption", new RectF(20, 106, 392, 22), "Password", t.TextSmall, t.TextMuted);
        login.Password = Ui.Field(card, "Password", new RectF(20, 130, 392, 50), "password", ContentType.Password);
        login.remember = Ui.Toggle(card, "remember", new RectF(20, 192, 40, 40));
        Ui.Label(card, "RememberCaption", new RectF(68, 192, 344, 40), "Remember my user name", t.TextNormal - 1, t.Text);
        login.txtWarning = Ui.Label(card, "txtWarning", new RectF(20, 240, 392, 50), "", t.TextSmall, t.Warning, TextAlign.Center);
        Ui.Button(card, "btnLogin", new RectF(20, 296, 392, 52), "Login", login.btnLogin);
        Ui.Button(card, "btnPanelsp", new RectF(20, 360, 392, 44), "Help", login.btnPanelsp, ButtonStyle.Flat, t.TextSmall);

        // Added after the sign-in card so that it lies over it; ModalCard leaves it hidden until
        // it is activated.
        var help = ScreenKit.ModalCard(canvas, "panelsp", new RectF(30, 240, 420, 320), "Help");
        Ui.Label(help, "Message", new RectF(24, 64, 372, 150),
            "Use the user name and password of your intranet account.\n\nForgot them? Ask the IT help desk.", t.TextNormal - 1, t.Text).MiddleAligned = false;
        Ui.Button(help, "btnClosePanelsp", new RectF(24, 244, 372, 52), "Close", login.btnClosePanelsp, ButtonStyle.Secondary);
        login.panelsp = help;
    }
}
