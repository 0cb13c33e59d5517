using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Draws every active sprite of the open screen through the camera, back to front (larger depth first,
/// then creation order). Put it first among the screen's objects, so the widgets draw over the world.
/// </summary>
public sealed class WorldView : Widget
{
    public Camera2D Camera = null!;

    private readonly List<Sprite> _sprites = new();
    private Entry[] _order = new Entry[64];

    /// <summary>Sprites drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    protected override void Draw(IRenderer r, RectF rect)
    {
        _sprites.Clear();
        foreach (var root in Runtime.Roots)
        {
            Collect(root);
        }

        if (_order.Length < _sprites.Count)
        {
            _order = new Entry[Math.Max(_sprites.Count, _order.Length * 2)];
        }

        for (var i = 0; i < _sprites.Count; i++)
        {
            _order[i] = new Entry(_sprites[i].Depth, i);
        }

        Array.Sort(_order, 0, _sprites.Count);
        var ppu = Camera.PixelsPerUnit;
        DrawnCount = 0;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[_order[i].Index];
            if (s.Art == null)
            {
                continue;
            }

            var centre = Camera.WorldToCanvas(s.WorldPosition);
            var w = s.Size.X * s.Scale.X * ppu;
            var h = s.Size.Y * s.Scale.Y * ppu;
            var box = new RectF(centre.X - w / 2, centre.Y - h / 2, w, h);
            if (box.X > rect.X + rect.W || box.Y > rect.Y + rect.H || box.X + w < rect.X || box.Y + h < rect.Y)
            {
                continue;
            }

            s.Art(r, box, s.Tint);
            DrawnCount++;
        }

        _sprites.Clear();
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        // One sprite an object; indexed loops, so a frame over hundreds of objects allocates nothing.
        if (obj.Get<Sprite>() is { IsEnded: false } s)
        {
            _sprites.Add(s);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private readonly record struct Entry(float Depth, int Index) : IComparable<Entry>
    {
        public int CompareTo(Entry other)
        {
            var byDepth = other.Depth.CompareTo(Depth);
            return byDepth != 0 ? byDepth : Index.CompareTo(other.Index);
        }
    }
}
