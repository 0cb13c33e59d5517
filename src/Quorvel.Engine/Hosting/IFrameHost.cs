using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Something that runs the engine's frames: the window, or the headless host. Tests and automation
/// scripts drive either through this.
/// </summary>
public interface IFrameHost
{
    Runtime Runtime { get; }

    /// <summary>Input queued by tests and scripts; it reaches the runtime through the same path as the user's.</summary>
    AutomationInput Automation { get; }

    /// <summary>The screenshot maker, or null where the host draws nothing (headless).</summary>
    IScreenCapture? Capture { get; }

    /// <summary>True once the user closed the window or the app asked to quit.</summary>
    bool CloseRequested { get; }

    /// <summary>Runs one frame: input, the frame order, drawing, presenting.</summary>
    void Step();

    /// <summary>Game seconds one frame lasts in this host when its clock is fixed, else null.</summary>
    float? FixedFrameSeconds { get; }
}
