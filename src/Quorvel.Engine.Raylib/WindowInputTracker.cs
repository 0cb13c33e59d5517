using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Turns the window's input state into engine events: one event per change, pointer positions in canvas
/// units. Modifiers go down before other keys and up after them, so Ctrl+V pressed in one frame is a paste.
/// </summary>
internal sealed class WindowInputTracker
{
    private static readonly Key[] Modifiers = { Key.Control, Key.Shift };
    private static readonly Key[] OtherKeys = Enum.GetValues<Key>().Where(k => k != Key.None && !Modifiers.Contains(k)).ToArray();

    private readonly HashSet<Key> _down = new();
    private Vector2? _pointer;
    private bool _button;
    private bool _right;
    private bool _middle;
    private bool _focused = true;
    private bool _minimized;

    public void Poll(IWindowInput input, CanvasFit fit, List<InputEvent> into)
    {
        input.BeginPoll();
        var focused = input.Focused;
        if (focused != _focused)
        {
            _focused = focused;
            into.Add(InputEvent.Focus(focused));
        }

        var minimized = input.Minimized;
        if (minimized != _minimized)
        {
            _minimized = minimized;
            into.Add(InputEvent.Pause(minimized));
        }

        var p = fit.ToCanvas(input.MousePosition);
        if (_pointer != p)
        {
            _pointer = p;
            into.Add(InputEvent.Move(p));
        }

        var button = input.LeftButtonDown;
        if (button != _button)
        {
            _button = button;
            into.Add(button ? InputEvent.Down(p) : InputEvent.Up(p));
        }

        Other(input.RightButtonDown, ref _right, PointerButton.Right, p, into);
        Other(input.MiddleButtonDown, ref _middle, PointerButton.Middle, p, into);

        var wheel = input.WheelMove;
        if (wheel != 0 && float.IsFinite(wheel))
        {
            into.Add(InputEvent.Scroll(p, wheel));
        }

        Track(input, Modifiers, into, pressing: true);
        Track(input, OtherKeys, into, pressing: true);
        Track(input, OtherKeys, into, pressing: false);
        Track(input, Modifiers, into, pressing: false);

        for (var cp = input.NextCharacter(); cp != 0; cp = input.NextCharacter())
        {
            if (Typed(cp) is { } text)
            {
                into.Add(InputEvent.Typed(text));
            }
        }
    }

    private static void Other(bool down, ref bool was, PointerButton which, Vector2 p, List<InputEvent> into)
    {
        if (down != was)
        {
            was = down;
            into.Add(down ? InputEvent.Down(p, which) : InputEvent.Up(p, which));
        }
    }

    /// <summary>The text of a typed code point, or null for control characters and values that are no character.</summary>
    internal static string? Typed(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint is >= 0x80 and < 0xA0
            || codePoint is >= 0xD800 and <= 0xDFFF || codePoint > 0x10FFFF)
        {
            return null;
        }

        return char.ConvertFromUtf32(codePoint);
    }

    private void Track(IWindowInput input, Key[] keys, List<InputEvent> into, bool pressing)
    {
        foreach (var k in keys)
        {
            var down = input.IsKeyDown(k);
            if (pressing)
            {
                var pressed = input.WasKeyPressed(k);
                if (!_down.Contains(k) && (down || pressed))
                {
                    // A tap that is already over still goes down here and up in the release pass.
                    _down.Add(k);
                    into.Add(InputEvent.KeyDown(k));
                }
                else if (_down.Contains(k) && down && pressed)
                {
                    // Let go and pressed again between two polls.
                    into.Add(InputEvent.KeyUp(k));
                    into.Add(InputEvent.KeyDown(k));
                }
            }
            else if (!down && _down.Remove(k))
            {
                into.Add(InputEvent.KeyUp(k));
            }
        }
    }
}
