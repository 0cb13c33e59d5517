using System.Numerics;

namespace Quorvel.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
    FocusChanged,
    PauseChanged,
}

/// <summary>One thing the user did, in canvas units. Window and automation feed the same events.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, float Amount = 0, bool Flag = false)
{
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);

    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);

    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);

    public static InputEvent Scroll(Vector2 p, float amount) => new(InputEventKind.Wheel, p, Amount: amount);

    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, Key: k);

    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, Key: k);

    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);

    public static InputEvent Focus(bool hasFocus) => new(InputEventKind.FocusChanged, Flag: hasFocus);

    public static InputEvent Pause(bool paused) => new(InputEventKind.PauseChanged, Flag: paused);
}
