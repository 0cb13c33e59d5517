using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

public enum PictureShape
{
    Rect,
    RoundedRect,
    Circle,
}

/// <summary>
/// A picture drawn in code: a shape or a drawing routine, tinted, and filled from the left by
/// <see cref="FillAmount"/> (progress bars).
/// </summary>
public sealed class Picture : Widget
{
    private float _fill = 1f;

    /// <summary>Names what the picture shows ("approved", "balloon"), so code and tests can tell pictures apart.</summary>
    public string Sprite { get; set; } = "";

    public Color Tint { get; set; } = Drawing.Color.White;

    public PictureShape Shape { get; set; } = PictureShape.Rect;

    /// <summary>Draws the picture's content into the rectangle with the tint; null draws the plain shape.</summary>
    public Action<IRenderer, RectF, Color>? Art { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        if (_fill <= 0 || Tint.A == 0)
        {
            return;
        }

        var clipped = _fill < 1f;
        if (clipped)
        {
            Runtime.PushClip(r, rect with { W = rect.W * _fill });
        }

        if (Art != null)
        {
            Art(r, rect, Tint);
        }
        else
        {
            switch (Shape)
            {
                case PictureShape.Circle:
                    r.FillCircle(rect.Center, Math.Min(rect.W, rect.H) / 2f, Tint);
                    break;
                case PictureShape.RoundedRect:
                    r.FillRoundedRect(rect, Theme.Radius, Tint);
                    break;
                default:
                    r.FillRect(rect, Tint);
                    break;
            }
        }

        if (clipped)
        {
            Runtime.PopClip(r);
        }
    }
}
