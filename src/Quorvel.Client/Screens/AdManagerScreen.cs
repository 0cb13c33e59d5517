using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The staff insertion screen: the company directory a page at a time, and a search in it.</summary>
public sealed class AdManagerScreen : ScreenDefinition
{
    public override string Name => ScreenNames.AdManager;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        var search = manager.AddComponent(new SeachCCAInsertAd());
        var pages = manager.AddComponent(new LoadScrollAd());
        var more = manager.AddComponent(new btnLoadItemPage());

        var bar = ScreenKit.Header(canvas, "Insert staff", "From the company directory");
        ScreenKit.IconButton(bar, "btnBack", new RectF(8, 14, 48, 48), Icons.Back, () => runtime.LoadScreen(ScreenNames.AdSelect), Color.White);
        ScreenKit.IconButton(bar, "btnLogOut", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, () => SignInState.Logout(runtime), Color.White);

        var top = ScreenKit.Top + 84;
        search.UserName = Ui.Field(canvas, "UserName", new RectF(12, top, 300, 44), "search the directory");
        Ui.Button(canvas, "SeachUserAd", new RectF(320, top, 148, 44), "Search", search.SeachUserAd, ButtonStyle.Primary, t.TextSmall);
        Ui.Label(canvas, "CountCaption", new RectF(12, top + 50, 200, 26), "Page starts after entry", t.TextSmall, t.TextMuted, TextAlign.Right);
        var count = Ui.Label(canvas, "txtCountItems", new RectF(216, top + 50, 40, 26), "0", t.TextSmall, t.TextMuted, TextAlign.Right);
        pages.txtCountItems = more.txtCountItems = count;
        Ui.Button(canvas, "btnNext", new RectF(264, top + 46, 96, 34), "Reload", pages.btnNext, ButtonStyle.Flat, t.TextSmall);
        Ui.Button(canvas, "LoadItemPage", new RectF(364, top + 46, 104, 34), "Load more", more.LoadItemPage, ButtonStyle.Flat, t.TextSmall);

        var area = new RectF(0, top + 84, ScreenKit.Width, 640);
        var (pagePane, pageList, pageWarning) = ScreenKit.ListPane(canvas, "PagePane", area);
        var (searchPane, searchList, searchWarning) = ScreenKit.ListPane(canvas, "SearchPane", area);
        var templates = ScreenKit.Templates(canvas);
        (pages.content, pages.txtWarning1) = (pageList.Content, pageWarning);
        (more.content, more.txtWarning1) = (pageList.Content, pageWarning);
        (search.content, search.txtWarning1) = (searchList.Content, searchWarning);
        search.template = pages.template = more.template = RowTemplates.Directory(templates, t);
        manager.AddComponent(new ListSwitch { filter = search.UserName, mainPane = pagePane, searchPane = searchPane });

        (search.PanelXacNhan, search.txtWarning) = ScreenKit.SearchWarning(canvas, search.btnClosePanelXacNhan);
    }
}
