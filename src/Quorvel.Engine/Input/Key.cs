namespace Quorvel.Engine.Input;

/// <summary>The keys the system reacts to.</summary>
public enum Key
{
    None,
    Return,
    Backspace,
    Delete,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    A,
    C,
    V,
    X,
    Control,
    Shift,
}
