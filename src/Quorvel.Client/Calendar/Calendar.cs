using System.Globalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Calendar;

/// <summary>What a screen does with a picked day; the screen's controller on "Manager" implements it.</summary>
public interface ICalendarTarget
{
    void DatePicked(DateTime day);
}

/// <summary>
/// A month-grid date picker: seven columns from Sunday, the last days of the previous month as muted fillers,
/// today and the picked day marked. Each day keeps a record of named events with an optional thumbnail. A pick
/// goes to the <see cref="ICalendarTarget"/> on "Manager".
/// </summary>
public sealed class Calendar : Component
{
    /// <summary>The header's month names, January spelled as the company's app always spelled it.</summary>
    public static readonly string[] Months =
    [
        "Janurary", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December",
    ];

    // Tags of the three cell kinds: a cell goes back to the spares of its kind when the grid is rebuilt.
    internal const string LockedTag = "DOM_locked";
    internal const string ActiveTag = "DOM_active";
    internal const string SelectedTag = "DOM_selected";

    // Names and numbers made once, so a redraw allocates no text.
    private static readonly string[] DayNames = Enumerable.Range(0, 32).Select(n => "Day " + n).ToArray();
    private static readonly string[] PrevNames = Enumerable.Range(0, 7).Select(n => "Prev_Day " + n).ToArray();
    private static readonly string[] Numbers = Enumerable.Range(0, 32).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    public DateTime today;
    public DateTime targetDate;
    public DateTime firstDOM;
    public SelectedButton? selected;

    /// <summary>One record per day shown so far, keyed by the day's midnight; never dropped while the calendar lives.</summary>
    public readonly Dictionary<DateTime, ButtonEventData> events = new();

    public Button prevMonth = null!;
    public Button nextMonth = null!;
    public Button currentMonth = null!;
    public Button currentYear = null!;
    public SceneObject DOMContainer = null!;
    public SceneObject DOM_active = null!;
    public SceneObject DOM_selected = null!;
    public SceneObject DOM_locked = null!;

    /// <summary>Drawn as the calendar's own picture on every redraw, when set.</summary>
    public Artwork? background;

    public readonly List<Action<ButtonEventData>> OnButtonClicked = new();
    public readonly List<Action<ButtonEventData>> OnButtonDoubleClicked = new();
    public readonly List<Action<ButtonEventData>> OnButtonRightClicked = new();
    public readonly List<Action<ButtonEventData>> OnSelectionChanged = new();
    public readonly List<Action<DateTime, DateTime>> OnMonthChanged = new();
    public readonly List<Action> OnCalendarUpdated = new();
    public readonly List<Action<ButtonEvent>> OnEventCreated = new();
    public readonly List<Action<IReadOnlyList<ButtonEvent>>> OnEventRemoved = new();

    /// <summary>The clock of "today"; tests set a fixed one.</summary>
    public TimeProvider Time = TimeProvider.System;

    /// <summary>The calendar's own picture, which shows <see cref="background"/>.</summary>
    public Picture Backdrop = null!;

    /// <summary>Where cells wait between redraws, hidden; the grid takes them back before it clones a template.</summary>
    public SceneObject Spares = null!;

    private readonly List<SceneObject> _spareLocked = new();
    private readonly List<SceneObject> _spareActive = new();
    private readonly List<SceneObject> _spareSelected = new();
    private bool _opened;
    private ICalendarTarget? _target;
    private int _year;
    private string _yearText = "";

    /// <summary>Whether the calendar has been shown and drawn its first month.</summary>
    public bool IsSetUp => _opened;

    /// <summary>The number of filler cells before day 1 of the month shown.</summary>
    public int Leading => LeadingCount(targetDate);

    public override void OnOpen() => _target = Partners.OnManager<ICalendarTarget>(Runtime);

    public override void OnFrame()
    {
        // Set up the first time it is shown, on the month of today; later showings keep the month last shown.
        if (!_opened && Object.ActiveInHierarchy)
        {
            SetUp();
        }
    }

    /// <summary>The first showing: today's month, the templates hidden.</summary>
    public void SetUp()
    {
        _opened = true;
        today = targetDate = Time.GetLocalNow().DateTime;
        DOM_active.SetActive(false);
        DOM_selected.SetActive(false);
        DOM_locked.SetActive(false);
        DOMContainer.Scale = 1;
        UpdateCalandarDisplay();
    }

    /// <summary>The weekday of the month's first day, Sunday 0: the number of filler cells before day 1.</summary>
    public static int LeadingCount(DateTime inMonth) => (int)new DateTime(inMonth.Year, inMonth.Month, 1).DayOfWeek;

    /// <summary>The number of days of the month before (December's 31 before January).</summary>
    public static int DaysBefore(DateTime inMonth) => inMonth.Month == 1 ? 31 : DateTime.DaysInMonth(inMonth.Year, inMonth.Month - 1);

    /// <summary>The day numbers of the filler cells: the last days of the previous month, in order.</summary>
    public static int[] LeadingDays(DateTime inMonth)
    {
        var w = LeadingCount(inMonth);
        var before = DaysBefore(inMonth);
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
        for (var i = 0; i < OnMonthChanged.Count; i++)
        {
            OnMonthChanged[i](previous, targetDate);
        }
    }

    public void UpdateCalandarDisplay()
    {
        SetCaption(currentMonth, Months[targetDate.Month - 1]);
        SetCaption(prevMonth, Months[(targetDate.Month + 10) % 12]);
        SetCaption(nextMonth, Months[targetDate.Month % 12]);
        SetCaption(currentYear, YearText(targetDate.Year));
        GenerateDOM();
        if (background != null)
        {
            background.ShowOn(Backdrop);
        }

        for (var i = 0; i < OnCalendarUpdated.Count; i++)
        {
            OnCalendarUpdated[i]();
        }
    }

    private string YearText(int year)
    {
        if (year != _year || _yearText.Length == 0)
        {
            _year = year;
            _yearText = year.ToString(CultureInfo.InvariantCulture);
        }

        return _yearText;
    }

    private static void SetCaption(Button button, string text) => button.Object.Children[0].Require<Label>().Text = text;

    private void GenerateDOM()
    {
        var cells = DOMContainer.Children;
        for (var i = cells.Count - 1; i >= 0; i--)
        {
            Park(cells[i]);
        }

        var days = DateTime.DaysInMonth(targetDate.Year, targetDate.Month);
        firstDOM = new DateTime(targetDate.Year, targetDate.Month, 1);
        var w = LeadingCount(firstDOM);
        var before = DaysBefore(firstDOM);
        for (var k = 1; k <= w; k++)
        {
            var cell = Take(DOM_locked, _spareLocked, PrevNames[k]);
            cell.Children[1].Require<Label>().Text = Numbers[before + k - w];
        }

        var picked = selected?.date;
        for (var n = 1; n <= days; n++)
        {
            var isToday = IsToday(targetDate, n, today);
            var cell = isToday ? Take(DOM_selected, _spareSelected, DayNames[n]) : Take(DOM_active, _spareActive, DayNames[n]);
            (cell.FirstInTree<Label>() ?? throw new InvalidOperationException($"the cell '{cell.Name}' has no label")).Text = Numbers[n];
            var date = firstDOM.AddDays(n - 1);
            var data = Record(date);
            if (data.eventImage != null)
            {
                data.eventImage.ShowOn(DayPicture(cell));
            }

            var button = cell.Require<Button>();
            cell.Require<CalendarButton>().SetCalendar(this, data);
            data.button = button;
            Mark(cell, date == picked);
        }

        // Place the cells now, so a click before the next drawing finds them where they will be drawn.
        DOMContainer.Get<GridLayout>()?.Layout();
    }

    // A cell back to the spares of its kind, under a name no day answers to; anything else in the grid goes.
    private void Park(SceneObject cell)
    {
        var spares = cell.Tag switch
        {
            LockedTag => _spareLocked,
            ActiveTag => _spareActive,
            SelectedTag => _spareSelected,
            _ => null,
        };
        if (spares == null)
        {
            Runtime.Destroy(cell);
            DOMContainer.RemoveChild(cell);
            return;
        }

        cell.Name = cell.Tag;
        cell.Get<CalendarButton>()?.Unlink();
        Spares.AddChild(cell);
        spares.Add(cell);
    }

    private SceneObject Take(SceneObject template, List<SceneObject> spares, string name)
    {
        SceneObject cell;
        if (spares.Count > 0)
        {
            cell = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            DOMContainer.AddChild(cell);
            ResetPicture(cell, template);
        }
        else
        {
            cell = Runtime.Instantiate(template, DOMContainer);
            Hook(cell);
        }

        cell.Name = name;
        cell.SetActive(true);
        cell.Scale = 1;
        return cell;
    }

    // A new cell's button picks its own day; kept apart so the closure is made for new cells only.
    private void Hook(SceneObject cell)
    {
        if (cell.Get<Button>() is { } button)
        {
            button.OnPress(() => BtnDayViewEvents(button));
        }
    }

    // A thumbnail shown on a cell last time must not stay on the day that cell shows now.
    private static void ResetPicture(SceneObject cell, SceneObject template)
    {
        var from = DayPicture(template);
        var to = DayPicture(cell);
        to.Sprite = from.Sprite;
        to.Art = from.Art;
        to.Tint = from.Tint;
        to.Shape = from.Shape;
    }

    private static Picture DayPicture(SceneObject cell) => cell.Children[0].Require<Picture>();

    // The picked day's ring is the cell's own picture.
    private static void Mark(SceneObject cell, bool picked)
    {
        if (cell.Get<Picture>() is { } ring)
        {
            ring.FillAmount = picked ? 1 : 0;
        }
    }

    /// <summary>Picks the day of the tapped cell: its number is the label of the cell's second child.</summary>
    public void BtnDayViewEvents(Button btn)
    {
        var cell = btn.Object;
        var text = cell.Children.Count > 1 ? cell.Children[1].Get<Label>()?.Text : null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > DateTime.DaysInMonth(targetDate.Year, targetDate.Month))
        {
            Log.Write($"Calendar: the cell '{cell.Name}' holds no day of the month shown ('{text}')");
            return;
        }

        var date = new DateTime(targetDate.Year, targetDate.Month, n);
        var data = Record(date);
        selected = new SelectedButton(btn, date, data);
        for (var i = 0; i < OnSelectionChanged.Count; i++)
        {
            OnSelectionChanged[i](data);
        }

        var cells = DOMContainer.Children;
        for (var i = 0; i < cells.Count; i++)
        {
            Mark(cells[i], cells[i] == cell);
        }

        (_target ?? throw new InvalidOperationException("the calendar was not opened")).DatePicked(date);
    }

    /// <summary>Routes a click on a day cell: right click, double click, or a plain click; other buttons raise nothing.</summary>
    public void SendClickEvents(PointerClick eventData, ButtonEventData buttonData)
    {
        var subscribers = eventData.Button switch
        {
            PointerButton.Right => OnButtonRightClicked,
            PointerButton.Left when eventData.ClickCount > 1 => OnButtonDoubleClicked,
            PointerButton.Left => OnButtonClicked,
            _ => null,
        };
        if (subscribers == null)
        {
            return;
        }

        for (var i = 0; i < subscribers.Count; i++)
        {
            subscribers[i](buttonData);
        }
    }

    /// <summary>The record of a day of the month shown; made when missing.</summary>
    private ButtonEventData Record(DateTime date)
    {
        if (!events.TryGetValue(date, out var data))
        {
            events[date] = data = new ButtonEventData();
        }

        return data;
    }

    private DateTime DayOf(int day)
    {
        var days = DateTime.DaysInMonth(targetDate.Year, targetDate.Month);
        if (day < 1 || day > days)
        {
            throw new ArgumentOutOfRangeException(nameof(day), day, $"{Months[targetDate.Month - 1]} {targetDate.Year} has days 1 to {days}");
        }

        return new DateTime(targetDate.Year, targetDate.Month, day);
    }

    private ButtonEventData DayRecord(int day) => Record(DayOf(day));

    /// <summary>Shows the day's thumbnail on its cell. A cleared thumbnail stays shown until the next redraw.</summary>
    public void ReloadDay(int day)
    {
        var data = DayRecord(day);
        var position = day + Leading - 1;
        if (data.eventImage != null && position < DOMContainer.Children.Count)
        {
            data.eventImage.ShowOn(DayPicture(DOMContainer.Children[position]));
        }
    }

    public IReadOnlyList<ButtonEvent> GetEvents(int day) => DayRecord(day).buttonEvents;

    public Artwork? GetButtonThumbnail(int day) => DayRecord(day).eventImage;

    /// <summary>Sets the day's thumbnail; the cell shows it at the next <see cref="ReloadDay"/> or redraw.</summary>
    public void SetEventThumbnail(int day, Artwork? eventThumbnail) => DayRecord(day).eventImage = eventThumbnail;

    public void AddEvent(int day, string eventName, Artwork? eventThumbnail, bool useAsThumbnail) =>
        AddEvent(day, new ButtonEvent(eventName, DayOf(day), eventThumbnail), useAsThumbnail);

    public void AddEvent(int day, ButtonEvent eventData, bool useAsThumbnail)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var data = DayRecord(day);
        var at = data.buttonEvents.Count;
        data.buttonEvents.Add(eventData);
        if (useAsThumbnail)
        {
            data.eventImage = eventData.image;
        }

        ReloadDay(day);
        EventCreated(data.buttonEvents[at]);
    }

    /// <summary>Adds the events in order; <paramref name="buttonThumbnail"/>, when given, lends the day its picture.</summary>
    public void AddEvent(int day, IReadOnlyList<ButtonEvent> eventData, ButtonEvent? buttonThumbnail)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var data = DayRecord(day);
        var at = data.buttonEvents.Count;
        data.buttonEvents.AddRange(eventData);
        if (buttonThumbnail != null)
        {
            data.eventImage = buttonThumbnail.image;
        }

        ReloadDay(day);

        // Nothing added, nothing to announce.
        if (data.buttonEvents.Count > at)
        {
            EventCreated(data.buttonEvents[at]);
        }
    }

    public void RemoveEvent(int day, ButtonEvent eventData) => RemoveEvent(day, [eventData]);

    public void RemoveEvent(int day, IReadOnlyList<ButtonEvent> eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var data = DayRecord(day);
        foreach (var e in eventData)
        {
            data.buttonEvents.Remove(e);
        }

        ReloadDay(day);
        EventRemoved(data.buttonEvents);
    }

    public void RemoveAllEvents(int day)
    {
        var data = DayRecord(day);
        data.buttonEvents.Clear();
        ReloadDay(day);
        EventRemoved(data.buttonEvents);
    }

    private void EventCreated(ButtonEvent first)
    {
        for (var i = 0; i < OnEventCreated.Count; i++)
        {
            OnEventCreated[i](first);
        }
    }

    private void EventRemoved(List<ButtonEvent> eventDataList)
    {
        for (var i = 0; i < OnEventRemoved.Count; i++)
        {
            OnEventRemoved[i](eventDataList);
        }
    }

    /// <summary>Builds the calendar into a panel: header with the month buttons and the year, the weekday row, the grid.</summary>
    public static Calendar Build(SceneObject panel, RectF rect, Theme t) => CalendarLayout.Build(panel, rect, t);

    /// <summary>The height a calendar of this width needs for six rows of days.</summary>
    public static float HeightFor(float width) => CalendarLayout.HeightFor(width);
}
