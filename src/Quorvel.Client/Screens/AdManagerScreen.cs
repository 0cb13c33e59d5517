/*
 * Builds the screen that links a domain account to a staff code, with its components on one
 * "Manager" object. AdInsertCCA serves the form and its panels, SeachCCAInsertAd the directory
 * search, and LoadScrollAd with btnLoadItemPage the paged list. The search and the paged list have
 * separate panes in the same place, and ListSwitch is given both along with the search field. A
 * row found by the search has an active button whose EchoMappingCCA takes its staff code, after
 * which MappingCCA handles the link.
 */
using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The staff insertion screen: link a domain account to a staff code taken from the directory.</summary>
public sealed class AdManagerScreen : ScreenDefinition
{
    public override string Name => ScreenNames.AdManager;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        // The components are created before the widgets because the buttons below bind to their
        // methods. Their widget members are filled in as the layout proceeds.
        var insert = manager.AddComponent(new AdInsertCCA());
        var search = manager.AddComponent(new SeachCCAInsertAd());
        var pages = manager.AddComponent(new LoadScrollAd());
        var more = manager.AddComponent(new btnLoadItemPage());

        var bar = ScreenKit.Header(canvas, "Insert staff", "From the company directory");
        ScreenKit.IconButton(bar, "btnBack", new RectF(8, 14, 48, 48), Icons.Back, insert.btnBack, Color.White);
        ScreenKit.IconButton(bar, "btnOpenPanelLogout", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, insert.btnOpenPanelLogout, Color.White);

        // The blocks are stacked by fixed offsets: the form at Top + 84, the search bar 180 lower
        // at Top + 264, and the list 84 below that at Top + 348. A taller block means changing the
        // offsets after it.
        var top = ScreenKit.Top + 84;
        var form = Ui.Node(canvas, "panelInsert", new RectF(0, top, ScreenKit.Width, 176));
        insert.panelInsert = form;
        insert.userdomain = Ui.Field(form, "userdomain", new RectF(12, 0, 222, 44), "domain account");
        insert.user = Ui.Field(form, "user", new RectF(246, 0, 222, 44), "staff code (take a row)");
        insert.fullname = Ui.Field(form, "fullname", new RectF(12, 50, 456, 44), "name");
        insert.txtWarning = Ui.Label(form, "txtWarning", new RectF(12, 96, 456, 28), "", t.TextSmall, t.Warning);
        Ui.Button(form, "MappingCCA", new RectF(12, 128, 148, 40), "Link account", insert.MappingCCA, ButtonStyle.Primary, t.TextSmall);
        Ui.Button(form, "btnOpenPanelOke", new RectF(166, 128, 148, 40), "Review", insert.btnOpenPanelOke, ButtonStyle.Secondary, t.TextSmall);
        Ui.Button(form, "btnAddUserHoliday", new RectF(320, 128, 148, 40), "Form only", insert.btnAddUserHoliday, ButtonStyle.Flat, t.TextSmall);

        var searchTop = top + 180;
        var bar2 = Ui.Node(canvas, "panelSeach", new RectF(0, searchTop, ScreenKit.Width, 84));
        insert.panelSeach = bar2;
        search.UserName = Ui.Field(bar2, "UserName", new RectF(12, 0, 300, 44), "search the directory");
        Ui.Button(bar2, "SeachUserAd", new RectF(320, 0, 148, 44), "Search", search.SeachUserAd, ButtonStyle.Primary, t.TextSmall);
        Ui.Label(bar2, "CountCaption", new RectF(12, 50, 200, 26), "Page starts after entry", t.TextSmall, t.TextMuted, TextAlign.Right);
        var count = Ui.Label(bar2, "txtCountItems", new RectF(216, 50, 40, 26), "0", t.TextSmall, t.TextMuted, TextAlign.Right);
        // Both components hold the same label, so the count that one writes is the count the other
        // sees. It starts at "0".
        pages.txtCountItems = more.txtCountItems = count;
        Ui.Button(bar2, "btnNext", new RectF(264, 46, 96, 34), "Reload", pages.btnNext, ButtonStyle.Flat, t.TextSmall);
        Ui.Button(bar2, "LoadItemPage", new RectF(364, 46, 104, 34), "Load more", more.LoadItemPage, ButtonStyle.Flat, t.TextSmall);

        var listTop = searchTop + 84;
        var scroll = Ui.Node(canvas, "panelScroll", new RectF(0, listTop, ScreenKit.Width, ScreenKit.Height - listTop));
        insert.panelScroll = scroll;
        var area = new RectF(0, 0, ScreenKit.Width, ScreenKit.Height - listTop);
        // Both panes get the same rectangle, relative to panelScroll, so they cover each other and
        // one at a time should be visible.
        var (pagePane, pageList, pageWarning) = ScreenKit.ListPane(scroll, "PagePane", area);
        var (searchPane, searchList, searchWarning) = ScreenKit.ListPane(scroll, "SearchPane", area);
        var templates = ScreenKit.Templates(canvas);
        (pages.content, pages.txtWarning1) = (pageList.Content, pageWarning);
        (more.content, more.txtWarning1) = (pageList.Content, pageWarning);
        (search.content, search.txtWarning1) = (searchList.Content, searchWarning);
        // Reload and Load more fill the same list, so they share its content, warning label and
        // row template.
        pages.template = more.template = RowTemplates.Directory(templates, t);

        // Only the search's rows take a staff code; the paged list has its own rows.
        search.template = RowTemplates.Directory(templates, t);
        // The path must match the tree that RowTemplates.Directory builds, as the result is used
        // without a null check. The change is made on the template so that rows cloned from it
        // later carry the button's behaviour.
        var take = search.template.Find("TitlePanel/Button")!;
        var echo = take.AddComponent(new EchoMappingCCA());
        var takeButton = take.Require<Button>();
        takeButton.Enabled = true;
        // The handler is a method of a component on the button's own object, not a lambda over one
        // row, so that a clone can call its own EchoMappingCCA.
        takeButton.OnPress(echo.SelectItem);
        // Takes the search field as its filter and the two overlapping panes as the views to
        // switch between.
        manager.AddComponent(new ListSwitch { filter = search.UserName, mainPane = pagePane, searchPane = searchPane });

        var oke = ScreenKit.ModalCard(canvas, "panelOke", new RectF(30, 300, 420, 230), "Link account");
        insert.panelOke = oke;
        Ui.Label(oke, "OkeText", new RectF(24, 62, 372, 60), "Check the domain account and the staff code.", t.TextNormal, t.Text, TextAlign.Center);
        Ui.Button(oke, "btnClosePanelOke", new RectF(24, 150, 372, 52), "OK", insert.btnClosePanelOke);

        (insert.panelLogout, insert.txtUserdomain) = ScreenKit.LogoutCard(canvas, "panelLogout", "txtUserdomain", "btnQuit", insert.btnQuit, "btnClosePanelLogout", insert.btnClosePanelLogout);

        (search.PanelXacNhan, search.txtWarning) = ScreenKit.SearchWarning(canvas, search.btnClosePanelXacNhan);
    }
}
