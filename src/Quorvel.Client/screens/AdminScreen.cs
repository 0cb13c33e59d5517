/*
 * Builds the administration screen from the shared kit pieces and binds it to one Admin
 * controller. The buttons of the header and of the sign-out card call the controller's methods
 * directly, while the card and its user label are handed over through fields so that the
 * controller can reach them.
 */
using Quorvel.Client.signin;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.screens;

/// <summary>The administration screen: navigation and logout now; its lists and panels come with their own work.</summary>
public sealed class AdminScreen : ScreenDefinition
{
    public override string Name => Screens.Admin;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        // Made before the widgets, because the buttons below take its methods as their press
        // actions.
        var admin = runtime.CreateObject("Manager").AddComponent(new Admin());
        var bar = ScreenKit.Header(canvas, "Administration", "Users, codes and levels");
        ScreenKit.IconButton(bar, "Login", new RectF(8, 14, 48, 48), Icons.Back, admin.Login, Color.White);
        // Ends 8 units from the right edge (480 - 56 + 48 = 472), mirroring the back button's gap
        // on the left.
        ScreenKit.IconButton(bar, "OpenPanelLogout", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, admin.OpenPanelLogout, Color.White);
        Ui.Label(canvas, "txtPending", new RectF(40, 330, 400, 90), "The code mapping and level lists are not built yet.", t.TextNormal + 2, t.TextMuted, TextAlign.Center);

        var logout = ScreenKit.ModalCard(canvas, "PanelLogOut", new RectF(30, 270, 420, 280), "Sign out?");
        Ui.Label(logout, "Caption", new RectF(24, 62, 372, 24), "You are signed in as", t.TextSmall, t.TextMuted);
        admin.txtUserDomain = Ui.Label(logout, "txtUserDomain", new RectF(24, 88, 372, 32), "", t.TextNormal + 2, t.Text);
        Ui.Button(logout, "btnLogOut", new RectF(24, 140, 372, 52), "Sign out", admin.btnLogOut, ButtonStyle.Danger);
        Ui.Button(logout, "ClosePanelLogout", new RectF(24, 204, 372, 48), "Cancel", admin.ClosePanelLogout, ButtonStyle.Secondary);
        admin.PanelLogOut = logout;
    }
}
