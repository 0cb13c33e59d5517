/*
 * Holds input state with two lifetimes: held keys, the left button and the pointer position last
 * until something changes them, while key presses, key releases, wheel travel and the event list
 * last one frame. BeginFrame empties the per-frame part, and Apply then folds in one event at a
 * time. Apply does not store the event; the list is filled through Buffer.
 */
using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>The keyboard and pointer as this frame sees them.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<InputEvent> _events = new();

    public Vector2 Pointer { get; private set; }

    public bool PointerDown { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>This frame's events, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool WasReleased(Key key) => _released.Contains(key);

    public bool ControlDown => _down.Contains(Key.Control);

    internal List<InputEvent> Buffer => _events;

    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _events.Clear();
        Wheel = 0;
    }

    internal void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                Pointer = e.Position;
                break;
            case InputEventKind.PointerDown:
                Pointer = e.Position;
                // Other buttons OR in false, so a right press leaves a held left button as it was.
                PointerDown |= e.Button == PointerButton.Left;
                break;
            case InputEventKind.PointerUp:
                Pointer = e.Position;
                PointerDown &= e.Button != PointerButton.Left;
                break;
            case InputEventKind.Wheel:
                Pointer = e.Position;
                Wheel += e.Amount;
                break;
            case InputEventKind.KeyDown:
                // Add gives false for a key already held, so a repeated KeyDown is not a second
                // press.
                if (_down.Add(e.Key))
                {
                    _pressed.Add(e.Key);
                }

                break;
            case InputEventKind.KeyUp:
                // A KeyUp arriving after ReleaseAll finds no held key and reports no second
                // release.
                if (_down.Remove(e.Key))
                {
                    _released.Add(e.Key);
                }

                break;
        }
    }

    /// <summary>Forgets held keys and buttons, for example when the window loses focus.</summary>
    internal void ReleaseAll()
    {
        // Copied before the clear below, so WasReleased reports these keys until the next
        // BeginFrame.
        foreach (var k in _down)
        {
            _released.Add(k);
        }

        _down.Clear();
        PointerDown = false;
    }
}
