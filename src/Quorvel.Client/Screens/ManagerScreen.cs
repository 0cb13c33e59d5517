/*
 * Builds the screen on which a user finds staff and files resignation requests, for one employee
 * through a form or for several ticked ones through a bulk card. Three components on one "Manager"
 * object do the work: LoadScrollView and SeachUser share the staff list, its row template and a
 * warning label, while DataInsert holds the form, the bulk card and the pop-up panels. Build must
 * create these components before the widgets, because buttons bind to their methods and the
 * widgets are then stored in their fields. BuildForm, BuildBulk and Pickers each wire one part of
 * the same screen.
 */
using Quorvel.Client.Lists;
using Quorvel.Client.Requests;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The request entry screen: the staff the user may file for, with the code and department searches, and the request form.</summary>
public sealed class ManagerScreen : ScreenDefinition
{
    /// <summary>The reasons a request may give; the first is the one a form starts with.</summary>
    public static readonly string[] Reasons =
    [
        "Tìm được công việc mới", "Lý do gia đình", "Lý do sức khỏe", "Chuyển nơi ở", "Học tiếp lên cao",
        "Kết thúc hợp đồng", "Chuyển công tác", "Lý do cá nhân",
    ];

    public override string Name => ScreenNames.Manager;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        var staff = manager.AddComponent(new LoadScrollView());
        var search = manager.AddComponent(new SeachUser());
        var form = manager.AddComponent(new DataInsert());

        // The single space is not empty, so Header picks its two-line layout and keeps the title
        // 36 high. That leaves the subtitle strip blank for txtUserdomain below, which takes the
        // same rectangle: x 64, y 44, 352 by 24.
        var bar = ScreenKit.Header(canvas, "New resignation request", " ");
        ScreenKit.IconButton(bar, "btnpanelBack", new RectF(8, 14, 48, 48), Icons.Back, form.btnpanelBack, Color.White);
        ScreenKit.IconButton(bar, "btnpanelOut", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, form.btnpanelOut, Color.White);
        staff.txtUserdomain = Ui.Label(bar, "txtUserdomain", new RectF(64, 44, 352, 24), "", t.TextSmall, new Color(214, 228, 250), TextAlign.Center);
        // Zero-sized and transparent, so this label carries text for SeachUser without showing
        // anything.
        search.txtUserDomainCCA = Ui.Label(canvas, "txtUserDomainCCA", new RectF(0, 0, 0, 0), "", t.TextSmall, Color.Transparent);

        // The header bar is 76 high, so the search controls begin 8 below it.
        var top = ScreenKit.Top + 84;
        // Starts at the canvas origin, so its children use the same coordinates as the canvas. The
        // height of top + 140 ends where the staff list begins.
        var seach = form.panelSeach = Ui.Node(canvas, "panelSeach", new RectF(0, 0, ScreenKit.Width, top + 140));
        staff.Department = Ui.Dropdown(seach, "Department", new RectF(12, top, 226, 44), new[] { LoadScrollView.All });
        // A change of department searches at once, whereas the code list beside it has no change
        // handler and waits for its "Code" button.
        staff.Department.OnChange(_ => search.SeachUserDepartment());
        staff.CCA_Code = Ui.Dropdown(seach, "CCA_Code", new RectF(244, top, 146, 44), ClientSettings.Of(runtime).CodeOptions);
        staff.CCA_Code.Size = t.TextSmall;
        Ui.Button(seach, "SeachUserDomainCCA_CCA_Code", new RectF(396, top, 72, 44), "Code", search.SeachUserDomainCCA_CCA_Code, ButtonStyle.Secondary, t.TextSmall);

        search.UserName = Ui.Field(seach, "UserName", new RectF(12, top + 52, 300, 44), "name or staff code");
        Ui.Button(seach, "SeachUserDepartment", new RectF(320, top + 52, 148, 44), "Search", search.SeachUserDepartment, ButtonStyle.Primary, t.TextSmall);

        staff.txtWarning1 = Ui.Label(seach, "txtWarning1", new RectF(12, top + 102, 200, 30), "", t.TextSmall, t.Warning);
        // Both components write to this one label, so a message from either replaces the other's.
        search.txtWarning1 = staff.txtWarning1;
        staff.Test = Ui.Label(seach, "Test", new RectF(12, top + 102, 200, 30), "", t.TextSmall, t.TextMuted);
        Ui.Button(seach, "btnNext", new RectF(216, top + 100, 100, 34), "Reload", staff.btnNext, ButtonStyle.Flat, t.TextSmall);
        Ui.Button(seach, "btnUsManagerViewReport", new RectF(320, top + 100, 148, 34), "My requests", search.btnUsManagerViewReport, ButtonStyle.Flat, t.TextSmall);

        var scroll = form.panelScroll = Ui.Node(canvas, "panelScroll", new RectF(0, 0, ScreenKit.Width, ScreenKit.Height));
        var list = ScreenKit.ListArea(scroll, "StaffList", new RectF(0, top + 140, ScreenKit.Width, 470));
        Ui.Button(scroll, "btnRequestResign", new RectF(12, ScreenKit.Height - 68, 456, 56), "File for the ticked staff", form.btnRequestResign);
        var templates = ScreenKit.Templates(canvas);
        // The loader and the search fill the same list from the same template, so a change to the
        // row layout must suit both.
        staff.content = search.content = list.Content;
        staff.template = search.template = RowTemplates.User(templates, t);
        Pickers(staff.template);

        // Later children lie over earlier ones, so the form and the bulk card come after the
        // search and the list, and the message, calendar and sign-out cards come after those.
        BuildForm(canvas, form, t, top);
        BuildBulk(canvas, form, t);

        var oke = form.panelOke = ScreenKit.ModalCard(canvas, "panelOke", new RectF(30, 300, 420, 240), "Request");
        form.txtWarning = Ui.Label(oke, "txtWarning", new RectF(24, 62, 372, 80), "", t.TextNormal, t.Text, TextAlign.Center);
        form.txtWarning.Overflow = TextOverflow.Wrap;
        Ui.Button(oke, "btnClosePanelOke", new RectF(24, 164, 372, 52), "OK", form.btnClosePanelOke);

        // The notice is shared: SeachUser holds the panel and its warning label, while DataInsert
        // holds the panel and the handler of its OK button.
        var (notice, warning) = ScreenKit.SearchWarning(canvas, form.btnClosePanelXacNhan);
        form.PanelXacNhan = search.PanelXacNhan = notice;
        search.txtWarning = warning;

        // The card is 140 taller than the calendar: 64 above it for the title, a gap of 12, the 48
        // high Close button, and 16 left at the foot.
        var height = Calendar.Calendar.HeightFor(408);
        var calendar = form.PanelCalendar = ScreenKit.ModalCard(canvas, "PanelCalendar", new RectF(20, 150, 440, height + 140), "Resignation date");
        Calendar.Calendar.Build(calendar, new RectF(16, 64, 408, height), t);
        Ui.Button(calendar, "btnClosePanelCalendar", new RectF(24, height + 76, 392, 48), "Close", () => calendar.SetActive(false), ButtonStyle.Secondary);

        // The two buttons go to different components: signing out is handled by SeachUser,
        // cancelling by DataInsert, which also gets the panel and the name label.
        var (panelOut, who) = ScreenKit.LogoutCard(canvas, "panelOut", "txtUserdomain", "btnback", search.btnback, "btnClosepanelOut", form.btnClosepanelOut);
        form.panelOut = panelOut;
        form.txtUserdomain = who;
    }

    // The row's button opens the form for its employee; its tick box adds the employee to the selection.
    private static void Pickers(SceneObject template)
    {
        // These paths must match the names RowTemplates.User gives its children. The template's
        // button and tick box are made disabled and without a handler, so each needs both steps
        // here, enabling and wiring, before it responds.
        var button = template.Ensure("TitlePanel/Button");
        var echo = button.AddComponent(new EchoIndex());
        var press = button.Require<Button>();
        press.Enabled = true;
        press.OnPress(echo.SelectItem);
        var select = template.Ensure("TitlePanel/Select");
        var tick = select.AddComponent(new EchoToggleUserManager());
        var toggle = select.Require<Toggle>();
        toggle.Enabled = true;
        toggle.OnChange(tick.Changed);
    }

    private static void BuildForm(SceneObject canvas, DataInsert form, Theme t, float top)
    {
        // Begins 4 above the search controls and runs to the foot of the screen. Its background
        // fill covers the search and the list while the form is open.
        var panel = form.panelInsert = Ui.Panel(canvas, "panelInsert", new RectF(0, top - 4, ScreenKit.Width, ScreenKit.Height - top + 4), fill: t.Background);
        panel.SetActive(false);
        float y = 8;
        // Each call places a caption and a field at the current y, then moves y down by 46: 40 for
        // the row and 6 between rows. The first row sits at 8 and the second at 54, so the order
        // of the calls is the order on screen.
        TextField Row(string name, string caption, string placeholder = "")
        {
            Ui.Label(panel, name + "Caption", new RectF(12, y, 130, 40), caption, t.TextSmall, t.TextMuted);
            var field = Ui.Field(panel, name, new RectF(146, y, 322, 40), placeholder);
            y += 46;
            return field;
        }

        form.user = Row("user", "Employee id");
        form.ciztan = Row("ciztan", "Staff code");
        form.fullname = Row("fullname", "Full name");
        form.domainaccount = Row("domainaccount", "Account");
        form.position = Row("position", "Position");
        form.department = Row("department", "Department");
        form.mail = Row("mail", "Mail");
        form.domainsys = Row("domainsys", "System account");
        Ui.Label(panel, "DreasonCaption", new RectF(12, y, 130, 40), "Reason", t.TextSmall, t.TextMuted);
        form.Dreason = Ui.Dropdown(panel, "Dreason", new RectF(146, y, 322, 40), Reasons);
        form.ReasonDr = Ui.Label(panel, "ReasonDr", new RectF(146, y + 40, 322, 20), "Choose a reason", t.TextSmall - 2, t.Warning).Object;
        y += 46;
        // Kept without size and inactive: the user sees only the reason dropdown, while DataInsert
        // still has a text field to work with.
        form.reason = Ui.Field(panel, "reason", new RectF(0, 0, 0, 0));
        form.reason.Object.SetActive(false);
        form.dateofsign = Row("dateofsign", "Resignation date", "dd/MM/yyyy");
        // Row has already moved y on, so y - 46 is this row's own top. The field shrinks from 322
        // to 254 to make room for the button, which starts 6 after it and ends at 468 like the
        // other rows.
        form.dateofsign.Object.Rect = new RectF(146, y - 46, 254, 40);
        Ui.Button(panel, "btnPanelCalendar", new RectF(406, y - 46, 62, 40), "Pick", form.btnPanelCalendar, ButtonStyle.Secondary, t.TextSmall);
        form.userRequestResign = Row("userRequestResign", "Filed for", "domain account");
        form.btnUpPicture = Ui.Button(panel, "btnUpPicture", new RectF(12, y, 140, 48), "Picture", null, ButtonStyle.Secondary, t.TextSmall);
        Ui.Button(panel, "btnBackSeach", new RectF(160, y, 120, 48), "Back", form.btnBackSeach, ButtonStyle.Flat, t.TextSmall);
        // One press carries two actions: AddUser, given here, and btnOpenPanelOke, added next. The
        // panelOke card is built only after this method, which works because the handlers are
        // bound to the component and not to the card.
        var add = Ui.Button(panel, "AddUser", new RectF(288, y, 180, 48), "File request", form.AddUser);
        add.OnPress(form.btnOpenPanelOke);
    }

    private static void BuildBulk(SceneObject canvas, DataInsert form, Theme t)
    {
        var panel = form.PanelLidoAll = ScreenKit.ModalCard(canvas, "PanelLidoAll", new RectF(20, 220, 440, 380), "Request for the ticked staff");
        Ui.Label(panel, "DropDownAllLiDoCaption", new RectF(24, 66, 120, 44), "Reason", t.TextSmall, t.TextMuted);
        form.DropDownAllLiDo = Ui.Dropdown(panel, "DropDownAllLiDo", new RectF(144, 66, 272, 44), Reasons);
        Ui.Label(panel, "dateofresign2Caption", new RectF(24, 120, 120, 44), "Date", t.TextSmall, t.TextMuted);
        form.dateofresign2 = Ui.Field(panel, "dateofresign2", new RectF(144, 120, 204, 44), "dd/MM/yyyy");
        // Uses the same handler as the form's own "Pick" button, so a change to btnPanelCalendar
        // affects both dates.
        Ui.Button(panel, "btnPanelCalendar", new RectF(354, 120, 62, 44), "Pick", form.btnPanelCalendar, ButtonStyle.Secondary, t.TextSmall);
        Ui.Label(panel, "userRequestResignAllCaption", new RectF(24, 174, 120, 44), "Filed for", t.TextSmall, t.TextMuted);
        form.userRequestResignAll = Ui.Field(panel, "userRequestResignAll", new RectF(144, 174, 272, 44), "domain account");
        var add = Ui.Button(panel, "btnAddAllResign", new RectF(24, 240, 392, 52), "File requests", form.btnAddAllResign);
        // As on the form, a second action joins the filing one; this one takes the user from the
        // bulk card to the message card.
        add.OnPress(form.ClosePanelLiDoAll_OpenPanelOke);
        Ui.Button(panel, "ClosePanelXacNhanLiDoAll", new RectF(24, 304, 392, 48), "Cancel", form.ClosePanelXacNhanLiDoAll, ButtonStyle.Secondary);
    }
}
