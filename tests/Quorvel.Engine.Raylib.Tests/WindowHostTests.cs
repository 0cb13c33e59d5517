/*
 * Runs RaylibWindowHost frame by frame in a real window. Open loads a screen whose DrawPass
 * component calls the test's drawing function, host.Step runs one frame, and Shot captures the
 * canvas as a PNG for pixel checks. Each window test only hands its body, the method with the
 * trailing underscore, to WindowThread.Run, and Dispose closes the host the same way. Open must
 * come before Shot because it sets the shared _host. Drawing coordinates equal PNG pixels only
 * while the fit has scale 1 and the capture is not enlarged.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Widgets;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>Opens the real window, draws known scenes and reads the captured PNG back pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    /// <summary>
    /// Expected wherever a scene draws nothing, so it has to match the colour the host clears the
    /// canvas with.
    /// </summary>
    private static readonly Color Background = Color.FromHex(0xF3F5F9);
    private static readonly Color Red = Color.FromHex(0xC62828);
    private static readonly Color Green = Color.FromHex(0x2E7D32);
    private static readonly Color Purple = Color.FromHex(0x8E24AA);
    private static readonly Color Teal = Color.FromHex(0x00897B);
    private static readonly Color Orange = Color.FromHex(0xFFB300);

    private readonly string _folder = Directory.CreateTempSubdirectory("quorvel-window-").FullName;
    private readonly MemoryLog _log = new();
    private readonly Runtime _runtime;
    /// <summary>
    /// Stays null until Open, which is why Dispose allows for a test that failed before it.
    /// </summary>
    private RaylibWindowHost? _host;

    public WindowHostTests()
    {
        // The host puts its own renderer in the place of this one, as the first test checks.
        _runtime = new Runtime(new RecordingRenderer(), _log);
    }

    public void Dispose()
    {
        // xUnit creates a new instance for each test, so each has its own runtime, folder and
        // window. This one must be closed before the next test opens another.
        WindowThread.Run(() => _host?.Dispose());
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Opens a window wider than the canvas, so the canvas sits between bars, with one drawing pass.</summary>
    private RaylibWindowHost Open(Action<IRenderer> draw, int width = 600, int height = 854, Action<Runtime>? build = null)
    {
        // The host comes first, so that the screen is built on a runtime that already has the
        // window's renderer and services. The default width of 600 leaves (600 − 480)/2 = 60
        // pixels of bar on each side.
        _host = new RaylibWindowHost(_runtime, _log, "", width, height);
        _runtime.RegisterScreen(new DelegateScreen("Test", r =>
        {
            r.CreateObject("Pass").AddComponent(new DrawPass(draw));
            build?.Invoke(r);
        }));
        _runtime.LoadScreen("Test");
        return _host;
    }

    private Png Shot(string name = "shot.png")
    {
        // A frame must have been drawn before, or the capture throws. The name may contain
        // subfolders.
        var path = Path.Combine(_folder, name);
        _host!.Capture!.Capture(path);
        return Png.Read(path);
    }

    [WindowFact]
    public void The_host_becomes_the_runtimes_renderer_input_clipboard_and_quit() => WindowThread.Run(The_host_becomes_the_runtimes_renderer_input_clipboard_and_quit_);

    private void The_host_becomes_the_runtimes_renderer_input_clipboard_and_quit_()
    {
        var host = Open(_ => { });
        host.Step();

        Assert.Same(host.Renderer, _runtime.Renderer);
        Assert.IsType<RaylibClipboard>(_runtime.Services.Get<IClipboard>());
        Assert.Same(host.Capture, _runtime.Services.Get<IScreenCapture>());
        Assert.Null(host.FixedFrameSeconds);
        Assert.EndsWith("DejaVuSans.ttf", host.Renderer.FontFile, StringComparison.Ordinal);
        // A second host is refused while the first is open, since the process has only one window.
        Assert.Throws<InvalidOperationException>(() => new RaylibWindowHost(new Runtime(new RecordingRenderer(), _log), _log));

        _runtime.Services.Get<IClipboard>().SetText("Xin chào");
        Assert.Equal("Xin chào", _runtime.Services.Get<IClipboard>().GetText());

        Assert.False(host.CloseRequested);
        // Quit only raises a flag that the owner of the loop reads; it is checked before and
        // after, so that a flag already set would be noticed.
        _runtime.Services.Get<IQuit>().Quit();
        Assert.True(host.CloseRequested);
    }

    [WindowFact]
    public void Automation_input_reaches_a_focused_field_through_the_window_frames() => WindowThread.Run(Automation_input_reaches_a_focused_field_through_the_window_frames_);

    private void Automation_input_reaches_a_focused_field_through_the_window_frames_()
    {
        TextField? field = null;
        var host = Open(_ => { }, build: r => field = Ui.Field(r.CreateObject("Root", new RectF(0, 0, 480, 854)), "Field", new RectF(10, 10, 300, 44)));
        // The field is assigned when the screen is built, so this frame has to run before it can
        // take the focus.
        host.Step();
        field!.Focus();

        // The order matters: the field has the focus, the text is queued, NextFrame moves the
        // queue on, and the next Step delivers it.
        host.Automation.Enqueue(InputEvent.Typed("Vui lòng"));
        host.Automation.NextFrame();
        host.Step();

        Assert.Equal("Vui lòng", field.Text);
    }

    [WindowFact]
    public void A_frame_that_would_draw_the_last_picture_again_is_not_drawn() => WindowThread.Run(A_frame_that_would_draw_the_last_picture_again_is_not_drawn_);

    private void A_frame_that_would_draw_the_last_picture_again_is_not_drawn_()
    {
        var color = Red;
        var text = "một";
        var host = Open(r =>
        {
            r.FillRect(new RectF(100, 200, 80, 40), color);
            r.DrawText(text, new Vector2(10, 10), 20, Teal);
        });
        // Switches the timed refresh off, so that only a changed picture can bring anything new to
        // the window.
        host.RedrawAfterSeconds = double.PositiveInfinity;
        host.Step();
        var drawn = host.FramesPresented;
        for (var i = 0; i < 3; i++)
        {
            host.Step();
        }

        Assert.Equal(drawn, host.FramesPresented);
        // (140, 220) is the middle of the rectangle: 100 + 80/2 and 200 + 40/2.
        Assert.Equal(Red, Shot("first.png")[140, 220]);

        // A new colour, or the same letters in a new string object and then new letters.
        color = Green;
        host.Step();
        // An equal string in another object must count as unchanged, so the comparison has to go
        // by content and not by reference.
        text = new string("một".AsSpan());
        host.Step();
        text = "hai";
        host.Step();
        host.Step();

        // Four steps add two pictures, one for the green and one for "hai"; the equal text and the
        // last repeat add none.
        Assert.Equal(drawn + 2, host.FramesPresented);
        Assert.Equal(Green, Shot("after.png")[140, 220]);
    }

    [WindowFact]
    public void An_unchanged_picture_is_copied_to_the_window_again_when_due_not_drawn_again() => WindowThread.Run(An_unchanged_picture_is_copied_to_the_window_again_when_due_not_drawn_again_);

    private void An_unchanged_picture_is_copied_to_the_window_again_when_due_not_drawn_again_()
    {
        var color = Red;
        var host = Open(r => r.FillRect(new RectF(100, 200, 80, 40), color));
        // With 0 a refresh is due in every Step that has nothing new to draw.
        host.RedrawAfterSeconds = 0;
        host.Step();
        var drawn = host.FramesPresented;
        for (var i = 0; i < 3; i++)
        {
            host.Step();
        }

        Assert.Equal(drawn, host.FramesPresented);
        // The first Step drew the picture, and each of the three unchanged ones copied it once.
        // FramesPresented counts drawn pictures only.
        Assert.Equal(3, host.Refreshes);
        Assert.Equal(Red, Shot("copied.png")[140, 220]);

        // A change is drawn, not copied.
        color = Green;
        host.Step();
        Assert.Equal(drawn + 1, host.FramesPresented);
        // A drawn frame does not count as a refresh too, so the two counters stay apart.
        Assert.Equal(3, host.Refreshes);
        Assert.Equal(Green, Shot("changed.png")[140, 220]);
    }

    [WindowFact]
    public void The_capture_is_the_canvas_without_the_bars() => WindowThread.Run(The_capture_is_the_canvas_without_the_bars_);

    private void The_capture_is_the_canvas_without_the_bars_()
    {
        var host = Open(r => r.FillRect(new RectF(0, 0, 480, 854), Red));
        host.Step();

        var png = Shot();

        Assert.Equal((480, 854), (png.Width, png.Height));
        Assert.Equal(60, host.Fit.OffsetX);
        Assert.Equal(Red, png[0, 0]);
        // Opposite corners are checked: a bar taken into the capture, or a shifted picture, would
        // show another colour in one of them.
        Assert.Equal(Red, png[479, 853]);
    }

    [WindowFact]
    public void A_capture_at_twice_the_size_doubles_the_picture_from_a_drawn_frame_and_between_frames() => WindowThread.Run(A_capture_at_twice_the_size_doubles_the_picture_from_a_drawn_frame_and_between_frames_);

    private void A_capture_at_twice_the_size_doubles_the_picture_from_a_drawn_frame_and_between_frames_()
    {
        Png? inside = null;
        // The build function reads the _host field because the local host has no value yet while
        // this call is being set up.
        var host = Open(
            r => r.FillRect(new RectF(100, 200, 80, 40), Red),
            width: 480,
            build: r => r.CreateObject("Shooter").AddComponent(new Shooter(() => true, () =>
            {
                var path = Path.Combine(_folder, "inside2.png");
                _host!.Capture!.Capture(path, 2);
                inside = Png.Read(path);
            })));
        host.Step();
        // The routine needs a frame to pass its condition and a drawn frame to shoot, so inside is
        // set by the end of the second Step.
        host.Step();
        var between = Path.Combine(_folder, "between2.png");
        host.Capture!.Capture(between, 2);

        foreach (var png in new[] { inside!, Png.Read(between) })
        {
            Assert.Equal((960, 1708), (png.Width, png.Height));
            // Canvas coordinates double: the rectangle covers x 200 to 360 and y 400 to 480. (205,
            // 405) lies just inside its corner, (190, 440) is left of it and (280, 390) above it.
            Assert.Equal(Red, png[280, 440]);
            Assert.Equal(Red, png[205, 405]);
            Assert.Equal(Background, png[190, 440]);
            Assert.Equal(Background, png[280, 390]);
        }
    }

    [WindowFact]
    public void Triangles_in_either_order_and_rounded_rectangles_are_filled() => WindowThread.Run(Triangles_in_either_order_and_rounded_rectangles_are_filled_);

    private void Triangles_in_either_order_and_rounded_rectangles_are_filled_()
    {
        var host = Open(r =>
        {
            // Raylib fills triangles of one winding only, so both are drawn to prove that the
            // renderer puts the corners in order.
            r.FillTriangle(new(20, 20), new(80, 20), new(50, 80), Red);     // clockwise on screen
            r.FillTriangle(new(120, 20), new(150, 80), new(180, 20), Green); // counter-clockwise
            // With radius 30 the upper left arc is centred on (50, 150). Pixel (21, 121) is about
            // 40 away from there, so it stays background.
            r.FillRoundedRect(new RectF(20, 120, 160, 80), 30, Orange);
        });
        host.Step();

        var png = Shot();

        Assert.Equal(Red, png[50, 40]);
        Assert.Equal(Green, png[150, 40]);
        Assert.Equal(Orange, png[100, 160]);
        Assert.Equal(Orange, png[22, 160]);       // straight edge reaches the side
        Assert.Equal(Background, png[21, 121]);   // the corner is cut away
    }

    [WindowFact]
    public void Nested_clips_intersect_and_popping_restores_the_outer_clip_then_none() => WindowThread.Run(Nested_clips_intersect_and_popping_restores_the_outer_clip_then_none_);

    private void Nested_clips_intersect_and_popping_restores_the_outer_clip_then_none_()
    {
        var host = Open(r =>
        {
            r.PushClip(new RectF(10, 10, 100, 100));
            // The clips cover 10 to 110 and 60 to 160 each way, so only 60 to 110 is left for the
            // purple.
            r.PushClip(new RectF(60, 60, 100, 100));
            r.FillRect(new RectF(0, 0, 200, 200), Purple);
            r.PopClip();
            // Ends at y = 50, above the purple area, so it can't paint over the pixels checked for
            // the nested clip.
            r.FillRect(new RectF(0, 0, 200, 50), Teal);
            r.PopClip();
            r.FillRect(new RectF(0, 150, 200, 20), Orange);
        });
        host.Step();

        var png = Shot();

        Assert.Equal(Purple, png[80, 80]);        // inside both
        Assert.Equal(Background, png[30, 80]);    // inside the outer clip only
        Assert.Equal(Background, png[120, 80]);   // inside the inner clip only
        Assert.Equal(Teal, png[30, 30]);          // back to the outer clip
        Assert.Equal(Background, png[150, 30]);
        Assert.Equal(Orange, png[150, 160]);      // no clip any more
    }

    [WindowFact]
    public void A_clip_left_open_by_a_frame_does_not_cut_the_next_one() => WindowThread.Run(A_clip_left_open_by_a_frame_does_not_cut_the_next_one_);

    private void A_clip_left_open_by_a_frame_does_not_cut_the_next_one_()
    {
        var frame = 0;
        var host = Open(r =>
        {
            if (++frame == 1)
            {
                // Left without its PopClip on purpose. If it carried over, the second frame would
                // be green only in the 10×10 corner, and the pixel at (300, 500) would be
                // background.
                r.PushClip(new RectF(0, 0, 10, 10));
            }
            else
            {
                r.FillRect(new RectF(0, 0, 480, 854), Green);
            }
        });
        host.Step();
        host.Step();

        Assert.Equal(Green, Shot()[300, 500]);
    }

    [WindowFact]
    public void Text_is_drawn_as_wide_as_it_measures_with_the_Vietnamese_marks() => WindowThread.Run(Text_is_drawn_as_wide_as_it_measures_with_the_Vietnamese_marks_);

    private void Text_is_drawn_as_wide_as_it_measures_with_the_Vietnamese_marks_()
    {
        var size = 40f;
        var host = Open(r =>
        {
            r.FillRect(new RectF(0, 0, 480, 854), Color.White);
            r.DrawText("MMMM", new Vector2(20, 100), size, Color.Black);
            r.DrawText("O", new Vector2(20, 200), size, Color.Black);
            r.DrawText("Ộ", new Vector2(100, 200), size, Color.Black);
        });
        host.Step();
        var measured = host.Renderer.MeasureText("MMMM", size);

        var png = Shot();
        // The regions keep the samples apart: the word lies in rows 90 to 149, the two letters in
        // rows 180 to 269, divided at x = 90.
        var word = png.Ink(0, 90, 480, 60);
        var plain = png.Ink(0, 180, 90, 90);
        var marked = png.Ink(90, 180, 90, 90);

        Assert.Equal(size, measured.Y, 1);
        // The measured width includes the blank margin beside the last letter, so the ink may end
        // up to 8 pixels before it, but at most 1 pixel past it.
        Assert.InRange(word.Right, 20 + measured.X - 8, 20 + measured.X + 1);
        Assert.InRange(word.Left, 20, 26);
        // Both letters start at the same y and size, so any ink further up or down comes from the
        // marks.
        Assert.True(marked.Top < plain.Top, "the circumflex sits above the O");
        Assert.True(marked.Bottom > plain.Bottom, "the dot sits below the O");
    }

    [WindowFact]
    public void A_capture_takes_the_last_drawn_frame_whether_asked_inside_a_frame_or_between_frames() => WindowThread.Run(A_capture_takes_the_last_drawn_frame_whether_asked_inside_a_frame_or_between_frames_);

    private void A_capture_takes_the_last_drawn_frame_whether_asked_inside_a_frame_or_between_frames_()
    {
        // Even frames are green, odd ones red: a capture of the frame before would show the other colour.
        var drawn = 0;
        Png? inside = null;
        var host = Open(
            r => r.FillRect(new RectF(0, 0, 480, 854), ++drawn % 2 == 0 ? Green : Red),
            build: r => r.CreateObject("Shooter").AddComponent(new Shooter(() => drawn == 3, () => inside = Shot("inside.png"))));

        // Nothing has been drawn yet, so there is no frame to capture.
        Assert.Throws<InvalidOperationException>(() => host.Capture!.Capture(Path.Combine(_folder, "early.png")));
        for (var i = 0; i < 7; i++)
        {
            host.Step();
        }

        // The folders a and b do not exist yet; the capture has to create them.
        var between = Shot(Path.Combine("a", "b", "between.png"));

        // The routine sees three frames drawn at the start of the fourth and captures the fourth once it is drawn.
        Assert.NotNull(inside);
        Assert.Equal(Green, inside![100, 100]);
        // The seventh and last frame is odd, hence red.
        Assert.Equal(Red, between[100, 100]);
        // Seven steps and two captures ran the drawing seven times. A capture reuses the finished
        // frame: running the drawing again would raise the count and flip the colour.
        Assert.Equal(7, drawn);
    }

    [WindowFact]
    public void A_resized_window_refits_the_canvas_and_the_capture_follows() => WindowThread.Run(A_resized_window_refits_the_canvas_and_the_capture_follows_);

    private void A_resized_window_refits_the_canvas_and_the_capture_follows_()
    {
        // Opened at canvas size, so that the picture is 480 wide at first and the loop below can
        // tell when the new size has arrived.
        var host = Open(r => r.FillRect(new RectF(0, 0, 240, 854), Teal), 480, 854);
        host.Step();
        Rl.SetWindowSize(300, 900);
        // The new size may take some frames to reach the host. The limit of 5 makes a resize that
        // never arrives fail at the checks below instead of looping for ever.
        for (var i = 0; i < 5 && host.Fit.PixelWidth == 480; i++)
        {
            host.Step();
        }

        var png = Shot();

        Assert.Equal(300f / 480f, host.Fit.Scale, 3);
        // The width decides: 300/480 = 0.625 is less than 900/854. The height is 854 × 0.625 =
        // 533.75, rounded to 534, which leaves 183 above.
        Assert.Equal((300, 534), (png.Width, png.Height));
        Assert.Equal((900 - 534) / 2, host.Fit.OffsetY);
        // The edge at canvas x = 240 falls on pixel 150, so 140 is inside the rectangle and 160
        // outside.
        Assert.Equal(Teal, png[140, 300]);
        Assert.Equal(Background, png[160, 300]);
    }

    /// <summary>
    /// Runs the test's drawing function in each frame, even in one whose picture then proves
    /// unchanged, so the function may count frames or change what it draws.
    /// </summary>
    private sealed class DrawPass : Component
    {
        private readonly Action<IRenderer> _draw;

        public DrawPass(Action<IRenderer> draw) => _draw = draw;

        public override void OnDrawImmediate(IRenderer r) => _draw(r);
    }

    /// <summary>
    /// Runs an action once, from inside a frame, after the condition has become true and that frame
    /// has been drawn.
    /// </summary>
    private sealed class Shooter : Component
    {
        private readonly Func<bool> _when;
        private readonly Action _shoot;

        public Shooter(Func<bool> when, Action shoot)
        {
            _when = when;
            _shoot = shoot;
        }

        public override void OnOpen() => StartRoutine(Run());

        private IEnumerable<Wait> Run()
        {
            yield return Wait.Until(_when);
            // Without this wait the action would run before the current frame is drawn, and a
            // capture would not show it.
            yield return Wait.FrameDrawn;
            _shoot();
        }
    }
}
