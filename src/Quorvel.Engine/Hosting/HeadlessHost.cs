using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Runs the very same frames as the window, with a renderer that draws nothing and a manual clock:
/// every frame lasts a fixed step, so 90 frames are 1.5 s of game time whatever the machine.
/// </summary>
public sealed class HeadlessHost : IFrameHost, IQuit
{
    public HeadlessHost(Runtime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
        if (runtime.Renderer is not RecordingRenderer)
        {
            runtime.Renderer = new RecordingRenderer();
        }

        runtime.AddInputSource(Automation);
        if (runtime.Services.Find<IClipboard>() == null)
        {
            runtime.Services.Set<IClipboard>(new MemoryClipboard());
        }

        runtime.Services.Set<IQuit>(this);
    }

    public Runtime Runtime { get; }

    public float FrameSeconds { get; }

    public AutomationInput Automation { get; } = new();

    public IScreenCapture? Capture => null;

    public bool CloseRequested { get; private set; }

    public float? FixedFrameSeconds => FrameSeconds;

    public RecordingRenderer Renderer => (RecordingRenderer)Runtime.Renderer;

    public void Step() => Runtime.RunFrame(FrameSeconds);

    public void Quit() => CloseRequested = true;
}
