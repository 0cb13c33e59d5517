/*
 * Builds the screen where a signed-in staff user sees their own requests and can search staff. Two
 * components on one "Manager" object do the work: one is given the user's own list and the reload
 * button, the other the search, the header buttons and the logout and warning panels. Build makes
 * both first, then creates the widgets and hands them over through the components' fields. Without
 * a staff user, a note with a sign-in button is laid over the list area.
 */
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The user report screen of the legacy staff login: the user's requests and a search.</summary>
public sealed class UsManagerViewResignScreen : ScreenDefinition
{
    public const string NoStaffUser = "This screen lists the requests of a staff sign-in, and none is signed in here.\nSign in with your intranet account to see yours.";

    public override string Name => ScreenNames.UsManagerViewResign;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        // Both components must exist before any button is made, since the buttons bind to their
        // methods; their widget fields are filled in further down.
        var mine = manager.AddComponent(new LoadScrollUsManagerViewResign());
        var search = manager.AddComponent(new UsSeachManaerViewResign());

        // An empty name means no staff user; it decides the header text, the note and the logout
        // card's text.
        var who = Login.SignedInUser(runtime);
        var bar = ScreenKit.Header(canvas, "My requests", who.Length > 0 ? who : "staff sign-in needed");
        ScreenKit.IconButton(bar, "btnBackAd", new RectF(8, 14, 48, 48), Icons.Back, search.btnBackAd, Color.White);
        // Icons are 48 wide: this one ends at Width - 60, 4 before the next, which ends 8 short of
        // the edge.
        ScreenKit.IconButton(bar, "btnAdManagerViewResign", new RectF(ScreenKit.Width - 108, 14, 48, 48), Icons.Reload, search.btnAdManagerViewResign, Color.White);
        ScreenKit.IconButton(bar, "btnPanelOut", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, search.btnPanelOut, Color.White);

        var top = ScreenKit.Top + 84;
        search.UserName = Ui.Field(canvas, "UserName", new RectF(12, top, 300, 44), "search staff");
        Ui.Button(canvas, "SeachUserAd", new RectF(320, top, 148, 44), "Search", search.SeachUserAd, ButtonStyle.Primary, t.TextSmall);
        Ui.Button(canvas, "btnNext", new RectF(320, top + 46, 148, 34), "Reload", mine.btnNext, ButtonStyle.Flat, t.TextSmall);

        // Both panes take this same rectangle, so they cover each other unless one is hidden.
        var area = new RectF(0, top + 52, ScreenKit.Width, 672);
        var (minePane, mineList, mineWarning) = ScreenKit.ListPane(canvas, "MinePane", area);
        var (searchPane, searchList, searchWarning) = ScreenKit.ListPane(canvas, "SearchPane", area);
        var templates = ScreenKit.Templates(canvas);
        (mine.content, mine.txtWarning1) = (mineList.Content, mineWarning);
        (search.content, search.txtWarning1) = (searchList.Content, searchWarning);
        mine.template = search.template = RowTemplates.Request(templates, t);
        // Must follow the creation of the search field and both panes, because the initializer
        // reads those references immediately.
        manager.AddComponent(new ListSwitch { filter = search.UserName, mainPane = minePane, searchPane = searchPane });

        if (who.Length == 0)
        {
            // Signed in by domain, no staff user is known here: say why the list is empty and how to fill it.
            var note = Ui.Panel(canvas, "NoStaffUser", new RectF(24, top + 140, 432, 230), fill: t.Surface);
            note.Get<Panel>()!.BorderColor = t.Border;
            Ui.Label(note, "txtNoStaffUser", new RectF(20, 16, 392, 120), NoStaffUser, t.TextNormal - 1, t.Text, TextAlign.Center);
            // Shares its handler with the logout card's button, so a change to btnLogOut affects
            // both.
            Ui.Button(note, "btnLogOut", new RectF(20, 150, 392, 52), "Staff sign-in", search.btnLogOut);
        }

        (search.PanelXacNhan, search.txtWarning) = ScreenKit.SearchWarning(canvas, search.btnClosePanelXacNhan);
        var (panelOut, user) = ScreenKit.LogoutCard(canvas, "panelOut", "txtUser", "btnLogOut", search.btnLogOut, "btnClosePanelOut", search.btnClosePanelOut, "Leave");
        user.Text = who;
        search.panelOut = panelOut;
    }
}
