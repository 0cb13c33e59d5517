using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>A backdrop for a group of widgets; shown is active. A modal panel dims and blocks what is behind it.</summary>
public sealed class Panel : Widget
{
    public Color? Fill { get; set; }

    public Color? BorderColor { get; set; }

    public float Radius { get; set; } = -1;

    public bool Modal { get; set; }

    /// <summary>What a modal panel lays over the screen behind it; the theme's dim when not set.</summary>
    public Color? Backdrop { get; set; }

    /// <summary>Takes the pointer so nothing behind it reacts; on for modal panels.</summary>
    public bool BlocksPointer { get; set; }

    public override bool Interactable => Modal || BlocksPointer;

    protected internal override RectF HitBounds(RectF rect) =>
        Modal ? new RectF(0, 0, Runtime.CanvasSize.X, Runtime.CanvasSize.Y) : rect;

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        if (Modal)
        {
            r.FillRect(new RectF(0, 0, Runtime.CanvasSize.X, Runtime.CanvasSize.Y), Backdrop ?? Theme.Dim);
        }

        var fill = Fill ?? (Modal ? Theme.Surface : Drawing.Color.Transparent);
        var radius = Radius < 0 ? Theme.Radius : Radius;
        if (fill.A > 0)
        {
            if (radius > 0)
            {
                r.FillRoundedRect(rect, radius, fill);
            }
            else
            {
                r.FillRect(rect, fill);
            }
        }

        if (BorderColor is { } b)
        {
            r.StrokeRoundedRect(rect, radius, 1, b);
        }
    }
}
