using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Raylib;

/// <summary>What the window's input looks like right now; the tracker turns changes of it into events.</summary>
internal interface IWindowInput
{
    /// <summary>Pointer position in window pixels.</summary>
    Vector2 MousePosition { get; }

    bool LeftButtonDown { get; }

    bool RightButtonDown { get; }

    bool MiddleButtonDown { get; }

    /// <summary>Wheel movement since the last poll; positive is away from the user.</summary>
    float WheelMove { get; }

    bool Focused { get; }

    bool Minimized { get; }

    /// <summary>Called once before each poll: takes what the window queued since the last one.</summary>
    void BeginPoll();

    bool IsKeyDown(Key key);

    /// <summary>Whether the key went down since the last poll, even if it is up again (a tap shorter than a frame).</summary>
    bool WasKeyPressed(Key key);

    /// <summary>The next typed Unicode code point, or 0 when none is left.</summary>
    int NextCharacter();
}
