/*
 * Builds the approval screen from three controllers on one "Manager" object: the waiting list, the
 * search list and the decision controller. Build adds the controllers first, because the widgets
 * take their methods as handlers, and then stores each widget in the controller field that uses
 * it. The two lists occupy the same area and share one row template; a ListSwitch receives the
 * search field and both panes. The order matters near the end: DecisionPanels.Build throws unless
 * panelSeach and panelScroll are already set.
 */
using Quorvel.Client.Decisions;
using Quorvel.Client.Lists;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The approval screen: the requests waiting for the user, and the approved-request search.</summary>
public sealed class AdManagerViewResignScreen : ScreenDefinition
{
    public override string Name => ScreenNames.AdManagerViewResign;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        var inbox = manager.AddComponent(new LoadScrollAdManagerViewResign());
        var search = manager.AddComponent(new SeachCCAViewAdReport());
        var decide = manager.AddComponent(new DataInsertAdViewInform());

        var bar = ScreenKit.Header(canvas, "Approve requests", "Waiting for your decision");
        ScreenKit.IconButton(bar, "btnBackAd", new RectF(8, 14, 48, 48), Icons.Back, search.btnBackAd, Color.White);
        ScreenKit.IconButton(bar, "btnAdManagerViewResign", new RectF(ScreenKit.Width - 108, 14, 48, 48), Icons.Reload, search.btnAdManagerViewResign, Color.White);
        ScreenKit.IconButton(bar, "btnOpenPanelLogOut", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, search.btnOpenPanelLogOut, Color.White);

        var top = ScreenKit.Top + 84;
        // The node starts at the canvas origin, so its children use canvas coordinates. It ends at
        // top + 48, which is 4 below the 44-high search field.
        var seach = decide.panelSeach = Ui.Node(canvas, "panelSeach", new RectF(0, 0, ScreenKit.Width, top + 48));
        search.UserName = Ui.Field(seach, "UserName", new RectF(12, top, 340, 44), "search approved requests");
        Ui.Button(seach, "btnNext", new RectF(360, top, 108, 44), "Reload", inbox.btnNext, ButtonStyle.Secondary, t.TextSmall);
        var scroll = decide.panelScroll = Ui.Node(canvas, "panelScroll", new RectF(0, 0, ScreenKit.Width, ScreenKit.Height));
        // The area starts 50 below top, clear of the search row, and ends at top + 50 + (Height -
        // 76 - top - 54) = Height - 80, which leaves 4 above the foot bar.
        var area = new RectF(0, top + 50, ScreenKit.Width, ScreenKit.Height - DecisionPanels.FootHeight - top - 54);
        var (inboxPane, inboxList, inboxWarning) = ScreenKit.ListPane(scroll, "InboxPane", area);
        var (searchPane, searchList, searchWarning) = ScreenKit.ListPane(scroll, "SearchPane", area);
        var templates = ScreenKit.Templates(canvas);
        (inbox.content, inbox.txtWarning1) = (inboxList.Content, inboxWarning);
        (search.content, search.txtWarning1) = (searchList.Content, searchWarning);
        // Both lists hold the same template object, so the single Pickers call below serves both.
        // Calling it again for the search list would add a second set of pickers and handlers.
        inbox.template = search.template = RowTemplates.Request(templates, t);
        DecisionPanels.Pickers(inbox.template, forReport: false);
        manager.AddComponent(new ListSwitch { filter = search.UserName, mainPane = inboxPane, searchPane = searchPane });

        DecisionPanels.Build(canvas, decide, t, forReport: false);

        (search.PanelXacNhan, search.txtWarning) = ScreenKit.SearchWarning(canvas, search.btnClosePanelXacNhan);
        (search.panelLogout, search.userdomain) = ScreenKit.LogoutCard(canvas, "panelLogout", "userdomain", "btnLogOut", search.btnLogOut, "btnClosePanelLogOut", search.btnClosePanelLogOut);
    }
}
