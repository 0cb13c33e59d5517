/*
 * Builds the panels that one DataInsertAdViewInform controller works with, for both the approval
 * inbox and the report screen. Build checks its two preconditions, adds the foot bar to the list
 * panel, then the detail panel and the modal cards to the canvas, storing the widgets in the
 * controller's fields and wiring buttons to its methods. Pickers is separate: it prepares a row
 * template, and each template should go through it once. The forReport flag picks the differences;
 * most widgets exist in both modes and are merely hidden, so the controller's fields are filled
 * either way.
 */
using Quorvel.Client.Decisions;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>
/// The panels of the decision controller, one layout for the approval inbox and the report screen: the request's
/// detail, the message, the two confirmations, the account card, the calendar and the loading cover, and, in the
/// list panel, the select-all box with the approve and reject buttons.
/// </summary>
public static class DecisionPanels
{
    /// <summary>Where the detail panel starts: under the title bar.</summary>
    public const float DetailTop = ScreenKit.Top + 80;

    /// <summary>The height of the foot bar that <see cref="Build"/> puts at the bottom of the list panel.</summary>
    public const float FootHeight = 76;

    /// <summary>
    /// Builds the controller's panels. The screen sets <see cref="DataInsertAdViewInform.panelScroll"/> (the list
    /// panel, covering the screen) and <see cref="DataInsertAdViewInform.panelSeach"/> first; the foot bar goes into
    /// the list panel, so it hides with the list.
    /// </summary>
    public static void Build(SceneObject canvas, DataInsertAdViewInform controller, Theme t, bool forReport)
    {
        // Both checks run before anything is built, so a call made too early throws without
        // leaving half a set of panels.
        var scroll = controller.panelScroll ?? throw new InvalidOperationException("set panelScroll before building the decision panels");
        // The value is discarded: this method only makes sure that the screen has set the panel,
        // and the controller uses it later.
        _ = controller.panelSeach ?? throw new InvalidOperationException("set panelSeach before building the decision panels");
        Foot(scroll, controller, t, forReport);
        Detail(canvas, controller, t, forReport);

        var oke = controller.panelOke = ScreenKit.ModalCard(canvas, "panelOke", new RectF(30, 300, 420, 240), forReport ? "Report" : "Decision");
        controller.txtWarning = Ui.Label(oke, "txtWarning", new RectF(24, 62, 372, 80), "", t.TextNormal, t.Text, TextAlign.Center);
        // Messages vary in length, so the text wraps within its 80-high box instead of running
        // past the card.
        controller.txtWarning.Overflow = TextOverflow.Wrap;
        Ui.Button(oke, "btnClosePanelOke", new RectF(24, 164, 372, 52), "OK", controller.btnClosePanelOke);

        // The card has one text and two answers, and does not itself know what is being approved;
        // the controller fills the text and acts on btnYesApp.
        var submit = controller.PanelSubmitApp = ScreenKit.ModalCard(canvas, "PanelSubmitApp", new RectF(30, 300, 420, 230), "Approve");
        controller.txtSubmitalll = Ui.Label(submit, "txtSubmitalll", new RectF(24, 62, 372, 60), "", t.TextNormal, t.Text, TextAlign.Center);
        Ui.Button(submit, "btnYesApp", new RectF(24, 150, 180, 52), "Approve", controller.btnYesApp);
        Ui.Button(submit, "btnNoApp", new RectF(216, 150, 180, 52), "Back", controller.btnNoApp, ButtonStyle.Secondary);

        var cancel = controller.panelCancel = ScreenKit.ModalCard(canvas, "panelCancel", new RectF(30, 250, 420, 330), "Reject");
        controller.txtWarningCancel = Ui.Label(cancel, "txtWarningCancel", new RectF(24, 60, 372, 36), "", t.TextNormal, t.Text);
        Ui.Label(cancel, "txtRemarkRejectCaption", new RectF(24, 100, 372, 24), "Remark (why it is rejected)", t.TextSmall, t.TextMuted);
        // The remark takes several lines and wraps. It ends at 126 + 104 = 230, which leaves 20
        // above the buttons.
        controller.txtRemarkReject = Ui.Field(cancel, "txtRemarkReject", new RectF(24, 126, 372, 104), "remark", lines: LineType.MultiLineWrap);
        Ui.Button(cancel, "btnYesCancel", new RectF(24, 250, 180, 52), "Reject", controller.btnYesCancel, ButtonStyle.Danger);
        Ui.Button(cancel, "btnNoCancel", new RectF(216, 250, 180, 52), "Back", controller.btnNoCancel, ButtonStyle.Secondary);

        var account = controller.panelOut = ScreenKit.ModalCard(canvas, "panelOut", new RectF(30, 300, 420, 210), "Account");
        Ui.Label(account, "Caption", new RectF(24, 62, 372, 24), "You are signed in as", t.TextSmall, t.TextMuted);
        controller.txtUserdomain = Ui.Label(account, "txtUserdomain", new RectF(24, 88, 372, 32), "", t.TextNormal + 2, t.Text);
        Ui.Button(account, "btnClosepanelOut", new RectF(24, 138, 372, 48), "Close", controller.btnClosepanelOut, ButtonStyle.Secondary);

        var calendar = controller.panelCalendar = ScreenKit.ModalCard(canvas, "panelCalendar", new RectF(20, 170, 440, 500), "Report period");
        // The inbox gets the card without a calendar in it, so panelCalendar is set in both modes
        // but only the report can choose a period.
        if (forReport)
        {
            Calendar.Calendar.Build(calendar, new RectF(12, 62, 416, 364), t);
        }

        // This button hides the card directly through the captured variable, so the controller is
        // not told that the calendar was closed.
        Ui.Button(calendar, "btnClosePanelCalendar", new RectF(24, 436, 392, 48), "Close", () => calendar.SetActive(false), ButtonStyle.Secondary);

        // No button is added to this card, so the user has nothing here to close it with; the code
        // that shows it must also hide it.
        var loading = controller.panelLoading = ScreenKit.ModalCard(canvas, "panelLoading", new RectF(90, 360, 300, 120), "Loading…");
        Ui.Label(loading, "txtLoading", new RectF(24, 62, 252, 36), "Searching the period", t.TextSmall, t.TextMuted);
    }

    // Select all, approve the ticked, reject the ticked; on the report screen only the hidden select-all box.
    private static void Foot(SceneObject scroll, DataInsertAdViewInform controller, Theme t, bool forReport)
    {
        // The bar is placed from the bottom of the screen, which is right only because panelScroll
        // covers the whole screen. The approval screen's list area leaves room for it by
        // subtracting FootHeight.
        var foot = Ui.Panel(scroll, "Foot", new RectF(0, ScreenKit.Height - FootHeight, ScreenKit.Width, FootHeight), fill: t.Surface);
        foot.Get<Panel>()!.Radius = 0;
        foot.Get<Panel>()!.BorderColor = t.Border;
        var all = controller.toggleCheckAll = Ui.Toggle(foot, "toggleCheckAll", new RectF(12, 18, 40, 40));
        // Two handlers are registered on the same box, koChoChonAll before checkSelectAll. Check
        // both methods before changing this order.
        all.OnChange(_ => controller.koChoChonAll());
        all.OnChange(_ => controller.checkSelectAll());
        Ui.Label(foot, "toggleCheckAllCaption", new RectF(56, 18, 92, 40), "All", t.TextSmall, t.TextMuted);
        Ui.Button(foot, "OpenPanelApp", new RectF(150, 12, 156, 52), "Approve ticked", controller.OpenPanelApp, ButtonStyle.Primary, t.TextSmall);
        Ui.Button(foot, "OnpenPanelCancel", new RectF(314, 12, 154, 52), "Reject ticked", controller.OnpenPanelCancel, ButtonStyle.Danger, t.TextSmall);
        // The report screen builds the bar as well, with its buttons, and hides all of it;
        // toggleCheckAll is therefore set in both modes.
        foot.SetActive(!forReport);
    }

    /// <summary>
    /// Lays out the detail panel from top to bottom with a running y that each row moves on. On the
    /// inbox the buttons land at 625, on the report at 675, because only the report reserves height
    /// for the two remarks.
    /// </summary>
    private static void Detail(SceneObject canvas, DataInsertAdViewInform c, Theme t, bool forReport)
    {
        // Its own title bar: on the report screen the screen's bar hides with the search panel.
        var panel = c.panelInsert = Ui.Panel(canvas, "panelInsert", new RectF(0, ScreenKit.Top, ScreenKit.Width, ScreenKit.Height - ScreenKit.Top), fill: t.Background);
        panel.Get<Panel>()!.Radius = 0;
        // The panel fills the screen below ScreenKit.Top with a solid colour, so it starts hidden
        // to leave the list in view.
        panel.SetActive(false);
        // The bar's height is 80 - 4 = 76, and the first row starts at 80 + 6 = 86, so 10 stay
        // free between them.
        var bar = Ui.Panel(panel, "DetailBar", new RectF(0, 0, ScreenKit.Width, DetailTop - ScreenKit.Top - 4), fill: t.Header);
        bar.Get<Panel>()!.Radius = 0;
        Ui.Label(bar, "Title", new RectF(64, 0, ScreenKit.Width - 128, bar.Rect.H), forReport ? "Request in the report" : "Request to decide", t.TextLarge - 2, Color.White, TextAlign.Center);
        ScreenKit.IconButton(bar, "btnpanelBack", new RectF(8, 14, 48, 48), Icons.Back, c.btnpanelBack, Color.White);
        var panelTop = DetailTop - ScreenKit.Top;
        // A row is 37 high and a step is 41, which leaves 4 between rows. Eleven rows from 86
        // bring y to 86 + 11 * 41 = 537.
        const float Step = 41;
        float y = panelTop + 6;
        // Makes a caption and its field at a given height without touching y, so it also works
        // inside a node with its own coordinates. The caption is named after the field with
        // "Caption" added, which keeps the two apart in lookups.
        TextField Row(SceneObject parent, string name, string caption, float at)
        {
            Ui.Label(parent, name + "Caption", new RectF(12, at, 140, 37), caption, t.TextSmall, t.TextMuted);
            var field = Ui.Field(parent, name, new RectF(156, at, 312, 37));
            field.Size = t.TextSmall;
            return field;
        }

        // Adds a row at the current y of the panel and then moves y on, so the order of the calls
        // below is the order on the screen.
        TextField Next(string name, string caption)
        {
            var field = Row(panel, name, caption, y);
            y += Step;
            return field;
        }

        c.user = Next("user", "Request");
        c.fullname = Next("fullname", "Full name");
        c.ciztan = Next("ciztan", "Citizen id");
        c.domainaccount = Next("domainaccount", "Account");
        c.position = Next("position", "Position");
        c.department = Next("department", "Department");
        c.dateofsign = Next("dateofsign", "Resignation");
        c.reason = Next("reason", "Reason");
        c.mail = Next("mail", "Mail");
        c.domainsys = Next("domainsys", "System account");
        c.userrequest = Next("userrequest", "Filed by");

        // First approval: a manager does not see it (they give it).
        c.userapp = Ui.Node(panel, "userapp", new RectF(0, y, ScreenKit.Width, Step));
        // Caption and field sit at 0 inside their own node, so hiding userapp hides both together.
        // The row's height stays reserved, as y moves on regardless.
        c.userapp1 = Row(c.userapp, "userapp1", "Manager approval", 0);
        y += Step;
        // The approval date has a node of its own too, and can be shown or hidden apart from the
        // approver's name.
        c.dateApp1 = Ui.Node(panel, "dateApp1", new RectF(0, y, ScreenKit.Width, Step));
        c.dateapp1In = Row(c.dateApp1, "dateapp1In", "Approved on", 0);
        y += Step;

        // The remark captions and labels are made in both modes, so the controller can write to
        // them on the inbox, where they stay hidden.
        Ui.Label(panel, "txtManagerRemarkCaption", new RectF(12, y, 140, 24), "Manager remark", t.TextSmall - 1, t.TextMuted).Object.SetActive(forReport);
        c.txtManagerRemark = Ui.Label(panel, "txtManagerRemark", new RectF(156, y, 312, 24), "", t.TextSmall - 1, t.Text);
        c.txtManagerRemark.Overflow = TextOverflow.Ellipsis;
        c.txtManagerRemark.Object.SetActive(forReport);
        // A hidden remark takes no height. From 619, the report goes to 645 and then 675, while
        // the inbox goes straight to 625 after a small margin of 6.
        y += forReport ? 26 : 0;
        Ui.Label(panel, "txtHRRemarkCaption", new RectF(12, y, 140, 24), "HR remark", t.TextSmall - 1, t.TextMuted).Object.SetActive(forReport);
        c.txtHRRemark = Ui.Label(panel, "txtHRRemark", new RectF(156, y, 312, 24), "", t.TextSmall - 1, t.Text);
        c.txtHRRemark.Overflow = TextOverflow.Ellipsis;
        c.txtHRRemark.Object.SetActive(forReport);
        y += forReport ? 30 : 6;

        Ui.Button(panel, "btnBackSeach", new RectF(12, y, 164, 50), "Back", c.btnBackSeach, ButtonStyle.Secondary, t.TextSmall);
        Ui.Button(panel, "btnpanelOut", new RectF(12, y + 58, 456, 36), "Signed in as…", c.btnpanelOut, ButtonStyle.Flat, t.TextSmall);
        // It spans 184 to 468, exactly the space that Reject and Approve share on the inbox. It
        // starts hidden; shown there, it would overlap both.
        c.btnCancelWaitingItems = Ui.Button(panel, "btnCancelWaitingItems", new RectF(184, y, 284, 50), "Cancel this request", c.AdminCancelResign, ButtonStyle.Danger, t.TextSmall);
        c.btnCancelWaitingItems.Object.SetActive(false);
        // Deciding is possible only from the inbox. Reject uses the same handler as "Reject
        // ticked" in the foot bar, so OnpenPanelCancel serves a single request as well as the
        // ticked ones.
        if (!forReport)
        {
            Ui.Button(panel, "OnpenPanelCancel", new RectF(184, y, 136, 50), "Reject", c.OnpenPanelCancel, ButtonStyle.Danger, t.TextSmall);
            Ui.Button(panel, "AddUser", new RectF(328, y, 140, 50), "Approve", c.AddUser, ButtonStyle.Primary, t.TextSmall);
        }
    }

    /// <summary>
    /// The row components: the picker on the row's button; on the inbox also the tick box and the row's reject button.
    /// </summary>
    public static void Pickers(SceneObject template, bool forReport)
    {
        // Works on the template, before rows are made from it. The template needs a Button at this
        // path, and the inbox also needs the tick box and the reject button looked up below.
        var button = template.Ensure("TitlePanel/Button");
        var picker = button.AddComponent(new EchoIndexAdManagerView());
        var press = button.Require<Button>();
        press.Enabled = true;
        press.OnPress(picker.SelectItem);
        // Report rows can only be opened, so the tick box and the reject button are left as the
        // template has them.
        if (forReport)
        {
            return;
        }

        var select = template.Ensure("TitlePanel/Select");
        var tick = select.AddComponent(new EchoIndexToggleADviewResign());
        var toggle = select.Require<Toggle>();
        toggle.Enabled = true;
        // The tick component gets each change of the box through Changed, separately from the
        // row's open button.
        toggle.OnChange(tick.Changed);

        // The reject button goes beside the open button; its key label stays, unseen, for the picker to read.
        var cancel = template.Ensure("TitlePanel/btnCancel");
        // A template that belongs to no runtime still gets a theme, the default one, so the
        // caption below can be styled.
        var theme = template.Runtime?.Theme ?? Theme.Default;
        // UserApp is set to end at 12 + 148 = 160, so that the reject button, which starts at 164,
        // does not overlap it.
        template.Ensure("TitlePanel/UserApp").Rect = new RectF(12, 146, 148, 22);
        cancel.Rect = new RectF(164, 140, 82, 32);
        // The key label is made transparent and not switched off or removed, because its text is
        // still read; the visible word "Reject" is a separate label. Deleting the unseen one would
        // break the picker.
        cancel.Ensure("Cancel").Require<Label>().Color = Color.Transparent;
        Ui.Label(cancel, "Caption", new RectF(0, 0, 82, 32), "Reject", theme.TextSmall - 1, theme.Warning, TextAlign.Center);
        // The button is switched on explicitly, since only inbox rows offer it.
        cancel.SetActive(true);
        var reject = cancel.AddComponent(new BtnCancelHR());
        var rejectPress = cancel.Require<Button>();
        rejectPress.Enabled = true;
        rejectPress.OnPress(reject.SelectItem);
    }
}
