using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The administration screen: find a user, see the user's codes and group codes.</summary>
public sealed class AdminScreen : ScreenDefinition
{
    public override string Name => ScreenNames.Admin;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        var admin = manager.AddComponent(new Admin());
        var users = manager.AddComponent(new LoadUserDomainCCAMapping());
        var codes = manager.AddComponent(new CCAMapping());
        var groups = manager.AddComponent(new AddGroupCode());

        var bar = ScreenKit.Header(canvas, "Administration", "Users, codes and levels");
        ScreenKit.IconButton(bar, "Login", new RectF(8, 14, 48, 48), Icons.Back, admin.Login, Color.White);
        ScreenKit.IconButton(bar, "OpenPanelLogout", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, admin.OpenPanelLogout, Color.White);

        var top = ScreenKit.Top + 84;
        Ui.Label(canvas, "UsersCaption", new RectF(12, top, 280, 22), $"Find a user (at least {LoadUserDomainCCAMapping.MinimumLength} letters)", t.TextSmall, t.TextMuted);
        admin.btnMapingCCA = Ui.Button(canvas, "btnMapingCCAResign", new RectF(296, top - 8, 172, 32), "Insert staff", admin.btnMapingCCAResign, ButtonStyle.Flat, t.TextSmall);
        users.UserName = Ui.Field(canvas, "UserDomainSearch", new RectF(12, top + 24, 456, 44), "domain account or name");
        users.UserName.OnChange(_ => users.UpdateItems());
        users.txtWarning1 = Ui.Label(canvas, "txtWarning1", new RectF(12, top + 70, 456, 24), "", t.TextSmall, t.Warning);
        var userList = ScreenKit.ListArea(canvas, "UserList", new RectF(0, top + 96, ScreenKit.Width, 250));

        // The rows of the user list carry labels named "UserDomain2" too; this area keeps the field's path apart.
        var lower = top + 356;
        var area = Ui.Node(canvas, "CodesArea", new RectF(0, lower, ScreenKit.Width, ScreenKit.Height - lower));
        Ui.Label(area, "CodesCaption", new RectF(12, 0, 456, 22), "Codes of the user", t.TextSmall, t.TextMuted);
        admin.UserDomain2 = Ui.Field(area, "UserDomain2", new RectF(12, 24, 300, 44), "domain account");
        codes.UserName = admin.UserDomain2;
        Ui.Button(area, "btnShowCodes", new RectF(320, 24, 148, 44), "Show codes", codes.UpdateItems, ButtonStyle.Primary, t.TextSmall);
        groups.GroupCodeSeach = Ui.Field(area, "GroupCodeSeach", new RectF(12, 76, 456, 44), $"group code (at least {AddGroupCode.MinimumLength} letters)");
        groups.GroupCodeSeach.OnChange(_ => groups.UpdateItems());
        codes.txtWarning1 = groups.txtWarning1 = Ui.Label(area, "txtWarning1", new RectF(12, 122, 456, 24), "", t.TextSmall, t.Warning);
        var codeList = ScreenKit.ListArea(area, "CodeList", new RectF(0, 148, ScreenKit.Width, ScreenKit.Height - lower - 148));

        var templates = ScreenKit.Templates(canvas);
        users.content = userList.Content;
        users.template = RowTemplates.UserDomain(templates, t);
        codes.content = groups.content = codeList.Content;
        codes.template = groups.template = RowTemplates.Mapping(templates, t);

        var (logout, who) = ScreenKit.LogoutCard(canvas, "PanelLogOut", "txtUserDomain", "btnLogOut", admin.btnLogOut, "ClosePanelLogout", admin.ClosePanelLogout);
        admin.txtUserDomain = who;
        admin.PanelLogOut = logout;
    }
}
