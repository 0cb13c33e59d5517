using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Calendar;

/// <summary>What a screen does with a picked day; the screen's controller on "Manager" implements it.</summary>
public interface ICalendarTarget
{
    void DatePicked(DateTime day);
}

/// <summary>
/// A month-grid date picker: seven columns from Sunday, the last days of the previous month as muted fillers,
/// today and the picked day marked. A pick goes to the <see cref="ICalendarTarget"/> on "Manager".
/// </summary>
public sealed class Calendar : Component
{
    /// <summary>The header's month names, January spelled as the company's app always spelled it.</summary>
    public static readonly string[] Months =
    [
        "Janurary", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December",
    ];

    public const float Cell = 56;
    public const float CellHeight = 44;

    public DateTime today;
    public DateTime targetDate;
    public DateTime firstDOM;
    public DateTime? selected;

    public Button prevMonth = null!;
    public Button nextMonth = null!;
    public Button currentMonth = null!;
    public Button currentYear = null!;
    public SceneObject DOMContainer = null!;

    public readonly List<Action<DateTime>> OnSelectionChanged = new();
    public readonly List<Action<DateTime, DateTime>> OnMonthChanged = new();
    public readonly List<Action> OnCalendarUpdated = new();

    /// <summary>The clock of "today"; tests set a fixed one.</summary>
    public TimeProvider Time = TimeProvider.System;

    private bool _opened;
    private ICalendarTarget? _target;

    public override void OnOpen()
    {
        _target = Runtime.Ensure(ScreenNames.Manager).Components.OfType<ICalendarTarget>().FirstOrDefault()
            ?? throw new InvalidOperationException($"no calendar target on '{ScreenNames.Manager}'");
    }

    public override void OnFrame()
    {
        // Set up the first time it is shown, on the month of today; later showings keep the month last shown.
        if (!_opened && Object.ActiveInHierarchy)
        {
            _opened = true;
            today = targetDate = Time.GetLocalNow().DateTime;
            UpdateCalandarDisplay();
        }
    }

    /// <summary>The weekday of the month's first day, Sunday 0: the number of filler cells before day 1.</summary>
    public static int LeadingCount(DateTime inMonth) => (int)new DateTime(inMonth.Year, inMonth.Month, 1).DayOfWeek;

    /// <summary>The day numbers of the filler cells: the last days of the previous month, in order.</summary>
    public static int[] LeadingDays(DateTime inMonth)
    {
        var w = LeadingCount(inMonth);
        var before = inMonth.Month == 1 ? 31 : DateTime.DaysInMonth(inMonth.Year, inMonth.Month - 1);
        var days = new int[w];
        for (var k = 1; k <= w; k++)
        {
            days[k - 1] = before + k - w;
        }

        return days;
    }

    /// <summary>One month back or forward, the day kept or clipped to the last day of a shorter month.</summary>
    public static DateTime ShiftMonth(DateTime date, bool prev) => date.AddMonths(prev ? -1 : 1);

    /// <summary>Today's highlight: its day number in its month, whatever the year shown.</summary>
    public static bool IsToday(DateTime shown, int day, DateTime today) => day == today.Day && shown.Month == today.Month;

    public void BtnChangeMonth(bool prev)
    {
        var previous = targetDate;
        targetDate = ShiftMonth(targetDate, prev);
        UpdateCalandarDisplay();
        foreach (var handler in OnMonthChanged)
        {
            handler(previous, targetDate);
        }
    }

    public void UpdateCalandarDisplay()
    {
        SetCaption(currentMonth, Months[targetDate.Month - 1]);
        SetCaption(prevMonth, Months[(targetDate.Month + 10) % 12]);
        SetCaption(nextMonth, Months[targetDate.Month % 12]);
        SetCaption(currentYear, targetDate.Year.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GenerateDOM();
        foreach (var handler in OnCalendarUpdated)
        {
            handler();
        }
    }

    private static void SetCaption(Button button, string text) => button.Object.Ensure("Text").Require<Label>().Text = text;

    private void GenerateDOM()
    {
        foreach (var cell in DOMContainer.Children.ToArray())
        {
            Runtime.Destroy(cell);
        }

        var t = Runtime.Theme;
        firstDOM = new DateTime(targetDate.Year, targetDate.Month, 1);
        var leading = LeadingDays(targetDate);
        var position = 0;
        foreach (var day in leading)
        {
            Ui.Label(DOMContainer, "Prev_Day " + (position + 1), CellRect(position), day.ToString(System.Globalization.CultureInfo.InvariantCulture),
                t.TextNormal, t.Disabled, TextAlign.Center);
            position++;
        }

        var days = DateTime.DaysInMonth(targetDate.Year, targetDate.Month);
        for (var n = 1; n <= days; n++, position++)
        {
            var date = new DateTime(targetDate.Year, targetDate.Month, n);
            var style = IsToday(targetDate, n, today) ? ButtonStyle.Primary
                : selected == date ? ButtonStyle.Secondary : ButtonStyle.Flat;
            var picked = date;
            Ui.Button(DOMContainer, "Day " + n, CellRect(position), n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => BtnDayViewEvents(picked), style, t.TextNormal);
        }
    }

    private static RectF CellRect(int position) =>
        new(position % 7 * (Cell + 4), position / 7 * (CellHeight + 4), Cell, CellHeight);

    /// <summary>Picks a day of the month shown.</summary>
    public void BtnDayViewEvents(DateTime day)
    {
        selected = day;
        foreach (var handler in OnSelectionChanged)
        {
            handler(day);
        }

        (_target ?? throw new InvalidOperationException("the calendar was not opened")).DatePicked(day);
        GenerateDOM();
    }

    /// <summary>Builds the calendar into a panel: header with the month buttons and the year, the weekday row, the grid.</summary>
    public static Calendar Build(SceneObject panel, RectF rect, Theme t)
    {
        var root = Ui.Node(panel, "Calendar", rect);
        var calendar = root.AddComponent(new Calendar());
        var w = 7 * (Cell + 4) - 4;
        calendar.prevMonth = Ui.Button(root, "prevMonth", new RectF(0, 0, 110, 40), " ", () => calendar.BtnChangeMonth(true), ButtonStyle.Flat, t.TextSmall);
        calendar.currentMonth = Ui.Button(root, "currentMonth", new RectF(114, 0, 150, 40), " ", null, ButtonStyle.Flat, t.TextNormal + 2);
        calendar.currentYear = Ui.Button(root, "currentYear", new RectF(264, 0, 64, 40), " ", null, ButtonStyle.Flat, t.TextNormal + 2);
        calendar.nextMonth = Ui.Button(root, "nextMonth", new RectF(w - 110, 0, 110, 40), " ", () => calendar.BtnChangeMonth(false), ButtonStyle.Flat, t.TextSmall);
        var names = new[] { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" };
        for (var i = 0; i < 7; i++)
        {
            Ui.Label(root, "Weekday" + i, new RectF(i * (Cell + 4), 46, Cell, 24), names[i], t.TextSmall - 1, i == 0 ? t.Warning : t.TextMuted, TextAlign.Center);
        }

        calendar.DOMContainer = Ui.Node(root, "DOMContainer", new RectF(0, 76, w, 6 * (CellHeight + 4)));
        return calendar;
    }
}
