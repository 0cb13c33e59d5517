using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Calendar;

/// <summary>
/// The calendar's look: a header with the neighbouring months as buttons either side of the month and year, the
/// weekday row from Sunday, and the grid with its three cell templates (a day, today's day, a filler).
/// </summary>
internal static class CalendarLayout
{
    public const float Gap = 4;
    public const float HeaderHeight = 44;
    public const float WeekdaysTop = 50;
    public const float GridTop = 84;

    private static readonly string[] Weekdays = ["Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat"];

    /// <summary>The height a calendar of this width needs: the header, the weekday row and six rows of days.</summary>
    public static float HeightFor(float width) => GridTop + 6 * (CellHeight(width, float.MaxValue) + Gap) - Gap;

    private static float CellWidth(float width) => (width - 6 * Gap) / 7;

    // Six rows always fit the height given, so a shorter panel gets flatter cells rather than an overflowing grid.
    private static float CellHeight(float width, float height) =>
        MathF.Floor(MathF.Min(MathF.Min(48, CellWidth(width)), (height - GridTop + Gap) / 6 - Gap));

    public static Calendar Build(SceneObject panel, RectF rect, Theme t)
    {
        var root = Ui.Node(panel, "Calendar", rect);
        var backdrop = root.AddComponent(new Picture { Tint = Color.Transparent });
        var calendar = root.AddComponent(new Calendar { Backdrop = backdrop });
        var w = rect.W;
        var side = MathF.Floor(w * 0.28f);

        calendar.prevMonth = MonthButton(root, "prevMonth", new RectF(0, 0, side, HeaderHeight), () => calendar.BtnChangeMonth(true), t, left: true);
        calendar.nextMonth = MonthButton(root, "nextMonth", new RectF(w - side, 0, side, HeaderHeight), () => calendar.BtnChangeMonth(false), t, left: false);
        var middle = w - 2 * side;
        calendar.currentMonth = Ui.Button(root, "currentMonth", new RectF(side, 0, middle * 0.62f, HeaderHeight), " ", null, ButtonStyle.Flat, t.TextNormal + 2);
        Caption(calendar.currentMonth, TextAlign.Right, t.Text);
        calendar.currentYear = Ui.Button(root, "currentYear", new RectF(side + middle * 0.62f, 0, middle * 0.38f, HeaderHeight), " ", null, ButtonStyle.Flat, t.TextNormal + 2);
        Caption(calendar.currentYear, TextAlign.Left, t.Primary);

        var cw = CellWidth(w);
        var ch = CellHeight(w, rect.H);
        for (var i = 0; i < 7; i++)
        {
            Ui.Label(root, "Weekday" + i, new RectF(i * (cw + Gap), WeekdaysTop, cw, 24), Weekdays[i], t.TextSmall - 1, i == 0 ? t.Warning : t.TextMuted, TextAlign.Center);
        }

        Ui.Picture(root, "Divider", new RectF(0, GridTop - 8, w, 1), t.Border);

        calendar.DOMContainer = Ui.Node(root, "DOMContainer", new RectF(0, GridTop, w, 6 * (ch + Gap) - Gap));
        calendar.DOMContainer.AddComponent(new GridLayout { Columns = 7, CellWidth = cw, CellHeight = ch, Spacing = Gap });

        var templates = Ui.Node(root, "CellTemplates", new RectF(0, 0, 0, 0));
        templates.SetActive(false);
        calendar.DOM_active = DayCell(calendar, templates, Calendar.ActiveTag, cw, ch, Color.Transparent, t.Text, t);
        calendar.DOM_selected = DayCell(calendar, templates, Calendar.SelectedTag, cw, ch, t.Primary, t.OnPrimary, t);
        calendar.DOM_locked = Cell(templates, Calendar.LockedTag, cw, ch, Color.Transparent, t.Disabled, t);
        calendar.Spares = Ui.Node(root, "Spares", new RectF(0, 0, 0, 0));
        calendar.Spares.SetActive(false);
        return calendar;
    }

    private static void Caption(Button button, TextAlign align, Color color)
    {
        var label = button.Object.Children[0].Require<Label>();
        label.Align = align;
        label.Color = color;
    }

    // The neighbouring month's name beside a chevron that points the way it goes.
    private static Button MonthButton(SceneObject root, string name, RectF rect, Action onPress, Theme t, bool left)
    {
        var button = Ui.Button(root, name, rect, " ", onPress, ButtonStyle.Flat, t.TextSmall);
        var label = button.Object.Children[0];
        label.Rect = left ? new RectF(22, 0, rect.W - 24, rect.H) : new RectF(2, 0, rect.W - 24, rect.H);
        var text = label.Require<Label>();
        text.Align = left ? TextAlign.Left : TextAlign.Right;
        text.Color = t.TextMuted;
        Ui.Picture(button.Object, "Chevron", new RectF(left ? 4 : rect.W - 18, rect.H / 2 - 8, 14, 16), t.Primary).Art = left ? ChevronLeft : ChevronRight;
        return button;
    }

    private static void ChevronLeft(IRenderer r, RectF b, Color tint)
    {
        r.DrawLine(new Vector2(b.Right - 3, b.Y + 1), new Vector2(b.X + 3, b.Y + b.H / 2), 2.5f, tint);
        r.DrawLine(new Vector2(b.X + 3, b.Y + b.H / 2), new Vector2(b.Right - 3, b.Bottom - 1), 2.5f, tint);
    }

    private static void ChevronRight(IRenderer r, RectF b, Color tint)
    {
        r.DrawLine(new Vector2(b.X + 3, b.Y + 1), new Vector2(b.Right - 3, b.Y + b.H / 2), 2.5f, tint);
        r.DrawLine(new Vector2(b.Right - 3, b.Y + b.H / 2), new Vector2(b.X + 3, b.Bottom - 1), 2.5f, tint);
    }

    // A day that can be picked: the cell takes the press, and its own picture is the ring of the picked day.
    private static SceneObject DayCell(Calendar calendar, SceneObject templates, string tag, float cw, float ch, Color fill, Color number, Theme t)
    {
        var cell = Cell(templates, tag, cw, ch, fill, number, t);
        var ring = new Picture { Tint = t.Primary, Art = Ring, FillAmount = 0 };
        cell.AddComponent(ring);
        cell.AddComponent(new Button { Style = ButtonStyle.Flat });
        cell.AddComponent(new CalendarButton { calendar = calendar });
        return cell;
    }

    // The day's picture first (a disc behind the number, or the day's thumbnail), the number second.
    private static SceneObject Cell(SceneObject templates, string tag, float cw, float ch, Color fill, Color number, Theme t)
    {
        var cell = Ui.Node(templates, tag, new RectF(0, 0, cw, ch));
        cell.Tag = tag;
        var d = MathF.Min(cw, ch) - 8;
        Ui.Picture(cell, "Image", new RectF((cw - d) / 2, (ch - d) / 2, d, d), fill, PictureShape.Circle);
        Ui.Label(cell, "Text", new RectF(0, 0, cw, ch), "", t.TextNormal, number, TextAlign.Center);
        return cell;
    }

    private static void Ring(IRenderer r, RectF b, Color tint)
    {
        var d = MathF.Min(b.W, b.H) - 2;
        var square = new RectF(b.X + (b.W - d) / 2, b.Y + (b.H - d) / 2, d, d);
        r.StrokeRoundedRect(square, d / 2, 2, tint);
    }
}
