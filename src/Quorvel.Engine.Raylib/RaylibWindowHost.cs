using System.Diagnostics;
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
/// between dark bars. Each frame is drawn at twice the window's resolution (smooth edges on rounded
/// corners, circles and slanted lines), halved into a picture of the canvas (one of two, in turn) once
/// drawn, and that picture is copied to the window. So the screen and a capture show the same pixels,
/// and the last finished frame can be captured at any moment, even while the next one is being drawn.
/// </summary>
public sealed class RaylibWindowHost : IFrameHost, IInputSource, IQuit, IAppWindow, IDisposable
{
    public const int DefaultWidth = 480;
    public const int DefaultHeight = 854;
    public const string Title = "Quorvel";

    /// <summary>The longest frame the clock is told about: a stall (a blocking call, a dragged window) is not a jump.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>The largest side a drawing texture may have; larger windows draw without supersampling.</summary>
    private const int MaxTextureSide = 4096;
    private const double TargetFrameSeconds = 1.0 / 60;


    private static readonly RlColor BarColor = new(24, 26, 31, 255);
    private static int _windowsOpen;

    private readonly ILog _log;
    private readonly RaylibWindowInput _input = new();
    private readonly WindowInputTracker _tracker = new();
    private readonly List<InputEvent> _pending = new();
    private readonly bool _smoothEdges;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    private RenderTexture2D _scene;
    private CanvasFit _sceneFit;
    private int _drawing;
    private int _lastDrawn = -1;
    private bool _inFrame;
    private bool _resolved;
    private bool _presenting;
    private bool _refreshing;
    private bool _paced = true;
    private long _lastStep;
    private long _lastPresented;
    private Drawing.Color _drawnBackground;
    private CanvasFit _presentedFit;
    private bool _closeRequested;
    private bool _disposed;
    private int _windowWidth;
    private int _windowHeight;

    /// <param name="runtime">The runtime whose frames the window runs; the host becomes its renderer and input.</param>
    /// <param name="log">Where font and window problems are written.</param>
    /// <param name="fontPath">The font setting (Ui:Font); empty asks the system's font configuration.</param>
    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    /// <param name="smoothEdges">
    /// Draw at twice the resolution for smooth edges. Costs four times the drawing work, which a software
    /// renderer (Xvfb) feels; turn it off there if frames come too slowly.
    /// </param>
    public RaylibWindowHost(Runtime runtime, ILog log, string? fontPath = null, int width = DefaultWidth, int height = DefaultHeight, bool smoothEdges = true)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {height} is no window size");
        }

        _smoothEdges = smoothEdges;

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

        // The glyphs are rasterised while the window opens; only their texture waits for it.
        var font = FontLoader.Prepare(fontPath, log, FontLocator.FcMatch);
        try
        {
            using (DisplayProbe.Connect(TimeSpan.FromSeconds(5)))
            {
                Rl.InitWindow(width, height, Title);
            }

            StartTimes.Mark("window opened");

            if (!Rl.IsWindowReady())
            {
                throw new WindowUnavailableException("The window could not be opened: run under xvfb-run, or use --headless");
            }
        }
        catch (WindowUnavailableException)
        {
            FontLoader.Discard(font);
            Interlocked.Exchange(ref _windowsOpen, 0);
            throw;
        }

        try
        {
            FitWindowToScreen(width, height);

            // Escape is a key the screens handle (back), not a way to close the window.
            Rl.SetExitKey(KeyboardKey.Null);
            Rl.SetWindowMinSize(120, 200);
            Rl.SetTargetFPS(60);

            var (loaded, owned, file) = FontLoader.Load(font, log);
            StartTimes.Mark("font");
            Renderer = new RaylibRenderer(loaded, owned, file);
            Capture = new RaylibScreenCapture(this);
            UpdateLayout();
            StartTimes.Mark("drawing textures");
        }
        catch
        {
            UnloadTargets();
            Rl.CloseWindow();
            Interlocked.Exchange(ref _windowsOpen, 0);
            throw;
        }

        runtime.Renderer = Renderer;
        runtime.AddInputSource(this);
        runtime.AddInputSource(Automation);
        runtime.Services.Set<IClipboard>(new RaylibClipboard());
        runtime.Services.Set<IScreenCapture>(Capture);
        runtime.Services.Set<IQuit>(this);
        runtime.Services.Set<IAppWindow>(this);
        runtime.FrameDrawn += OnFrameDrawn;
    }

    public Runtime Runtime { get; }

    public AutomationInput Automation { get; } = new();

    public IScreenCapture? Capture { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>Where the canvas sits in the window right now.</summary>
    public CanvasFit Fit { get; private set; }

    /// <summary>Drawing pixels per window pixel on each axis: 2, or 1 without smooth edges or when the window is too large for it.</summary>
    public int Supersampling { get; private set; } = 1;

    public bool CloseRequested => _closeRequested || _disposed || Rl.WindowShouldClose();

    public float? FixedFrameSeconds => null;

    /// <summary>Asks the run to end; the window closes when the host is disposed.</summary>
    public void RequestClose() => _closeRequested = true;

    void IQuit.Quit() => RequestClose();

    /// <summary>
    /// An unchanged picture is still copied to the window this often, as a window that was covered and uncovered
    /// needs it; it is not drawn again.
    /// </summary>
    internal double RedrawAfterSeconds { get; set; } = 1.0;

    /// <summary>How many frames were drawn and shown; frames that would show the same picture are not.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>How many times the last picture was copied to the window again without being drawn.</summary>
    internal long Refreshes { get; private set; }

    /// <summary>Frames keep to 60 a second; unpaced, a frame returns once its work is done, so its time is its cost.</summary>
    internal bool Paced
    {
        get => _paced;
        set
        {
            _paced = value;
            Rl.SetTargetFPS(value ? 60 : 0);
        }
    }

    bool IAppWindow.BringToFront()
    {
        if (_disposed)
        {
            return false;
        }

        if (Rl.IsWindowMinimized())
        {
            Rl.RestoreWindow();
        }

        Rl.SetWindowFocused();
        return true;
    }

    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var started = Stopwatch.GetTimestamp();
        var seconds = _lastStep == 0 ? 0f : (float)Stopwatch.GetElapsedTime(_lastStep, started).TotalSeconds;
        _lastStep = started;
        UpdateLayout();
        _tracker.Poll(_input, Fit, _pending);

        Renderer.BeginFrame();
        _inFrame = true;
        _resolved = false;
        _presenting = false;
        _refreshing = false;
        try
        {
            Runtime.RunFrame(FrameSeconds(seconds));
        }
        finally
        {
            _inFrame = false;
            if (!_resolved)
            {
                // The frame ended without reaching its drawn point: show what it drew all the same.
                DrawFrame();
            }

            if (_presenting)
            {
                Present();
            }
            else if (_refreshing)
            {
                Refresh();
            }
            else
            {
                // Nothing new to show: only take the window's events and keep the pace.
                Rl.PollInputEvents();
                var rest = TargetFrameSeconds - Stopwatch.GetElapsedTime(started).TotalSeconds;
                if (rest > 0 && _paced)
                {
#pragma warning disable RS0030 // the frame pacing itself, between frames; Raylib's own wait spins the last part of it
                    Thread.Sleep(TimeSpan.FromSeconds(rest));
#pragma warning restore RS0030
                }
            }
        }
    }

    /// <summary>
    /// At the frame's drawn point: plays the frame onto the picture, unless it would draw exactly the picture
    /// last drawn (then the window keeps showing that one). Now and then that picture is copied to the window
    /// again, so a window that was covered and uncovered never shows stale pixels for long.
    /// </summary>
    private void DrawFrame()
    {
        _resolved = true;
        var background = Runtime.Theme.Background;
        if (_lastDrawn >= 0 && Fit == _presentedFit && background == _drawnBackground && Renderer.SameAsDrawn(_sceneFit))
        {
            // Drawing the picture again at twice the size and halving it cost most of an idle window's time.
            _refreshing = Stopwatch.GetElapsedTime(_lastPresented).TotalSeconds >= RedrawAfterSeconds;
            return;
        }

        _presenting = true;
        Rl.BeginDrawing();
        BeginScene();
        Rl.ClearBackground(ToRl(background));
        Renderer.Play(_sceneFit, Supersampling);
        Resolve();
        _drawnBackground = background;

        // From here on the frame just drawn is the one a capture takes.
        _lastDrawn = _drawing;
    }

    private void Present()
    {
        EndScene();
        Show(_drawing);
        _drawing = 1 - _drawing;
        FramesPresented++;
    }

    /// <summary>Copies the last drawn picture to the window again, as it stands.</summary>
    private void Refresh()
    {
        Rl.BeginDrawing();
        Show(_lastDrawn);
        Refreshes++;
    }

    private void Show(int target)
    {
        Rl.ClearBackground(BarColor);
        var fit = Fit;
        Rl.DrawTexturePro(
            _targets[target].Texture,
            new Rectangle(0, 0, fit.PixelWidth, -fit.PixelHeight),
            new Rectangle(fit.OffsetX, fit.OffsetY, fit.PixelWidth, fit.PixelHeight),
            Vector2.Zero,
            0,
            RlColor.White);
        Rl.EndDrawing();
        _lastPresented = Stopwatch.GetTimestamp();
        _presentedFit = fit;
    }

    void IInputSource.Collect(List<InputEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>
    /// The window size to open on a screen of the given size: as asked when it fits in nine tenths of the
    /// screen (room for panels and the title bar), else shrunk to fit with the same shape.
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (width, height);
        }

        var scale = Math.Min(0.9 * screenWidth / width, 0.9 * screenHeight / height);
        if (scale >= 1)
        {
            return (width, height);
        }

        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>The real frame time as the clock gets it: never negative, never longer than <see cref="MaxFrameSeconds"/>.</summary>
    public static float FrameSeconds(float measured) =>
        float.IsFinite(measured) ? Math.Clamp(measured, 0f, MaxFrameSeconds) : 0f;

    /// <summary>
    /// Writes the last drawn frame at <paramref name="scale"/> times the window's pixels. Right after a
    /// frame was drawn (a routine waiting for the drawn frame) the supersampled drawing itself is taken
    /// when its resolution is the one asked; otherwise the frame is enlarged.
    /// </summary>
    internal void CaptureLastFrame(string path, int scale = 1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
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
            // Asked from inside a frame: the halving may still wait in Raylib's batch.
            Rlgl.DrawRenderBatchActive();
        }

        var fromScene = scale > 1 && scale == Supersampling && _inFrame && _resolved;
        var image = Rl.LoadImageFromTexture(fromScene ? _scene.Texture : _targets[_lastDrawn].Texture);
        try
        {
            // Render textures are stored bottom-up.
            Rl.ImageFlipVertical(ref image);
            if (!fromScene && scale > 1)
            {
                Rl.ImageResize(ref image, image.Width * scale, image.Height * scale);
            }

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

    private void OnFrameDrawn() => DrawFrame();

    private void FitWindowToScreen(int width, int height)
    {
        var monitor = Rl.GetCurrentMonitor();
        var sw = Rl.GetMonitorWidth(monitor);
        var sh = Rl.GetMonitorHeight(monitor);
        var (w, h) = FitToScreen(width, height, sw, sh);
        if (w == width && h == height)
        {
            return;
        }

        var at = Rl.GetMonitorPosition(monitor);
        Rl.SetWindowSize(w, h);
        Rl.SetWindowPosition((int)at.X + (sw - w) / 2, (int)at.Y + (sh - h) / 2);
        _log.Write($"Window {width} × {height} does not fit the {sw} × {sh} screen; opened at {w} × {h}");
    }

    private void BeginScene()
    {
        Rl.BeginTextureMode(_scene);

        // Alpha adds up to opaque, so the picture can be copied and saved without see-through edges.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void EndScene()
    {
        Rl.EndBlendMode();
        Rl.EndTextureMode();
    }

    /// <summary>Halves the drawing into this frame's picture; the scene stays bound for anything drawn later.</summary>
    private void Resolve()
    {
        Renderer.EndFrame();
        EndScene();
        var fit = Fit;
        Rl.BeginTextureMode(_targets[_drawing]);
        Rl.DrawTexturePro(
            _scene.Texture,
            new Rectangle(0, 0, _sceneFit.PixelWidth, -_sceneFit.PixelHeight),
            new Rectangle(0, 0, fit.PixelWidth, fit.PixelHeight),
            Vector2.Zero,
            0,
            RlColor.White);
        Rl.EndTextureMode();
        BeginScene();
        _resolved = true;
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
        if (fit.PixelWidth != Fit.PixelWidth || fit.PixelHeight != Fit.PixelHeight || _scene.Id == 0)
        {
            UnloadTargets();
            for (var i = 0; i < _targets.Length; i++)
            {
                _targets[i] = Rl.LoadRenderTexture(fit.PixelWidth, fit.PixelHeight);
            }

            Supersampling = _smoothEdges && Math.Max(fit.PixelWidth, fit.PixelHeight) * 2 <= MaxTextureSide ? 2 : 1;
            _scene = Rl.LoadRenderTexture(fit.PixelWidth * Supersampling, fit.PixelHeight * Supersampling);

            // Sampling halfway between two drawing pixels averages them: a 2×2 box filter.
            Rl.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
            _lastDrawn = -1;
        }

        Fit = fit;
        _sceneFit = new CanvasFit(fit.Scale * Supersampling, 0, 0, fit.PixelWidth * Supersampling, fit.PixelHeight * Supersampling);
    }

    private void UnloadTargets()
    {
        if (_scene.Id != 0)
        {
            Rl.UnloadRenderTexture(_scene);
            _scene = default;
        }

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
