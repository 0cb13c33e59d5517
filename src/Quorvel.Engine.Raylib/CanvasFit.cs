using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Raylib;

/// <summary>A rectangle in whole pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H);

/// <summary>
/// How the canvas sits in the window: one scale for both axes (so circles stay round), centred, with bars
/// on the sides that are too long. The canvas is drawn into a picture of <see cref="PixelWidth"/> ×
/// <see cref="PixelHeight"/> pixels placed at the offset.
/// </summary>
public readonly record struct CanvasFit(float Scale, int OffsetX, int OffsetY, int PixelWidth, int PixelHeight)
{
    public static CanvasFit For(Vector2 canvas, int windowWidth, int windowHeight)
    {
        if (canvas.X <= 0 || canvas.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvas), canvas, "The canvas needs a positive size");
        }

        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = Math.Min(w / canvas.X, h / canvas.Y);
        var pw = Math.Clamp((int)MathF.Round(canvas.X * scale), 1, w);
        var ph = Math.Clamp((int)MathF.Round(canvas.Y * scale), 1, h);
        return new CanvasFit(scale, (w - pw) / 2, (h - ph) / 2, pw, ph);
    }

    /// <summary>A point in window pixels as a point on the canvas (outside it when the point is on a bar).</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A point on the canvas in pixels of the canvas picture.</summary>
    public Vector2 ToPixels(Vector2 canvas) => canvas * Scale;

    /// <summary>
    /// A canvas rectangle as whole pixels of the canvas picture, edges rounded to the nearest pixel so that
    /// touching rectangles stay touching, and cut to the picture.
    /// </summary>
    public PixelRect ToPixels(RectF rect)
    {
        var x0 = Math.Clamp(Snap(rect.X), 0, PixelWidth);
        var y0 = Math.Clamp(Snap(rect.Y), 0, PixelHeight);
        var x1 = Math.Clamp(Snap(rect.Right), 0, PixelWidth);
        var y1 = Math.Clamp(Snap(rect.Bottom), 0, PixelHeight);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private int Snap(float v)
    {
        var p = MathF.Round(v * Scale);
        return p switch
        {
            > int.MaxValue / 2 => int.MaxValue / 2,
            < int.MinValue / 2 => int.MinValue / 2,
            _ => float.IsNaN(p) ? 0 : (int)p,
        };
    }
}
