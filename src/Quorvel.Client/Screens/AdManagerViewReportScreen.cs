/*
 * Builds the report screen, whose components sit on one "Manager" object and share a summary
 * label, a row template and a set of status pictures. Three lists, the initial one, the period
 * search and the status search, have a pane each in the same area. DataInsertAdViewInform handles
 * the mode tabs and the decision panels, and SimplePDF the export. Visibility that depends on the
 * role is left to an OpeningStep, which reads the signed-in user when it runs. Layout, shared
 * references and the starting visibility are set in Build.
 */
using Quorvel.Client.Decisions;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>
/// The report screen: the requests in the user's scope with their status pictures, searched by period (start, end,
/// status and, for role "1", department) or, for the approving roles, by the three status buttons.
/// </summary>
public sealed class AdManagerViewReportScreen : ScreenDefinition
{
    public override string Name => ScreenNames.AdManagerViewReport;

    /// <summary>Where the lists start: under the bars, the summary and the legend.</summary>
    private const float ListTop = ScreenKit.Top + 282;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        var manager = runtime.CreateObject("Manager");
        var period = manager.AddComponent(new SeachUserViewReportAd());
        var initial = manager.AddComponent(new LoadScrollAdViewReport());
        var status = manager.AddComponent(new SearchUserViewReportAd3btn());
        var decide = manager.AddComponent(new DataInsertAdViewInform());
        var pdf = manager.AddComponent(new SimplePDF());

        // Covers the whole screen, so the panes inside it are placed in screen coordinates and
        // start at ListTop themselves.
        var scroll = decide.panelScroll = Ui.Node(canvas, "panelScroll", new RectF(0, 0, ScreenKit.Width, ScreenKit.Height));
        // Ends at ListTop, where the panes begin. Controls added to the search area need room
        // above that line, or ListTop must grow with them.
        var seach = decide.panelSeach = Ui.Node(canvas, "panelSeach", new RectF(0, 0, ScreenKit.Width, ListTop));

        var bar = ScreenKit.Header(canvas, "Reports", "Requests by period and status");
        ScreenKit.IconButton(bar, "btnBackAd", new RectF(8, 14, 48, 48), Icons.Back, period.btnBackAd, Color.White);
        ScreenKit.IconButton(bar, "btnNext", new RectF(ScreenKit.Width - 108, 14, 48, 48), Icons.Reload, initial.btnNext, Color.White);
        ScreenKit.IconButton(bar, "btnOpenPanelLogOut", new RectF(ScreenKit.Width - 56, 14, 48, 48), Icons.Power, period.btnOpenPanelLogOut, Color.White);

        var top = ScreenKit.Top + 82;
        var modes = Ui.Node(seach, "Modes", new RectF(0, top, ScreenKit.Width, 40));
        // Created in the primary style because the screen opens in period mode. This has to agree
        // with statusBar being switched off further down.
        var byPeriod = Ui.Button(modes, "Option1", new RectF(12, 0, 224, 40), "By period", decide.Option1, ButtonStyle.Primary, t.TextSmall);
        var byStatus = Ui.Button(modes, "Option2", new RectF(244, 0, 224, 40), "By status", decide.Option2, ButtonStyle.Secondary, t.TextSmall);

        // The tab of the mode in force stands out.
        void Tabs(Button on, Button off)
        {
            (on.Style, off.Style) = (ButtonStyle.Primary, ButtonStyle.Secondary);
            // The caption is a separate Label under the button, so its colour is set along with
            // the style to keep the text readable on the new fill.
            on.Object.Ensure("Text").Require<Label>().Color = t.OnPrimary;
            off.Object.Ensure("Text").Require<Label>().Color = t.OnSecondary;
        }

        // Adds a second handler beside the one given at creation: decide.Option1 changes the mode
        // and this one recolours the tabs. It relies on OnPress keeping the earlier handler.
        byPeriod.OnPress(() => Tabs(byPeriod, byStatus));
        byStatus.OnPress(() => Tabs(byStatus, byPeriod));

        // Period mode: the two dates (a tap opens the calendar), the status and department filters, the search.
        var dates = top + 48;
        Ui.Label(seach, "txtFrom", new RectF(12, dates, 44, 44), "From", t.TextSmall, t.TextMuted);
        // Despite their names, DropMonth shows the start date and DropYear the end date. Each is a
        // whole date picked in the calendar.
        period.DropMonth = DateField(seach, "DropMonth", "btnSelectStartDate", new RectF(56, dates, 160, 44), period.btnSelectStartDate);
        Ui.Label(seach, "txtTo", new RectF(226, dates, 28, 44), "to", t.TextSmall, t.TextMuted);
        period.DropYear = DateField(seach, "DropYear", "btnSelectEndDate", new RectF(254, dates, 160, 44), period.btnSelectEndDate);
        var filters = period.periodBar = Ui.Node(seach, "periodBar", new RectF(0, dates + 52, ScreenKit.Width, 44));
        period.DropStatus = Ui.Dropdown(filters, "DropStatus", new RectF(12, 0, 140, 44), SeachUserViewReportAd.StatusOptions);
        // Created without options, unlike the status filter with its fixed list. The period
        // component holds the reference through which departments can be filled in.
        period.DropDepartment = Ui.Dropdown(filters, "DropDepartment", new RectF(160, 0, 140, 44), Array.Empty<string>());
        period.DropDepartment.Size = t.TextSmall;
        Ui.Button(filters, "SeachUserAd", new RectF(308, 0, 76, 44), "Search", period.SeachUserAd, ButtonStyle.Primary, t.TextSmall);
        // The press goes to SimplePDF, but the button itself is kept by the period component,
        // which can then control it along with the search.
        period.btnExportPDF = Ui.Button(filters, "btnExportPDF", new RectF(392, 0, 76, 44), "PDF", pdf.btnExportPDF, ButtonStyle.Secondary, t.TextSmall);

        // Role "1", who exports, has no modes: the opening of the latest report takes their place.
        var reports = Ui.Node(seach, "pdfBar", new RectF(0, top, ScreenKit.Width, 40));
        Ui.Label(reports, "txtPdf", new RectF(12, 0, 224, 40), "PDF report of the search", t.TextSmall, t.TextMuted);
        Ui.Button(reports, "btnOpenURL", new RectF(244, 0, 224, 40), "Open the last PDF", pdf.btnOpenURL, ButtonStyle.Secondary, t.TextSmall);

        // Status mode: the three buttons, in the place of the period's bars.
        var buttons = period.statusBar = Ui.Node(seach, "statusBar", new RectF(0, dates, ScreenKit.Width, 96));
        // Pairs each button with the colour of its status, so the handler below can restyle all
        // three from one list.
        var statusButtons = new[]
        {
            (Button: Ui.Button(buttons, "btnX", new RectF(12, 0, 144, 48), "Rejected", status.btnX, ButtonStyle.Secondary, t.TextSmall), Fill: StatusPictures.RejectedColor),
            (Button: Ui.Button(buttons, "btnW", new RectF(168, 0, 144, 48), "Waiting", status.btnW, ButtonStyle.Secondary, t.TextSmall), Fill: StatusPictures.WaitingManagerColor),
            (Button: Ui.Button(buttons, "btnY", new RectF(324, 0, 144, 48), "Approved", status.btnY, ButtonStyle.Secondary, t.TextSmall), Fill: StatusPictures.ApprovedColor),
        };

        // The status whose requests are listed stands out in its colour; the others wait in the plain style.
        foreach (var (pressed, _) in statusButtons)
        {
            // Each pass of the loop has its own pressed variable, so each handler remembers its
            // own button.
            pressed.OnPress(() =>
            {
                foreach (var (b, fill) in statusButtons)
                {
                    // A null fill returns a button to its style's colour. After Waiting and then
                    // Approved, btnW goes back to null and btnY gets ApprovedColor.
                    b.Fill = b == pressed ? fill : null;
                    b.Object.Ensure("Text").Require<Label>().Color = b == pressed ? t.OnPrimary : t.OnSecondary;
                }
            });
        }

        Ui.Label(buttons, "txtStatusHint", new RectF(12, 56, 270, 36), "Your staff's requests as they stand", t.TextSmall - 1, t.TextMuted);
        Ui.Button(buttons, "btnAdManagerViewResign", new RectF(288, 56, 180, 36), "To the approvals", period.btnAdManagerViewResign, ButtonStyle.Flat, t.TextSmall - 1);
        // The screen opens in period mode, so the status buttons start hidden.
        buttons.SetActive(false);

        // The period and status searches write to this one label, so the later result replaces the
        // earlier text. A long text is cut with an ellipsis.
        var summary = Ui.Label(seach, "txtThongBao", new RectF(12, dates + 102, 456, 30), "", t.TextNormal - 1, t.Text);
        summary.Overflow = TextOverflow.Ellipsis;
        period.txtThongBao = status.txtThongBao = summary;
        Legend(seach, new RectF(12, dates + 134, 456, 22), t);

        // One pane per list: whichever list fetched last is shown.
        var area = new RectF(0, ListTop, ScreenKit.Width, ScreenKit.Height - ListTop);
        var (initialPane, initialList, initialWarning) = ScreenKit.ListPane(scroll, "InitialPane", area);
        var (periodPane, periodList, periodWarning) = ScreenKit.ListPane(scroll, "PeriodPane", area);
        var (statusPane, statusList, statusWarning) = ScreenKit.ListPane(scroll, "StatusPane", area);
        (initial.content, initial.txtWarning1, initial.pane) = (initialList.Content, initialWarning, initialPane);
        (period.content, period.txtWarning1, period.pane) = (periodList.Content, periodWarning, periodPane);
        (status.content, status.txtWarning1, status.pane) = (statusList.Content, statusWarning, statusPane);
        // The initial list is the one visible at the start. The other two panes lie over the same
        // area and wait for their own searches.
        periodPane.SetActive(false);
        statusPane.SetActive(false);

        var templates = ScreenKit.Templates(canvas);
        // The three lists clone the same template, so a change to this row, such as the pickers
        // added next, reaches all of them. It must be complete before rows are made.
        var row = initial.template = period.template = status.template = ReportRow(templates, t);
        DecisionPanels.Pickers(row, forReport: true);
        // All is called once and the three lists receive the same array. The legend relies on the
        // same order of pictures.
        initial.availableIcons = period.availableIcons = status.availableIcons = StatusPictures.All();

        DecisionPanels.Build(canvas, decide, t, forReport: true);
        // Read after DecisionPanels.Build, which receives decide to set up its panels. Copied
        // earlier, the reference could still be unset.
        status.panelLoading = decide.panelLoading;

        (period.PanelXacNhan, period.txtWarning) = ScreenKit.SearchWarning(canvas, period.btnClosePanelXacNhan);
        (period.panelLogout, period.userdomain) = ScreenKit.LogoutCard(canvas, "panelLogout", "userdomain", "btnLogOut", period.btnLogOut, "btnClosePanelLogOut", period.btnClosePanelLogOut);

        // The status buttons belong to the approving roles; role "1" has no status mode at all.
        manager.AddComponent(new OpeningStep(() =>
        {
            // The role is read when the step runs, not while the screen is being laid out.
            var adlogin = SignInState.Get(runtime);
            // The whole "2", "3" or "4" pattern is tested first and then combined with the account
            // check. Role "3" gives true for a normal account and false for a test account, and
            // role "1" gives false for both.
            var hasStatusLists = adlogin.role is "2" or "3" or "4" && !ClientSettings.Of(runtime).IsTestAccount(adlogin.user);
            modes.Ensure("Option2").SetActive(hasStatusLists);
            // The mode tabs and the PDF bar share one rectangle, so these opposite conditions show
            // exactly one of them. A role other than "1" without status lists still sees the "By
            // period" tab.
            modes.SetActive(adlogin.role != "1");
            reports.SetActive(adlogin.role == "1");
            if (adlogin.role == "1")
            {
                summary.Text = "Pick the period and the department, then Search.";
            }
        }));
    }

    // A drop-down that only shows a date; a tap on it opens the calendar instead of a list.
    private static Dropdown DateField(SceneObject parent, string name, string opener, RectF rect, Action open)
    {
        // The drop-down gets no options and serves as a display. The button placed over the same
        // rectangle draws nothing, through its empty paint callback, and takes the tap.
        var field = Ui.Dropdown(parent, name, rect, Array.Empty<string>());
        ScreenKit.IconButton(parent, opener, rect, (_, _, _) => { }, open);
        return field;
    }

    // The request row with a larger status picture and, on its button, a caption in place of the key it carries.
    private static SceneObject ReportRow(SceneObject templates, Theme t)
    {
        // Starts from the common request row and adapts it by path, so the names used below must
        // match the tree that RowTemplates.Request builds.
        var row = RowTemplates.Request(templates, t);
        row.Ensure("TitlePanel/Status").Rect = new RectF(10, 9, 22, 22);
        var button = row.Ensure("TitlePanel/Button");
        // The label is made transparent, not removed, because its text is the key the button
        // carries. Caption is added after it as a second Label, which matters to code that reads
        // the first label under an object, as EchoIndex.FirstLabel does.
        button.Ensure("StaffCode2").Require<Label>().Color = Color.Transparent;
        Ui.Label(button, "Caption", new RectF(0, 0, button.Rect.W, button.Rect.H), "Details", t.TextSmall - 1, t.OnSecondary, TextAlign.Center);
        // Switches off the row's Select part, which the report list does not offer.
        row.Ensure("TitlePanel/Select").SetActive(false);
        return row;
    }

    /// <summary>
    /// Draws one circle and one word per status picture, from left to right, with x holding the
    /// left edge of the current entry.
    /// </summary>
    private static void Legend(SceneObject parent, RectF rect, Theme t)
    {
        var legend = Ui.Node(parent, "Legend", rect);
        var pictures = StatusPictures.All();
        var x = 0f;
        // One width per picture, in the order of StatusPictures.All. They add up to 456, the width
        // of the rectangle passed in, and put the entries at 0, 104, 232, 308 and 378. A further
        // picture needs a width here and a word in StatusPictures.Words, or the index runs out of
        // range.
        var widths = new[] { 104f, 128f, 76f, 70f, 78f };
        for (var i = 0; i < pictures.Length; i++)
        {
            var p = Ui.Picture(legend, "Legend" + i, new RectF(x, 3, 16, 16), pictures[i].Tint, PictureShape.Circle, pictures[i].Sprite);
            p.Art = pictures[i].Art;
            // The text starts 19 after the entry's left edge, which is the 16-wide circle plus a
            // gap of 3. The first entry therefore leaves 104 - 19 = 85 for its word.
            Ui.Label(legend, "LegendText" + i, new RectF(x + 19, 0, widths[i] - 19, 22), StatusPictures.Words[i], t.TextSmall - 3, t.TextMuted);
            x += widths[i];
        }
    }
}
