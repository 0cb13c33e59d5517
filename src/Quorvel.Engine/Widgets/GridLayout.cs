/*
 * Gives each active child a cell, row by row from the left, when drawn or when Layout is called
 * directly. The work is skipped while the object's ChildrenVersion matches the last one laid out.
 */
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>Places the active children in rows of a fixed number of columns (the calendar's seven days).</summary>
public sealed class GridLayout : Widget
{
    private int _laidVersion = -1;

    public int Columns { get; set; } = 7;

    public float CellWidth { get; set; } = 60;

    public float CellHeight { get; set; } = 48;

    public float Spacing { get; set; } = 2;

    public void Layout()
    {
        if (_laidVersion == Object.ChildrenVersion)
        {
            return;
        }

        _laidVersion = Object.ChildrenVersion;
        var i = 0;
        foreach (var c in Object.ChildList)
        {
            if (!c.ActiveSelf || c.IsDestroyed)
            {
                continue;
            }

            // Only placed children advance i, so skipped ones leave no gap. With the defaults, i =
            // 9 gives column 2, row 1, at (124, 50).
            var col = i % Math.Max(1, Columns);
            var row = i / Math.Max(1, Columns);
            c.Rect = new RectF(col * (CellWidth + Spacing), row * (CellHeight + Spacing), CellWidth, CellHeight);
            i++;
        }
    }

    protected internal override void Draw(IRenderer r, RectF rect) => Layout();
}
