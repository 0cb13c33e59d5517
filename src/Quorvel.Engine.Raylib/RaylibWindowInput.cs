/*
 * Answers mouse, key and window queries by asking Raylib at the moment of the call, except for key
 * presses, which come from a snapshot. BeginPoll moves Raylib's press queue into a set that
 * WasKeyPressed reads, so it has to run before those queries. Both key queries translate engine
 * keys through KeyMap.
 */
using System.Numerics;
using Quorvel.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>The window's input as Raylib reports it.</summary>
internal sealed class RaylibWindowInput : IWindowInput
{
    private readonly HashSet<KeyboardKey> _pressed = new();

    public Vector2 MousePosition => Rl.GetMousePosition();

    public bool LeftButtonDown => Rl.IsMouseButtonDown(MouseButton.Left);

    public bool RightButtonDown => Rl.IsMouseButtonDown(MouseButton.Right);

    public bool MiddleButtonDown => Rl.IsMouseButtonDown(MouseButton.Middle);

    public float WheelMove => Rl.GetMouseWheelMove();

    public bool Focused => Rl.IsWindowFocused();

    public bool Minimized => Rl.IsWindowMinimized();

    public void BeginPoll()
    {
        // Raylib queues every press of the frame; its down state alone misses a tap shorter than a frame.
        _pressed.Clear();
        // Each call takes one key off the queue and 0 means it is empty, so a second BeginPoll
        // before new window events would lose the first one's presses.
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)k);
        }
    }

    /// <summary>
    /// Asking does not use the press up: the answer holds until the next BeginPoll.
    /// </summary>
    public bool WasKeyPressed(Key key)
    {
        foreach (var k in KeyMap.For(key))
        {
            if (_pressed.Contains(k))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// One held key is enough: with both Shift keys down, releasing one still gives true.
    /// </summary>
    public bool IsKeyDown(Key key)
    {
        foreach (var k in KeyMap.For(key))
        {
            if (Rl.IsKeyDown(k))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Takes one Unicode code point per call from a queue separate from the key presses; 0 means
    /// none is left.
    /// </summary>
    public int NextCharacter() => Rl.GetCharPressed();
}

/// <summary>The keyboard keys behind each engine key (both Control keys are Control, both Enter keys Return).</summary>
internal static class KeyMap
{
    private static readonly Dictionary<Key, KeyboardKey[]> Map = new()
    {
        [Key.Return] = new[] { KeyboardKey.Enter, KeyboardKey.KpEnter },
        [Key.Backspace] = new[] { KeyboardKey.Backspace },
        [Key.Delete] = new[] { KeyboardKey.Delete },
        [Key.Escape] = new[] { KeyboardKey.Escape },
        [Key.Tab] = new[] { KeyboardKey.Tab },
        [Key.Left] = new[] { KeyboardKey.Left },
        [Key.Right] = new[] { KeyboardKey.Right },
        [Key.Up] = new[] { KeyboardKey.Up },
        [Key.Down] = new[] { KeyboardKey.Down },
        [Key.Home] = new[] { KeyboardKey.Home },
        [Key.End] = new[] { KeyboardKey.End },
        [Key.Space] = new[] { KeyboardKey.Space },
        [Key.A] = new[] { KeyboardKey.A },
        [Key.C] = new[] { KeyboardKey.C },
        [Key.V] = new[] { KeyboardKey.V },
        [Key.X] = new[] { KeyboardKey.X },
        [Key.Control] = new[] { KeyboardKey.LeftControl, KeyboardKey.RightControl },
        [Key.Shift] = new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift },
    };

    /// <summary>
    /// A key without an entry gives an empty list, so both queries answer false instead of
    /// throwing.
    /// </summary>
    public static IReadOnlyList<KeyboardKey> For(Key key) => Map.TryGetValue(key, out var keys) ? keys : Array.Empty<KeyboardKey>();
}
