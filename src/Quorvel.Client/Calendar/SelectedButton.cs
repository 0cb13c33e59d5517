using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Calendar;

/// <summary>The last picked day: its cell's button, its date and its record.</summary>
public sealed record SelectedButton(Button button, DateTime date, ButtonEventData eventData);
