/*
 * Stacks an object's shown children downwards from Y 0 whenever the draw pass finds that the
 * object's children version has moved since the last stacking.
 */
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>Stacks the shown children top to bottom; hidden ones take no room.</summary>
public sealed class StackLayout : Widget
{
    private int _laidVersion = -1;

    public float Spacing { get; set; } = 12;

    public void Layout()
    {
        if (_laidVersion == Object.ChildrenVersion)
        {
            return;
        }

        _laidVersion = Object.ChildrenVersion;
        var y = 0f;
        foreach (var c in Object.Children)
        {
            if (!c.ActiveSelf || c.IsDestroyed)
            {
                continue;
            }

            c.Rect = c.Rect with { Y = y };
            // Scaled height counts: 40 high at scale 0.5 with spacing 12 moves y on by 32.
            y += c.Rect.H * c.Scale + Spacing;
        }
    }

    protected internal override void Draw(IRenderer r, RectF rect) => Layout();
}
