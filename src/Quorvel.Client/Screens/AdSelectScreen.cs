/*
 * Builds the menu screen around two components on one "Manager" object: AdSelect for navigation
 * and logout, and LockSceneManager for the lock panel. Build creates both, then the title bar, the
 * greeting, a stack of menu buttons and the two cards, and stores the widgets in the components'
 * fields. Some buttons start hidden and are handed to AdSelect like the others. The lock panel and
 * its two texts are shared: both components hold the same objects.
 */
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The menu screen: one button per workflow screen the role allows, logout and the lock panel.</summary>
public sealed class AdSelectScreen : ScreenDefinition
{
    public override string Name => ScreenNames.AdSelect;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var menu = runtime.CreateObject("Manager").AddComponent(new AdSelect());
        // It goes on the same object as AdSelect, so the two components sit side by side.
        var locker = menu.Object.AddComponent(new LockSceneManager());

        var bar = ScreenKit.Header(canvas, "Quorvel", "Resignation requests");
        ScreenKit.IconButton(bar, "btnBack", new RectF(8, 14, 48, 48), Icons.Back, menu.btnBack, Color.White);
        ScreenKit.IconButton(bar, "btnLock", new RectF(ScreenKit.Width - 108, 14, 48, 48), Icons.Lock, locker.Lock, Color.White);
        ScreenKit.IconButton(bar, "btnLogOut", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, menu.btnLogOut, Color.White);

        var user = SignInState.Get(runtime);
        // The account name is read once, while the screen is built; the label does not follow a
        // later change of the sign-in state. A long name is cut with an ellipsis at 432 wide.
        Ui.Label(canvas, "txtHello", new RectF(24, ScreenKit.Top + 92, 432, 28), "Signed in as " + user.user, t.TextNormal, t.Text).Overflow = TextOverflow.Ellipsis;
        Ui.Label(canvas, "txtHint", new RectF(24, ScreenKit.Top + 120, 432, 24), "Choose what you want to do", t.TextSmall, t.TextMuted);

        var stack = Ui.Node(canvas, "Menu", new RectF(24, ScreenKit.Top + 160, 432, 520));
        stack.AddComponent(new StackLayout { Spacing = 14 });
        menu.btnAddUser = MenuButton(stack, "btnAddUser", "Users, codes and levels", menu.btnAddUserHR);
        menu.btnMapingCCA = MenuButton(stack, "btnMapingCCA", "Insert staff from the directory", menu.btnMapingCCAResign);
        menu.btnAddNewUserResign = MenuButton(stack, "btnAddNewUserResign", "New resignation request", menu.btnAddNewResign, hidden: true);
        // This button, btnApproved2 and btnViewApp share the handler btnApprovedResign, so a
        // change to that handler affects all three. The two report buttons share
        // btnViewReportResign in the same way.
        menu.btnApproved = MenuButton(stack, "btnApproved", "Approve requests", menu.btnApprovedResign);
        menu.btnViewReport = MenuButton(stack, "btnViewReport", "Reports", menu.btnViewReportResign);
        menu.btnApproved2 = MenuButton(stack, "btnApproved2", "Approve requests", menu.btnApprovedResign, hidden: true);
        menu.btnViewReport2 = MenuButton(stack, "btnViewReport2", "Reports", menu.btnViewReportResign, hidden: true);
        menu.btnViewApp = MenuButton(stack, "btnViewApp", "Waiting requests", menu.btnApprovedResign, hidden: true);

        // It has the same top, Top + 160, as the menu stack, so its text falls on the area of the
        // first buttons.
        menu.txtWarning = Ui.Label(canvas, "txtWarning", new RectF(24, ScreenKit.Top + 160, 432, 90), "", t.TextNormal, t.Warning, TextAlign.Center);

        var (logout, who) = ScreenKit.LogoutCard(canvas, "panelLogout", "txtUserdomain", "btnOut", menu.btnOut, "btnClosePanelLogOut", menu.btnClosePanelLogOut);
        menu.txtUserdomain = who;
        menu.panelLogout = logout;

        var lockPanel = ScreenKit.ModalCard(canvas, "PanelLock", new RectF(30, 230, 420, 360), "Screen locked");

        // A locked screen hides what is behind it, not just dims it.
        lockPanel.Get<Panel>()!.Backdrop = t.Header;
        locker.txtLock = Ui.Label(lockPanel, "txtLock", new RectF(24, 62, 372, 50), LockSceneManager.Ready, t.TextNormal - 1, t.Text);
        locker.txtPass = Ui.Field(lockPanel, "txtPass", new RectF(24, 120, 372, 50), "password", ContentType.Password);
        // Every change of the password text calls Changetxt; the typed value itself is ignored
        // here.
        locker.txtPass.OnChange(_ => locker.Changetxt());
        Ui.Button(lockPanel, "btnClosePanelLock", new RectF(24, 186, 372, 52), "Unlock", locker.btnClosePanelLock);
        Ui.Button(lockPanel, "btnOut", new RectF(24, 250, 372, 48), "Sign out", menu.btnOut, ButtonStyle.Secondary);
        locker.PanelLock = lockPanel;
        // AdSelect gets the very objects that the locker holds, so a change made through one
        // component is seen by the other.
        menu.PanelLock = lockPanel;
        menu.txtPass = locker.txtPass;
        menu.txtLock = locker.txtLock;
    }

    /// <summary>
    /// Makes one menu button and returns it, so the caller can keep it in an AdSelect field. The
    /// position is always 0, 0, as the StackLayout on the parent arranges the buttons.
    /// </summary>
    private static Button MenuButton(SceneObject stack, string name, string caption, Action onPress, bool hidden = false)
    {
        var button = Ui.Button(stack, name, new RectF(0, 0, 432, 64), caption, onPress, ButtonStyle.Secondary, 19);
        if (hidden)
        {
            // The button's whole object is switched off, not just its press, yet the caller still
            // gets a usable reference for showing it later.
            button.Object.SetActive(false);
        }

        return button;
    }
}
