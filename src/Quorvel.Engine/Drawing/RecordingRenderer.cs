/*
 * Implements IRenderer without a window: rectangles and text are tested against the current clip
 * and kept only while Recording is on, rectangles as a count and text as entries. Clip pushes and
 * pops are followed even when Recording is off, so the clip is right if it is switched on midway.
 * Clear also drops the clips, but leaves Recording as it was.
 */
using System.Numerics;

namespace Quorvel.Engine.Drawing;

/// <summary>
/// The headless renderer: measures text with fixed proportions and, when asked, records what was drawn,
/// so tests can see what a person would see.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly ClipStack _clip = new();

    public bool Recording { get; set; }

    public List<DrawnText> Texts { get; } = new();

    public int ShapeCount { get; private set; }

    public void Clear()
    {
        Texts.Clear();
        ShapeCount = 0;
        _clip.Clear();
    }

    /// <summary>
    /// Each char counts as 0.55 of the size, so four at size 20 measure 44 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public void FillRect(RectF rect, Color color) => Shape(rect);

    public void FillRoundedRect(RectF rect, float radius, Color color) => Shape(rect);

    public void StrokeRect(RectF rect, float thickness, Color color) => Shape(rect);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Shape(rect);

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (!Recording)
        {
            return;
        }

        var bounds = new RectF(position.X, position.Y, MeasureText(text, size).X, size);
        // Text that overlaps the clip only partly is recorded whole; merely touching its edge does
        // not count.
        if (_clip.Current is { } c && !c.Intersects(bounds))
        {
            return;
        }

        Texts.Add(new DrawnText(text, position, size));
    }

    public void FillCircle(Vector2 center, float radius, Color color) => ShapeCount++;

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => ShapeCount++;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => ShapeCount++;

    public void PushClip(RectF rect) => _clip.Push(rect);

    public void PopClip() => _clip.Pop();

    private void Shape(RectF rect)
    {
        if (Recording && (_clip.Current is not { } c || c.Intersects(rect)))
        {
            ShapeCount++;
        }
    }
}

public readonly record struct DrawnText(string Text, Vector2 Position, float Size);
