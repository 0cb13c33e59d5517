/*
 * Packs each kind of input into one value type, where Kind tells the reader which other fields
 * carry meaning. The factory methods set just the fields their kind uses and leave the rest at
 * defaults, so a key press still reads as position (0, 0) and button Left.
 */
using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>
/// PointerMove is zero, so default(InputEvent) reads as a move to (0, 0).
/// </summary>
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

/// <summary>Which pointer button went down or up; touch is the left one.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One thing the user did, in canvas units. Window and automation feed the same events.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, float Amount = 0, bool Flag = false, PointerButton Button = PointerButton.Left)
{
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);

    public static InputEvent Down(Vector2 p, PointerButton button = PointerButton.Left) => new(InputEventKind.PointerDown, p, Button: button);

    public static InputEvent Up(Vector2 p, PointerButton button = PointerButton.Left) => new(InputEventKind.PointerUp, p, Button: button);

    public static InputEvent Scroll(Vector2 p, float amount) => new(InputEventKind.Wheel, p, Amount: amount);

    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, Key: k);

    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, Key: k);

    /// <summary>
    /// The text can hold several chars: the driver sends one text element per event, such as a
    /// letter with its combining accent.
    /// </summary>
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);

    public static InputEvent Focus(bool hasFocus) => new(InputEventKind.FocusChanged, Flag: hasFocus);

    public static InputEvent Pause(bool paused) => new(InputEventKind.PauseChanged, Flag: paused);
}
