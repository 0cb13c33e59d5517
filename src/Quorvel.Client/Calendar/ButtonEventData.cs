using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Calendar;

/// <summary>What the calendar keeps for one day: its thumbnail, its events and the cell that showed it last.</summary>
public sealed class ButtonEventData
{
    public Artwork? eventImage;
    public readonly List<ButtonEvent> buttonEvents = new();

    /// <summary>The day cell's button in the month last drawn; none before the day was drawn.</summary>
    public Button? button;
}
