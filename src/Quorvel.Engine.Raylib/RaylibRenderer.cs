using System.Numerics;
using System.Runtime.InteropServices;
using Quorvel.Engine.Drawing;
using Raylib_cs;
using Color = Quorvel.Engine.Drawing.Color;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws in canvas units onto the canvas picture: every coordinate is multiplied by the fit's scale, edges of
/// rectangles snap to whole pixels and clips become scissor rectangles in the picture's pixels. A frame's
/// drawing is first written down and then played onto the picture, so a frame that draws exactly what the last
/// drawn one did need not be drawn again: idle, the window then costs next to nothing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int MeasureCacheLimit = 8192;

    private readonly ClipStack _clip = new();
    private readonly Dictionary<string, Vector2> _measured = new(StringComparer.Ordinal);
    private readonly bool _ownsFont;
    private List<Command> _frame = new();
    private List<Command> _drawn = new();
    private CanvasFit _drawnFit;
    private bool _hasDrawn;

    // Letter spacing as a share of the text size: the built-in font's glyphs touch without it.
    private readonly float _spacing;
    private Font _font;
    private CanvasFit _fit = new(1, 0, 0, 1, 1);
    private float _minStroke = 1;
    private bool _disposed;

    internal RaylibRenderer(Font font, bool ownsFont, string fontFile)
    {
        _font = font;
        _ownsFont = ownsFont;
        FontFile = fontFile;
        _spacing = fontFile.Length == 0 ? 0.1f : 0f;
    }

    /// <summary>The font file in use, or "" for Raylib's built-in font.</summary>
    public string FontFile { get; }

    /// <summary>Starts writing down a frame's drawing.</summary>
    internal void BeginFrame() => _frame.Clear();

    /// <summary>Whether the frame written down is the one last played at this fit, call for call.</summary>
    internal bool SameAsDrawn(CanvasFit fit) =>
        _hasDrawn && fit == _drawnFit && CollectionsMarshal.AsSpan(_frame).SequenceEqual(CollectionsMarshal.AsSpan(_drawn));

    /// <summary>Plays the frame written down onto the bound picture.</summary>
    /// <param name="fit">The canvas in drawing pixels.</param>
    /// <param name="pixelsPerWindowPixel">Drawing pixels per window pixel, so hairlines stay one window pixel wide.</param>
    internal void Play(CanvasFit fit, int pixelsPerWindowPixel)
    {
        _fit = fit;
        _minStroke = Math.Max(1, pixelsPerWindowPixel);
        _clip.Clear();
        foreach (var c in CollectionsMarshal.AsSpan(_frame))
        {
            switch (c.Op)
            {
                case Op.FillRoundedRect: DrawFillRoundedRect(c.Rect, c.F, c.Color); break;
                case Op.StrokeRoundedRect: DrawStrokeRoundedRect(c.Rect, c.F, c.G, c.Color); break;
                case Op.Text: DrawTextNow(c.Text!, c.A, c.F, c.Color); break;
                case Op.Circle: DrawCircleNow(c.A, c.F, c.Color); break;
                case Op.Line: DrawLineNow(c.A, c.B, c.F, c.Color); break;
                case Op.Triangle: DrawTriangleNow(c.A, c.B, c.C, c.Color); break;
                case Op.PushClip: Scissor(_clip.Push(c.Rect)); break;
                case Op.PopClip: PopClipNow(); break;
            }
        }

        (_drawn, _frame) = (_frame, _drawn);
        _frame.Clear();
        _drawnFit = fit;
        _hasDrawn = true;
    }

    /// <summary>Ends a scissor a drawing pass left open, so it cannot leak into the next frame.</summary>
    internal void EndFrame()
    {
        if (_clip.Current != null)
        {
            Rl.EndScissorMode();
        }

        _clip.Clear();
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return new Vector2(0, Math.Max(0, size));
        }

        // Raylib's measure is linear in the size when the spacing grows with it: measure once at the base size.
        if (!_measured.TryGetValue(text, out var m))
        {
            if (_measured.Count >= MeasureCacheLimit)
            {
                _measured.Clear();
            }

            m = Rl.MeasureTextEx(_font, ShapeMath.Composed(text), _font.BaseSize, _font.BaseSize * _spacing);
            _measured[text] = m;
        }

        return m * (size / _font.BaseSize);
    }

    public void FillRect(RectF rect, Color color) => FillRoundedRect(rect, 0, color);

    public void FillRoundedRect(RectF rect, float radius, Color color) => _frame.Add(new Command(Op.FillRoundedRect, rect, color, F: radius));

    public void StrokeRect(RectF rect, float thickness, Color color) => StrokeRoundedRect(rect, 0, thickness, color);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) =>
        _frame.Add(new Command(Op.StrokeRoundedRect, rect, color, F: radius, G: thickness));

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        _frame.Add(new Command(Op.Text, default, color, A: position, F: size, Text: text));

    public void FillCircle(Vector2 center, float radius, Color color) => _frame.Add(new Command(Op.Circle, default, color, A: center, F: radius));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        _frame.Add(new Command(Op.Line, default, color, A: from, B: to, F: thickness));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => _frame.Add(new Command(Op.Triangle, default, color, A: a, B: b, C: c));

    public void PushClip(RectF rect) => _frame.Add(new Command(Op.PushClip, rect, default));

    public void PopClip() => _frame.Add(new Command(Op.PopClip, default, default));

    private void DrawFillRoundedRect(RectF rect, float radius, Color color)
    {
        if (color.A == 0)
        {
            return;
        }

        var p = _fit.ToPixels(rect);
        if (p.W <= 0 || p.H <= 0)
        {
            return;
        }

        var roundness = ShapeMath.Roundness(radius * _fit.Scale, p.W, p.H);
        var rec = new Rectangle(p.X, p.Y, p.W, p.H);
        if (roundness <= 0)
        {
            Rl.DrawRectangleRec(rec, ToRl(color));
        }
        else
        {
            // Segments 0: Raylib picks enough for the corner's size.
            Rl.DrawRectangleRounded(rec, roundness, 0, ToRl(color));
        }
    }

    private void DrawStrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0)
        {
            return;
        }

        var p = _fit.ToPixels(rect);
        if (p.W <= 0 || p.H <= 0)
        {
            return;
        }

        // At least one window pixel, so hairlines do not vanish when the window is small.
        var t = Math.Max(_minStroke, MathF.Round(thickness * _fit.Scale));
        var roundness = ShapeMath.Roundness(radius * _fit.Scale, p.W, p.H);
        if (roundness <= 0)
        {
            Rl.DrawRectangleLinesEx(new Rectangle(p.X, p.Y, p.W, p.H), t, ToRl(color));
            return;
        }

        // Raylib draws the line outside the rectangle; move it in so the outline sits on the fill's edge.
        var inner = new Rectangle(p.X + t, p.Y + t, p.W - 2 * t, p.H - 2 * t);
        Rl.DrawRectangleRoundedLinesEx(inner, ShapeMath.Roundness(Math.Max(0, radius * _fit.Scale - t), inner.Width, inner.Height), 0, t, ToRl(color));
    }

    private void DrawTextNow(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0)
        {
            return;
        }

        // Whole pixels keep the glyphs sharp.
        var at = _fit.ToPixels(position);
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        var px = size * _fit.Scale;
        Rl.DrawTextEx(_font, ShapeMath.Composed(text), at, px, px * _spacing, ToRl(color));
    }

    private void DrawCircleNow(Vector2 center, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0)
        {
            return;
        }

        Rl.DrawCircleV(_fit.ToPixels(center), radius * _fit.Scale, ToRl(color));
    }

    private void DrawLineNow(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0)
        {
            return;
        }

        Rl.DrawLineEx(_fit.ToPixels(from), _fit.ToPixels(to), Math.Max(_minStroke, thickness * _fit.Scale), ToRl(color));
    }

    private void DrawTriangleNow(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0 || ShapeMath.Cross(a, b, c) == 0)
        {
            return;
        }

        var (p, q, r) = ShapeMath.FillOrder(_fit.ToPixels(a), _fit.ToPixels(b), _fit.ToPixels(c));
        Rl.DrawTriangle(p, q, r, ToRl(color));
    }

    private void PopClipNow()
    {
        if (_clip.Current == null)
        {
            return;
        }

        if (_clip.Pop() is { } outer)
        {
            Scissor(outer);
        }
        else
        {
            Rl.EndScissorMode();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_ownsFont)
        {
            Rl.UnloadFont(_font);
        }

        _font = default;
    }

    private void Scissor(RectF clip)
    {
        // Raylib flushes what was drawn so far before it changes the scissor.
        var p = _fit.ToPixels(clip);
        Rl.BeginScissorMode(p.X, p.Y, p.W, p.H);
    }

    private static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    private enum Op : byte
    {
        FillRoundedRect,
        StrokeRoundedRect,
        Text,
        Circle,
        Line,
        Triangle,
        PushClip,
        PopClip,
    }

    // One drawing call as written down; equal calls compare equal, texts by their letters.
    private readonly record struct Command(
        Op Op, RectF Rect, Color Color, Vector2 A = default, Vector2 B = default, Vector2 C = default, float F = 0, float G = 0, string? Text = null);
}
