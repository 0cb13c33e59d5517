/*
 * Checks the arithmetic between window and canvas with plain numbers, without opening a window.
 * CanvasFit.For picks one scale and the centring offsets, ToCanvas takes window points back to the
 * canvas, and ToPixels turns canvas rectangles into whole pixels cut to the picture. Two static
 * helpers of RaylibWindowHost follow: FrameSeconds limits the measured frame time and FitToScreen
 * shrinks the opening size.
 */
using System.Numerics;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

public class CanvasFitTests
{
    private static readonly Vector2 Canvas = new(480, 854);

    /// <summary>
    /// The scale is the smaller of w/480 and h/854, and the space left over is split in two. For
    /// 1280×720 that is 720/854 = 0.843, a width of 404.7 rounded to 405, and an offset of (1280 −
    /// 405)/2 = 437.5 cut to 437.
    /// </summary>
    public static TheoryData<int, int, float, int, int, int, int> Windows => new()
    {
        // window w, h → scale, offset x, offset y, picture w, h
        { 480, 854, 1f, 0, 0, 480, 854 },
        { 960, 1708, 2f, 0, 0, 960, 1708 },
        { 1000, 854, 1f, 260, 0, 480, 854 },       // too wide: bars left and right
        { 480, 1000, 1f, 0, 73, 480, 854 },        // too tall: bars above and below
        { 240, 854, 0.5f, 0, 213, 240, 427 },
        { 1280, 720, 720f / 854f, 437, 0, 405, 720 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_is_scaled_to_fit_and_centred(int w, int h, float scale, int ox, int oy, int pw, int ph)
    {
        var fit = CanvasFit.For(Canvas, w, h);

        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal((ox, oy, pw, ph), (fit.OffsetX, fit.OffsetY, fit.PixelWidth, fit.PixelHeight));
        // Rounding must not push the picture out of the window: 2 × 437 + 405 = 1279 still fits
        // into 1280.
        Assert.True(fit.OffsetX * 2 + fit.PixelWidth <= w && fit.OffsetY * 2 + fit.PixelHeight <= h);
    }

    [Theory]
    [InlineData(480, 854)]
    [InlineData(1000, 854)]
    [InlineData(700, 900)]
    [InlineData(333, 1500)]
    public void Window_points_map_to_canvas_points_through_the_bars(int w, int h)
    {
        var fit = CanvasFit.For(Canvas, w, h);

        var topLeft = fit.ToCanvas(new Vector2(fit.OffsetX, fit.OffsetY));
        var bottomRight = fit.ToCanvas(new Vector2(fit.OffsetX + fit.PixelWidth, fit.OffsetY + fit.PixelHeight));
        // A point on the bar must come out negative, not clamped to 0, so that it can be told from
        // a point on the canvas edge. In a 1000×854 window, x = 259 gives −1.
        var onLeftBar = fit.ToCanvas(new Vector2(fit.OffsetX - 1, fit.OffsetY + 10));

        Assert.Equal(0, topLeft.X, 3);
        Assert.Equal(0, topLeft.Y, 3);
        // The picture is whole pixels, so its far corner is within half a window pixel of the canvas corner.
        Assert.InRange(MathF.Abs(bottomRight.X - Canvas.X) * fit.Scale, 0, 0.5f);
        // Multiplying by the scale turns the canvas distance into window pixels. At 333×1500 the
        // exact height is 592.46 and the picture has 592, so the corner is 0.46 off.
        Assert.InRange(MathF.Abs(bottomRight.Y - Canvas.Y) * fit.Scale, 0, 0.5f);
        Assert.True(onLeftBar.X < 0);
    }

    [Fact]
    public void A_window_with_no_size_still_gets_a_picture()
    {
        var fit = CanvasFit.For(Canvas, 0, 0);

        Assert.True(fit.Scale > 0);
        Assert.True(fit.PixelWidth >= 1 && fit.PixelHeight >= 1);
    }

    [Fact]
    public void A_canvas_without_size_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CanvasFit.For(Vector2.Zero, 480, 854));
    }

    /// <summary>
    /// Both edges are scaled and rounded, and the width is their difference. At 1.5 the first
    /// touching pair has its shared edge at 10.5 × 1.5 = 15.75, so one ends at pixel 16 and the
    /// other starts there. A rectangle wholly outside keeps a width of 0, never a negative one.
    /// </summary>
    public static TheoryData<float, RectF, PixelRect> Rects => new()
    {
        { 1f, new RectF(10, 20, 30, 40), new PixelRect(10, 20, 30, 40) },
        { 2f, new RectF(10, 20, 30, 40), new PixelRect(20, 40, 60, 80) },

        // Edges round to the nearest pixel, so two rectangles that touch on the canvas touch in pixels.
        { 1.5f, new RectF(0.5f, 0, 10, 1), new PixelRect(1, 0, 15, 2) },
        { 1.5f, new RectF(10.5f, 0, 10, 1), new PixelRect(16, 0, 15, 2) },

        // Cut to the picture.
        { 1f, new RectF(-10, -10, 30, 30), new PixelRect(0, 0, 20, 20) },
        { 1f, new RectF(470, 850, 30, 30), new PixelRect(470, 850, 10, 4) },
        { 1f, new RectF(600, 10, 30, 30), new PixelRect(480, 10, 0, 30) },
        { 1f, new RectF(float.NaN, 0, 10, 10), new PixelRect(0, 0, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Canvas_rectangles_become_whole_pixels_of_the_picture(float scale, RectF rect, PixelRect expected)
    {
        // Built directly instead of through For, so that the scale is exactly the one in the row;
        // the picture size given here is the limit rectangles are cut to.
        var fit = new CanvasFit(scale, 0, 0, (int)(480 * scale), (int)(854 * scale));

        Assert.Equal(expected, fit.ToPixels(rect));
    }
}

/// <summary>
/// Frame times are held between 0 and 0.25 seconds. Infinity has to give 0 and not the upper limit,
/// so a plain clamp would not pass.
/// </summary>
public class FrameTimeTests
{
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_clock_gets_the_frame_time_without_negative_or_absurd_values(float measured, float expected)
    {
        Assert.Equal(expected, RaylibWindowHost.FrameSeconds(measured));
    }
}

/// <summary>
/// One factor shrinks both sides, so the shape is kept: the smallest of 1, 0.9·sw/w and 0.9·sh/h.
/// For 1366×768 it is 691.2/854 = 0.809, which gives 388×691. A screen of 0×0 leaves the size as
/// asked.
/// </summary>
public class WindowSizeTests
{
    [Theory]
    [InlineData(480, 854, 1920, 1080, 480, 854)]
    [InlineData(480, 854, 1366, 768, 388, 691)]     // a small laptop: nine tenths of its height
    [InlineData(480, 854, 640, 480, 243, 432)]
    [InlineData(1000, 854, 1024, 1024, 922, 787)]   // too wide for the screen
    [InlineData(480, 854, 0, 0, 480, 854)]          // no monitor reported
    public void The_window_opens_as_asked_or_shrunk_to_the_screen_with_its_shape(int w, int h, int sw, int sh, int ew, int eh)
    {
        Assert.Equal((ew, eh), RaylibWindowHost.FitToScreen(w, h, sw, sh));
    }
}
