using Quorvel.Engine.Core;
using Quorvel.Engine.Input;

namespace Quorvel.Client.Calendar;

/// <summary>On each day cell: hands the clicks that land on the cell to its calendar, with the day's record.</summary>
public sealed class CalendarButton : Component, IPointerClickHandler
{
    public Calendar? calendar;
    public ButtonEventData? data;

    public void SetCalendar(Calendar targetCalendar, ButtonEventData eventData)
    {
        calendar = targetCalendar;
        data = eventData;
    }

    /// <summary>A cell parked between redraws shows no day.</summary>
    public void Unlink() => data = null;

    public void OnPointerClick(PointerClick click)
    {
        // A template or a parked cell shows no day.
        if (calendar != null && data != null)
        {
            calendar.SendClickEvents(click, data);
        }
    }
}
