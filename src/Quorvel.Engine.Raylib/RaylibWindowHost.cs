using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The desktop window: a portrait, resizable window in which the canvas is scaled to fit and centred
/// between dark bars. Each frame is drawn into a picture of the canvas (one of two, in turn) and that
/// picture is copied to the window, so the last finished frame can be captured at any moment, even while
/// the next one is being drawn.
/// </summary>
public sealed class RaylibWindowHost : IFrameHost, IInputSource, IQuit, IDisposable
{
    public const int DefaultWidth = 480;
    public const int DefaultHeight = 854;
    public const string Title = "Quorvel";

    /// <summary>The longest frame the clock is told about: a stall (a blocking call, a dragged window) is not a jump.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private static readonly RlColor BarColor = new(24, 26, 31, 255);
    private static int _windowsOpen;

    private readonly ILog _log;
    private readonly RaylibWindowInput _input = new();
    private readonly WindowInputTracker _tracker = new();
    private readonly List<InputEvent> _pending = new();
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private int _drawing;
    private int _lastDrawn = -1;
    private bool _inFrame;
    private bool _closeRequested;
    private bool _disposed;
    private int _windowWidth;
    private int _windowHeight;

    public RaylibWindowHost(Runtime runtime, ILog log, string? fontPath = null, int width = DefaultWidth, int height = DefaultHeight)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {height} is no window size");
        }

        // Raylib keeps one window per process.
        if (Interlocked.Exchange(ref _windowsOpen, 1) == 1)
        {
            throw new InvalidOperationException("A Quorvel window is already open in this process");
        }

        Runtime = runtime;
        _log = log;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);

        // Always run: a minimised window keeps its frames going (calls complete, routines resume) and
        // reports the pause instead of stopping inside Raylib's event loop.
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Rl.InitWindow(width, height, Title);
        if (!Rl.IsWindowReady())
        {
            Interlocked.Exchange(ref _windowsOpen, 0);
            throw new InvalidOperationException("The window could not be opened (no display? run under xvfb-run, or use --headless)");
        }

        // Escape is a key the screens handle (back), not a way to close the window.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(120, 200);
        Rl.SetTargetFPS(60);

        var (font, owned, file) = FontLoader.Load(fontPath, log, FontLocator.FcMatch);
        Renderer = new RaylibRenderer(font, owned, file);
        Capture = new RaylibScreenCapture(this);

        runtime.Renderer = Renderer;
        runtime.AddInputSource(this);
        runtime.AddInputSource(Automation);
        runtime.Services.Set<IClipboard>(new RaylibClipboard());
        runtime.Services.Set<IScreenCapture>(Capture);
        runtime.Services.Set<IQuit>(this);
        runtime.FrameDrawn += OnFrameDrawn;
        UpdateLayout();
    }

    public Runtime Runtime { get; }

    public AutomationInput Automation { get; } = new();

    public IScreenCapture? Capture { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>Where the canvas sits in the window right now.</summary>
    public CanvasFit Fit { get; private set; }

    public bool CloseRequested => _closeRequested || _disposed || Rl.WindowShouldClose();

    public float? FixedFrameSeconds => null;

    /// <summary>Asks the run to end; the window closes when the host is disposed.</summary>
    public void RequestClose() => _closeRequested = true;

    void IQuit.Quit() => RequestClose();

    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        UpdateLayout();
        _tracker.Poll(_input, Fit, _pending);

        var target = _targets[_drawing];
        Rl.BeginDrawing();
        Rl.BeginTextureMode(target);

        // Alpha adds up to opaque, so the picture can be copied and saved without see-through edges.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        Rl.ClearBackground(ToRl(Runtime.Theme.Background));
        Renderer.BeginFrame(Fit);
        _inFrame = true;
        try
        {
            Runtime.RunFrame(FrameSeconds(Rl.GetFrameTime()));
        }
        finally
        {
            _inFrame = false;
            Renderer.EndFrame();
            Rl.EndBlendMode();
            Rl.EndTextureMode();
            Rl.ClearBackground(BarColor);
            var fit = Fit;
            Rl.DrawTexturePro(
                target.Texture,
                new Rectangle(0, 0, fit.PixelWidth, -fit.PixelHeight),
                new Rectangle(fit.OffsetX, fit.OffsetY, fit.PixelWidth, fit.PixelHeight),
                Vector2.Zero,
                0,
                RlColor.White);
            Rl.EndDrawing();
            _drawing = 1 - _drawing;
        }
    }

    void IInputSource.Collect(List<InputEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>The real frame time as the clock gets it: never negative, never longer than <see cref="MaxFrameSeconds"/>.</summary>
    public static float FrameSeconds(float measured) =>
        float.IsFinite(measured) ? Math.Clamp(measured, 0f, MaxFrameSeconds) : 0f;

    internal void CaptureLastFrame(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (_lastDrawn < 0)
        {
            throw new InvalidOperationException("No frame has been drawn yet");
        }

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (_inFrame)
        {
            // Asked from inside a frame: what was drawn may still wait in Raylib's batch.
            Rlgl.DrawRenderBatchActive();
        }

        var image = Rl.LoadImageFromTexture(_targets[_lastDrawn].Texture);
        try
        {
            // Render textures are stored bottom-up.
            Rl.ImageFlipVertical(ref image);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Rl.ExportImage(image, full))
            {
                throw new IOException($"Could not write {full} (the name must end in .png and the folder must be writable)");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Runtime.FrameDrawn -= OnFrameDrawn;
        UnloadTargets();
        Renderer.Dispose();
        Rl.CloseWindow();
        Interlocked.Exchange(ref _windowsOpen, 0);
    }

    private void OnFrameDrawn()
    {
        // From here on the frame being drawn is the one a capture takes.
        Rlgl.DrawRenderBatchActive();
        _lastDrawn = _drawing;
    }

    private void UpdateLayout()
    {
        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();

        // A minimised window may report no size: keep the last layout.
        if (w < 1 || h < 1 || (w == _windowWidth && h == _windowHeight))
        {
            return;
        }

        _windowWidth = w;
        _windowHeight = h;
        var fit = CanvasFit.For(Runtime.CanvasSize, w, h);
        if (fit.PixelWidth != Fit.PixelWidth || fit.PixelHeight != Fit.PixelHeight || _targets[0].Id == 0)
        {
            UnloadTargets();
            for (var i = 0; i < _targets.Length; i++)
            {
                _targets[i] = Rl.LoadRenderTexture(fit.PixelWidth, fit.PixelHeight);
            }

            _lastDrawn = -1;
        }

        Fit = fit;
    }

    private void UnloadTargets()
    {
        for (var i = 0; i < _targets.Length; i++)
        {
            if (_targets[i].Id != 0)
            {
                Rl.UnloadRenderTexture(_targets[i]);
                _targets[i] = default;
            }
        }
    }

    private static RlColor ToRl(Drawing.Color c) => new(c.R, c.G, c.B, (byte)255);
}
