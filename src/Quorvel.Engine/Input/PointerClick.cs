using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>A finished click on a widget: which button, where, and how many left clicks came in quick succession.</summary>
public readonly record struct PointerClick(PointerButton Button, Vector2 Position, int ClickCount);

/// <summary>
/// A component beside a widget that wants to hear the clicks landing on it, right clicks and double clicks too;
/// called in the widget-event step, after the widget's own handlers.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerClick click);
}
