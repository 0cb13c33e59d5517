using Quorvel.Client.Lists;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The request entry screen: the staff the user may file for, with the code and department searches.</summary>
public sealed class ManagerScreen : ScreenDefinition
{
    public override string Name => ScreenNames.Manager;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        var staff = manager.AddComponent(new LoadScrollView());
        var search = manager.AddComponent(new SeachUser());

        var bar = ScreenKit.Header(canvas, "New resignation request", " ");
        ScreenKit.IconButton(bar, "btnBack", new RectF(8, 14, 48, 48), Icons.Back, () => runtime.LoadScreen(ScreenNames.AdSelect), Color.White);
        ScreenKit.IconButton(bar, "btnback", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, search.btnback, Color.White);
        staff.txtUserdomain = Ui.Label(bar, "txtUserdomain", new RectF(64, 44, 352, 24), "", t.TextSmall, new Color(214, 228, 250), TextAlign.Center);
        search.txtUserDomainCCA = Ui.Label(canvas, "txtUserDomainCCA", new RectF(0, 0, 0, 0), "", t.TextSmall, Color.Transparent);

        var top = ScreenKit.Top + 84;
        staff.Department = Ui.Dropdown(canvas, "Department", new RectF(12, top, 226, 44), new[] { LoadScrollView.All });
        staff.Department.OnChange(_ => search.SeachUserDepartment());
        staff.CCA_Code = Ui.Dropdown(canvas, "CCA_Code", new RectF(244, top, 146, 44), ClientSettings.Of(runtime).CodeOptions);
        staff.CCA_Code.Size = t.TextSmall;
        Ui.Button(canvas, "SeachUserDomainCCA_CCA_Code", new RectF(396, top, 72, 44), "Code", search.SeachUserDomainCCA_CCA_Code, ButtonStyle.Secondary, t.TextSmall);

        search.UserName = Ui.Field(canvas, "UserName", new RectF(12, top + 52, 300, 44), "name or staff code");
        Ui.Button(canvas, "SeachUserDepartment", new RectF(320, top + 52, 148, 44), "Search", search.SeachUserDepartment, ButtonStyle.Primary, t.TextSmall);

        staff.txtWarning1 = Ui.Label(canvas, "txtWarning1", new RectF(12, top + 102, 200, 30), "", t.TextSmall, t.Warning);
        search.txtWarning1 = staff.txtWarning1;
        staff.Test = Ui.Label(canvas, "Test", new RectF(12, top + 102, 200, 30), "", t.TextSmall, t.TextMuted);
        Ui.Button(canvas, "btnNext", new RectF(216, top + 100, 100, 34), "Reload", staff.btnNext, ButtonStyle.Flat, t.TextSmall);
        Ui.Button(canvas, "btnUsManagerViewReport", new RectF(320, top + 100, 148, 34), "My requests", search.btnUsManagerViewReport, ButtonStyle.Flat, t.TextSmall);

        var list = ScreenKit.ListArea(canvas, "StaffList", new RectF(0, top + 140, ScreenKit.Width, 470));
        var templates = ScreenKit.Templates(canvas);
        staff.content = search.content = list.Content;
        staff.template = search.template = RowTemplates.User(templates, t);

        ScreenKit.ComingCard(canvas, "DataInsert", new RectF(12, ScreenKit.Height - 76, 456, 64), "The request form (date, reason, filing) is not built yet.");
    }
}
