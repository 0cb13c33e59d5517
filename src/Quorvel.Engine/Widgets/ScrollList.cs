using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>
/// A vertical scroll list: the object's rectangle is the viewport, <see cref="Content"/> holds the rows,
/// stacked top to bottom. Scrolls by wheel and drag; only rows inside the viewport are drawn.
/// </summary>
public sealed class ScrollList : Widget
{
    private readonly List<SceneObject> _rows = new();
    private float[] _tops = Array.Empty<float>();
    private int _laidVersion = -1;
    private float _laidWidth = -1;
    private float _offset;
    private float _dragStartOffset;
    private Vector2 _dragStart;
    private bool _dragging;
    private float _velocity;

    /// <summary>The container of the rows; made on first use when the screen did not set one.</summary>
    public SceneObject? Content { get; set; }

    public float Spacing { get; set; } = 6;

    public float Padding { get; set; } = 6;

    public float WheelStep { get; set; } = 48;

    public override bool Interactable => true;

    public override bool DrawsChildren => true;

    public float Offset => _offset;

    public float ContentHeight { get; private set; }

    /// <summary>How many rows the last drawing pass drew, for tests and benchmarks.</summary>
    public int RowsDrawn { get; private set; }

    public float MaxOffset => Math.Max(0, ContentHeight - Object.Rect.H);

    public SceneObject EnsureContent()
    {
        if (Content == null)
        {
            Content = Object.CreateChild("Content", new RectF(0, 0, Object.Rect.W, 0));
        }

        return Content;
    }

    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0, MaxOffset);
        _velocity = 0;
    }

    public void Scroll(float wheelAmount)
    {
        Layout();
        ScrollTo(_offset - wheelAmount * WheelStep);
    }

    /// <summary>How many rows the list holds (shown or hidden children are not rows).</summary>
    public int RowCount
    {
        get
        {
            Layout();
            return _rows.Count;
        }
    }

    /// <summary>The nearest list above an object (the list whose content holds it), or null.</summary>
    public static ScrollList? Around(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            if (o.Get<ScrollList>() is { } list && list.Content != null && IsUnder(obj, list.Content))
            {
                return list;
            }
        }

        return null;
    }

    /// <summary>
    /// Scrolls the least that shows the band of content from <paramref name="top"/> down <paramref name="height"/>
    /// whole; a band taller than the viewport is shown from its top.
    /// </summary>
    public void ScrollIntoView(float top, float height)
    {
        Layout();
        var view = Object.Rect.H;
        if (top < _offset || height > view)
        {
            ScrollTo(top);
        }
        else if (top + height > _offset + view)
        {
            ScrollTo(top + height - view);
        }
    }

    /// <summary>Scrolls so that an object inside the content (a row, or a button on one) is shown whole.</summary>
    public void BringIntoView(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var content = EnsureContent();
        if (!IsUnder(obj, content))
        {
            throw new InvalidOperationException($"'{obj.Path}' is not in the list '{Object.Path}'");
        }

        Layout();
        var scale = Math.Max(content.WorldScale, 1e-6f);
        var at = obj.WorldRect;
        var top = (at.Y - content.WorldRect.Y) / scale;
        ScrollIntoView(top, at.H / scale);
    }

    /// <summary>Scrolls row <paramref name="index"/> (0 is the first, in row order) into view and returns it.</summary>
    public SceneObject BringRowIntoView(int index)
    {
        Layout();
        if (index < 0 || index >= _rows.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the list '{Object.Path}' has {_rows.Count} rows");
        }

        var row = _rows[index];
        ScrollIntoView(_tops[index], row.Rect.H * row.Scale);
        return row;
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Places the rows; runs only when rows were added, removed, shown or hidden.</summary>
    public void Layout()
    {
        var content = EnsureContent();
        var width = Object.Rect.W;
        if (_laidVersion == content.ChildrenVersion && _laidWidth == width)
        {
            return;
        }

        _laidVersion = content.ChildrenVersion;
        _laidWidth = width;
        _rows.Clear();
        foreach (var c in content.Children)
        {
            if (c.ActiveSelf && !c.IsDestroyed)
            {
                _rows.Add(c);
            }
        }

        if (_tops.Length < _rows.Count)
        {
            _tops = new float[Math.Max(_rows.Count, _tops.Length * 2)];
        }

        var y = Padding;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            _tops[i] = y;
            row.Rect = row.Rect with { Y = y };
            y += row.Rect.H * row.Scale + Spacing;
        }

        ContentHeight = _rows.Count == 0 ? 0 : y - Spacing + Padding;
        content.Rect = new RectF(0, 0, width, ContentHeight);
        _offset = Math.Clamp(_offset, 0, MaxOffset);
    }

    public override void OnFrame()
    {
        if (_dragging || Math.Abs(_velocity) < 1f)
        {
            _velocity = 0;
            return;
        }

        // Glide after a fling, slowing down on real time.
        var dt = Runtime.Clock.RealDeltaTime;
        _offset = Math.Clamp(_offset + _velocity * dt, 0, MaxOffset);
        _velocity *= MathF.Pow(0.05f, dt);
        if (_offset <= 0 || _offset >= MaxOffset)
        {
            _velocity = 0;
        }
    }

    protected internal override void PointerDown(Vector2 p)
    {
        _dragging = true;
        _dragStart = p;
        _dragStartOffset = _offset;
        _velocity = 0;
    }

    protected internal override void PointerDrag(Vector2 p)
    {
        if (!_dragging)
        {
            return;
        }

        var before = _offset;
        _offset = Math.Clamp(_dragStartOffset - (p.Y - _dragStart.Y), 0, MaxOffset);
        var dt = Math.Max(1e-3f, Runtime.Clock.RealDeltaTime);
        _velocity = (_offset - before) / dt;
    }

    protected internal override void PointerUp(Vector2 p, bool inside) => _dragging = false;

    protected internal override void PointerCancel() => _dragging = false;

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        r.FillRect(rect, Theme.Background);
    }

    protected internal override void DrawChildren(IRenderer r, RectF rect)
    {
        Layout();
        var content = Content!;
        var scale = Object.WorldScale;
        Object.ChildOffset = new Vector2(0, -_offset);
        var runtime = Runtime;
        runtime.PushClip(r, rect);
        runtime.DrawTree(content, r, childrenToo: false);

        // First row whose bottom is below the top of the viewport, by halving.
        int lo = 0, hi = _rows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var bottom = _tops[mid] + _rows[mid].Rect.H * _rows[mid].Scale;
            if (bottom < _offset)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var drawn = 0;
        var viewBottom = _offset + rect.H / Math.Max(scale, 1e-6f);
        for (var i = lo; i < _rows.Count && _tops[i] <= viewBottom; i++)
        {
            runtime.DrawTree(_rows[i], r);
            drawn++;
        }

        RowsDrawn = drawn;
        runtime.PopClip(r);

        foreach (var child in Object.Children)
        {
            if (child != content)
            {
                runtime.DrawTree(child, r);
            }
        }

        if (ContentHeight > rect.H / scale)
        {
            var viewH = rect.H / scale;
            var barH = Math.Max(24, rect.H * viewH / ContentHeight);
            var barY = rect.Y + (rect.H - barH) * (_offset / Math.Max(1, MaxOffset));
            r.FillRoundedRect(new RectF(rect.Right - 5, barY, 3, barH), 1.5f, Theme.TextMuted.WithAlpha(140));
        }
    }
}
