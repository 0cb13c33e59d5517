/*
 * Builds the administration screen, where four components on one "Manager" object divide the work:
 * Admin holds the panels and their open and close handlers, LoadUserDomainCCAMapping the user
 * search, CCAMapping the chosen user's codes, level and change of manager, and AddGroupCode the
 * mapping of group codes. The main panel and two filled panels of the same size share the area
 * under the title bar, and the latter two start hidden. Widgets in one panel may belong to
 * different components. The row templates are made near the end and given to the three lists, with
 * their pickers and tick boxes enabled.
 */
using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The administration screen: choose a user; set the level, delete and map codes, change the manager.</summary>
public sealed class AdminScreen : ScreenDefinition
{
    public override string Name => ScreenNames.Admin;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        // All four components are created before any widget, because the buttons and fields below
        // take their methods as handlers.
        var admin = manager.AddComponent(new Admin());
        var users = manager.AddComponent(new LoadUserDomainCCAMapping());
        var codes = manager.AddComponent(new CCAMapping());
        var groups = manager.AddComponent(new AddGroupCode());

        var bar = ScreenKit.Header(canvas, "Administration", "Users, codes and levels");
        ScreenKit.IconButton(bar, "Login", new RectF(8, 14, 48, 48), Icons.Back, admin.Login, Color.White);
        ScreenKit.IconButton(bar, "OpenPanelLogout", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, admin.OpenPanelLogout, Color.White);

        var top = ScreenKit.Top + 84;
        // Children are placed relative to this panel, so y = 0 in it is top on the canvas. The
        // height takes off the same top, which makes it end at the bottom of the screen.
        var main = Ui.Node(canvas, "panel", new RectF(0, top, ScreenKit.Width, ScreenKit.Height - top));
        admin.panel = main;
        // The number in the caption comes from the search component's own constant, so the text
        // follows when the limit changes.
        Ui.Label(main, "UsersCaption", new RectF(12, 0, 280, 22), $"Find a user (at least {LoadUserDomainCCAMapping.MinimumLength} letters)", t.TextSmall, t.TextMuted);
        admin.btnMapingCCA = Ui.Button(main, "btnMapingCCAResign", new RectF(296, -8, 172, 32), "Insert staff", admin.btnMapingCCAResign, ButtonStyle.Flat, t.TextSmall);
        users.UserName = Ui.Field(main, "UserDomainSearch", new RectF(12, 24, 456, 44), "domain account or name");
        // The list is updated on each edit, without a search button. The handler drops the new
        // text, so UpdateItems has to get it from the field.
        users.UserName.OnChange(_ => users.UpdateItems());
        users.txtWarning1 = Ui.Label(main, "txtWarning1", new RectF(12, 70, 456, 24), "", t.TextSmall, t.Warning);
        var userList = ScreenKit.ListArea(main, "UserList", new RectF(0, 96, ScreenKit.Width, 190));

        // The rows of the user list carry labels named "UserDomain2" too; this area keeps the paths apart.
        var lower = 292f;
        // The user list ends at 96 + 190 = 286 and this area starts at 292, a gap of 6. Taking
        // both top and lower off the height keeps its end at the bottom of the screen.
        var area = Ui.Node(main, "CodesArea", new RectF(0, lower, ScreenKit.Width, ScreenKit.Height - top - lower));
        codes.txtUserDomainCCA = Ui.Label(area, "txtUserDomainCCA", new RectF(12, 0, 456, 22), "", t.TextSmall, t.TextMuted);
        codes.UserName = Ui.Field(area, "UserName", new RectF(12, 24, 300, 44), "chosen user");
        Ui.Button(area, "btnShowCodes", new RectF(320, 24, 148, 44), "Show codes", codes.UpdateItems, ButtonStyle.Primary, t.TextSmall);
        // The dropdown belongs to Admin, while the "Set Level" button beside it calls CCAMapping.
        // Changing how levels are chosen therefore touches both components.
        admin.idrole = Ui.Dropdown(area, "idrole", new RectF(12, 76, 220, 44), ["Level 1", "Level 2", "Level 3", "Level 4", "Level 5", "Level 6"]);
        var level = Ui.Button(area, "btnInsertUser1UsingProgram", new RectF(240, 76, 228, 44), "Set Level", codes.btnInsertUser1UsingProgram, ButtonStyle.Primary, t.TextSmall);
        // CCAMapping gets the button's own caption label, so writing to txtUserLevel changes the
        // text on the button. The lookup depends on the button having a child named "Text".
        codes.txtUserLevel = level.Object.Find("Text")!.Require<Label>();
        Ui.Button(area, "btnDeleteGroupCode", new RectF(12, 128, 148, 40), "Delete ticked", codes.btnDeleteGroupCode, ButtonStyle.Danger, t.TextSmall);
        Ui.Button(area, "btnOpenPanelAddGroupCode", new RectF(166, 128, 148, 40), "Group codes", admin.btnOpenPanelAddGroupCode, ButtonStyle.Secondary, t.TextSmall);
        Ui.Button(area, "btnOpenPanelUpdateManager", new RectF(320, 128, 148, 40), "Change manager", admin.btnOpenPanelUpdateManager, ButtonStyle.Secondary, t.TextSmall);
        admin.txtError = Ui.Label(area, "txtError", new RectF(12, 170, 456, 20), "", t.TextSmall, t.Warning);
        codes.txtWarning1 = Ui.Label(area, "txtWarning1", new RectF(12, 190, 456, 24), "", t.TextSmall, t.Warning);
        // The list starts at 216, just under the warning line that ends at 190 + 24 = 214, and its
        // height takes off the same 216 to stop at the screen's bottom.
        var codeList = ScreenKit.ListArea(area, "CodeList", new RectF(0, 216, ScreenKit.Width, ScreenKit.Height - top - lower - 216));

        // The group-code panel over the main panel.
        // Filled, as the message panel's rule may show it over the main panel.
        var change = Ui.Panel(canvas, "panelChange", new RectF(0, top, ScreenKit.Width, ScreenKit.Height - top), fill: t.Background);
        admin.panelChange = change;
        Ui.Label(change, "GroupCaption", new RectF(12, 0, 456, 22), $"Group codes for the user (at least {AddGroupCode.MinimumLength} letters)", t.TextSmall, t.TextMuted);
        // The chosen user's field is held by Admin, although the search and mapping fields below
        // it belong to AddGroupCode.
        admin.UserDomain2 = Ui.Field(change, "UserDomain2", new RectF(12, 24, 456, 44), "chosen user");
        groups.GroupCodeSeach = Ui.Field(change, "GroupCodeSeach", new RectF(12, 76, 456, 44), "group code or name");
        // As in the user search, each edit calls UpdateItems, which is not passed the text.
        groups.GroupCodeSeach.OnChange(_ => groups.UpdateItems());
        groups.txtWarning1 = Ui.Label(change, "txtWarning1", new RectF(12, 122, 456, 24), "", t.TextSmall, t.Warning);
        groups.GroupCodeMapping = Ui.Field(change, "GroupCodeMapping", new RectF(12, 148, 456, 44), "ticked codes");
        // The user cannot type here; the field only displays the codes that the component writes
        // into it.
        groups.GroupCodeMapping.ReadOnly = true;
        groups.txtMapping = Ui.Label(change, "txtMapping", new RectF(12, 194, 456, 22), "", t.TextSmall, t.TextMuted);
        Ui.Button(change, "btnOpenPanelSubmit", new RectF(12, 220, 220, 44), "Map ticked codes", groups.btnOpenPanelSubmit, ButtonStyle.Primary, t.TextSmall);
        Ui.Button(change, "btnClosePanelChange", new RectF(248, 220, 220, 44), "Close", admin.btnClosePanelChange, ButtonStyle.Secondary, t.TextSmall);
        var groupList = ScreenKit.ListArea(change, "GroupList", new RectF(0, 272, ScreenKit.Width, ScreenKit.Height - top - 272));
        // The panel has the same rectangle as the main panel and a solid fill, so it would cover
        // it if it started out shown.
        change.SetActive(false);

        // The change of manager.
        var manager2 = Ui.Panel(canvas, "PanelChangeManager", new RectF(0, top, ScreenKit.Width, ScreenKit.Height - top), fill: t.Background);
        admin.PanelChangeManager = manager2;
        Ui.Label(manager2, "ChangeCaption", new RectF(12, 0, 456, 44), "Everything the first user manages moves to the second.", t.TextSmall, t.TextMuted);
        // Both account fields and the button that applies the change go to CCAMapping, while
        // opening and closing this panel is left to Admin.
        codes.UserDomainOld = Ui.Field(manager2, "UserDomainOld", new RectF(12, 48, 456, 44), "from (domain account)");
        codes.UserDomainNew = Ui.Field(manager2, "UserDomainNew", new RectF(12, 100, 456, 44), "to (domain account)");
        Ui.Button(manager2, "btnUpdateChangeUserManager", new RectF(12, 156, 220, 48), "Change manager", codes.btnUpdateChangeUserManager, ButtonStyle.Primary, t.TextSmall);
        Ui.Button(manager2, "btnBack", new RectF(248, 156, 220, 48), "Back", admin.btnBack, ButtonStyle.Secondary, t.TextSmall);
        manager2.SetActive(false);

        // The confirmation is split too: Admin holds the card, and AddGroupCode holds its text,
        // its read-only list of codes and the handlers for both answers.
        var submit = ScreenKit.ModalCard(canvas, "PanelSubmit", new RectF(30, 280, 420, 280), "Map group codes");
        admin.PanelSubmit = submit;
        groups.txtSubmit2 = Ui.Label(submit, "txtSubmit2", new RectF(24, 62, 372, 30), "", t.TextNormal, t.Text, TextAlign.Center);
        groups.GroupCodeSubmit2 = Ui.Field(submit, "GroupCodeSubmit2", new RectF(24, 100, 372, 44), "codes");
        groups.GroupCodeSubmit2.ReadOnly = true;
        Ui.Button(submit, "btnMappingGroupCodetoUserDomainCCA", new RectF(24, 200, 176, 52), "Yes", groups.btnMappingGroupCodetoUserDomainCCA);
        Ui.Button(submit, "btnClosePanelSubmit", new RectF(220, 200, 176, 52), "No", groups.btnClosePanelSubmit, ButtonStyle.Secondary);

        var ok = ScreenKit.ModalCard(canvas, "PanelOk", new RectF(30, 300, 420, 250), "Administration");
        // A general message card with one button: Admin holds both the card and its text, so its
        // wording can be set for each result.
        admin.PanelOk = ok;
        admin.txtSubmit = Ui.Label(ok, "txtSubmit", new RectF(24, 62, 372, 80), "", t.TextNormal, t.Text, TextAlign.Center);
        Ui.Button(ok, "ClosePanelOk", new RectF(24, 170, 372, 52), "OK", admin.ClosePanelOk);

        var templates = ScreenKit.Templates(canvas);
        users.content = userList.Content;
        users.template = RowTemplates.UserDomain(templates, t);
        // The picker goes on the template's button, not on finished rows, so rows made from the
        // template carry it. The path must match the layout built by RowTemplates.UserDomain, or
        // the lookup fails here.
        var picker = users.template.Find("TitlePanel/Button")!;
        var pick = picker.AddComponent(new EchoIndexUserDomainAd());
        var pickButton = picker.Require<Button>();
        // The button is enabled explicitly along with its handler, since choosing a user starts
        // from this press.
        pickButton.Enabled = true;
        pickButton.OnPress(pick.SelectItem);
        codes.content = codeList.Content;
        groups.content = groupList.Content;
        // The code list and the group list each get a template of their own from a separate call,
        // so changing one does not alter the rows of the other.
        codes.template = RowTemplates.Mapping(templates, t);
        groups.template = RowTemplates.Mapping(templates, t);
        foreach (var row in new[] { codes.template, groups.template })
        {
            // Ticking is how codes are chosen for deletion or mapping, so the first toggle in each
            // template is enabled. Each template must contain one, or this line fails.
            row.FirstInTree<Toggle>()!.Enabled = true;
        }

        var (logout, who) = ScreenKit.LogoutCard(canvas, "PanelLogOut", "txtUserDomain", "btnLogOut", admin.btnLogOut, "ClosePanelLogout", admin.ClosePanelLogout);
        admin.txtUserDomain = who;
        admin.PanelLogOut = logout;
    }
}
