using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>
/// A vertical scroll list: the object's rectangle is the viewport, <see cref="Content"/> holds the rows,
/// stacked top to bottom. Scrolls by wheel and drag; only rows inside the viewport are drawn.
/// </summary>
/// <remarks>
/// Rows come one of two ways. Children put into the content are the rows, all of them objects. Or rows are added
/// from an <see cref="IRowSource"/> (<see cref="AddRows"/>): then only the rows in view and <see cref="Margin"/>
/// rows either side exist as objects, children of the content in row order, and scrolling rebinds the row objects
/// that leave the view to the entries that come into it. A long list then costs a screenful of objects.
/// </remarks>
public sealed class ScrollList : Widget
{
    private readonly List<SceneObject> _rows = new();
    private readonly List<Segment> _segments = new();
    private List<ShownRow> _shown = new();
    private List<ShownRow> _nextShown = new();
    private readonly List<ShownRow> _spare = new();
    private bool _fromSources;
    private int _sourceRows;
    private float _sourceHeight;
    private int _segmentsVersion;
    private (float Offset, float View, int Segments, int Children) _synced = (-1, -1, -1, -1);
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

    /// <summary>Rows kept as objects beyond each edge of the view, for rows added from a source.</summary>
    public int Margin { get; set; } = 2;

    /// <summary>The row objects that show source entries now, in row order.</summary>
    public IReadOnlyList<ShownRow> ShownRows => _shown;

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
        Sync();
    }

    /// <summary>
    /// Appends <paramref name="count"/> rows showing entries <paramref name="first"/> onwards of the source, after
    /// the rows already there; the rows in view are built at once.
    /// </summary>
    public void AddRows(IRowSource source, int first, int count)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(first);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EnsureContent();
        if (!_fromSources)
        {
            // Rows from sources replace whatever children the content had.
            DestroyChildren();
            _fromSources = true;
        }

        if (count > 0)
        {
            var pitch = source.RowHeight + Spacing;
            if (_segments.Count > 0 && _segments[^1] is var last && last.Source == source && last.First + last.Count == first)
            {
                _segments[^1] = last with { Count = last.Count + count };
            }
            else
            {
                var top = _segments.Count == 0 ? Padding : _segments[^1].Top + _segments[^1].Count * _segments[^1].Pitch;
                _segments.Add(new Segment(source, first, count, _sourceRows, top, pitch));
            }

            _sourceRows += count;
            var end = _segments[^1];
            _sourceHeight = end.Top + end.Count * end.Pitch - Spacing + Padding;
        }

        _segmentsVersion++;
        Layout();
        Sync();
    }

    /// <summary>
    /// Destroys every row (and any other child of the content) and forgets the sources' rows; children put into the
    /// content from now on are rows again, until rows are added from a source.
    /// </summary>
    public void ClearRows()
    {
        EnsureContent();
        _fromSources = false;
        foreach (var row in _shown)
        {
            row.Source!.Unbind(row);
            row.Index = -1;
            row.Source = null;
        }

        _shown.Clear();
        _segments.Clear();
        _sourceRows = 0;
        _sourceHeight = 0;
        _segmentsVersion++;
        DestroyChildren();
        Layout();
    }

    private void DestroyChildren()
    {
        foreach (var child in Content!.Children)
        {
            Runtime.Destroy(child);
        }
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
            return _fromSources ? _sourceRows : _rows.Count;
        }
    }

    /// <summary>The list whose content container this is; fails loudly for any other object.</summary>
    public static ScrollList OfContent(SceneObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.Parent?.Get<ScrollList>() is { } list && list.Content == content
            ? list
            : throw new InvalidOperationException($"'{content.Path}' is not the content of a scroll list");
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
        var count = RowCount;
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the list '{Object.Path}' has {count} rows");
        }

        if (_fromSources)
        {
            var segment = SegmentOf(index);
            ScrollIntoView(TopOf(segment, index), segment.Source.RowHeight);
            Sync();
            foreach (var shown in _shown)
            {
                if (shown.Position == index)
                {
                    return shown.Object;
                }
            }

            throw new InvalidOperationException($"row {index} of '{Object.Path}' was not built");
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
        if (_fromSources)
        {
            ContentHeight = _sourceHeight;
            content.Rect = new RectF(0, 0, width, ContentHeight);
            _offset = Math.Clamp(_offset, 0, MaxOffset);
            return;
        }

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
        Sync();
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

        Sync();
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
        Sync();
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

        var viewBottom = _offset + rect.H / Math.Max(scale, 1e-6f);
        var drawn = 0;
        if (_fromSources)
        {
            // Synced by every change of the offset or the rows and by the per-frame step: drawing builds nothing.
            foreach (var shown in _shown)
            {
                var at = shown.Object.Rect;
                if (at.Y <= viewBottom && at.Y + at.H * shown.Object.Scale >= _offset)
                {
                    runtime.DrawTree(shown.Object, r);
                    drawn++;
                }
            }
        }
        else
        {
            drawn = DrawLaidRows(r, viewBottom);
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

    private int DrawLaidRows(IRenderer r, float viewBottom)
    {
        var runtime = Runtime;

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
        for (var i = lo; i < _rows.Count && _tops[i] <= viewBottom; i++)
        {
            runtime.DrawTree(_rows[i], r);
            drawn++;
        }

        return drawn;
    }

    /// <summary>
    /// Makes the row objects match the view: rows that left it are rebound to the entries that came into it, rows
    /// are made only when the window has grown, and the content's children stay in row order.
    /// </summary>
    private void Sync()
    {
        if (!_fromSources || !HasObject || Content == null)
        {
            return;
        }

        var view = Object.Rect.H;
        var key = (_offset, view, _segmentsVersion, Content.ChildrenVersion);
        if (key == _synced)
        {
            return;
        }

        // A window of one size wherever the view is, so scrolling never makes or destroys a row.
        var first = 0;
        var last = -1;
        if (_sourceRows > 0)
        {
            var size = Math.Min(_sourceRows, WindowSize(view));
            first = Math.Max(0, PositionAt(_offset) - Margin);
            last = Math.Min(_sourceRows - 1, first + size - 1);
            first = Math.Max(0, last - size + 1);
        }

        // Rows that still show an entry in the window keep it; the others are free to take another.
        _spare.Clear();
        _nextShown.Clear();
        foreach (var shown in _shown)
        {
            if (shown.Object.IsDestroyed || shown.Position < first || shown.Position > last)
            {
                shown.Source!.Unbind(shown);
                shown.Index = -1;
                if (!shown.Object.IsDestroyed)
                {
                    _spare.Add(shown);
                }
            }
        }

        var kept = 0;
        for (var position = first; position <= last; position++)
        {
            while (kept < _shown.Count && (_shown[kept].Index < 0 || _shown[kept].Position < position))
            {
                kept++;
            }

            ShownRow row;
            var segment = SegmentOf(position);
            if (kept < _shown.Count && _shown[kept].Position == position)
            {
                row = _shown[kept++];
            }
            else
            {
                row = TakeSpare(segment.Source) ?? MakeRow(segment.Source);
                row.Position = position;
                row.Index = segment.First + (position - segment.Global);
                segment.Source.Bind(row, row.Index);
            }

            row.Object.Rect = row.Object.Rect with { Y = TopOf(segment, position) };
            row.Object.SetActive(true);
            _nextShown.Add(row);
        }

        foreach (var spare in _spare)
        {
            spare.Source = null;
            Runtime.Destroy(spare.Object);
        }

        _spare.Clear();
        (_shown, _nextShown) = (_nextShown, _shown);
        _nextShown.Clear();
        KeepChildrenInRowOrder();
        _synced = (_offset, view, _segmentsVersion, Content.ChildrenVersion);
    }

    private ShownRow? TakeSpare(IRowSource source)
    {
        for (var i = _spare.Count - 1; i >= 0; i--)
        {
            if (_spare[i].Source == source)
            {
                var row = _spare[i];
                _spare.RemoveAt(i);
                return row;
            }
        }

        return null;
    }

    private ShownRow MakeRow(IRowSource source)
    {
        var row = source.CreateRow(Content!);
        if (row.Object.Parent != Content)
        {
            throw new InvalidOperationException($"a row source made '{row.Object.Path}' outside the content of '{Object.Path}'");
        }

        row.Source = source;
        return row;
    }

    private void KeepChildrenInRowOrder()
    {
        var children = Content!.Children;
        var next = 0;
        for (var i = 0; i < children.Count && next < _shown.Count; i++)
        {
            if (children[i] == _shown[next].Object)
            {
                next++;
            }
        }

        if (next == _shown.Count)
        {
            return;
        }

        foreach (var shown in _shown)
        {
            shown.Object.SetSiblingIndex(int.MaxValue);
        }
    }

    /// <summary>Rows the view can overlap at once (the shortest rows decide), and the margin either side.</summary>
    private int WindowSize(float view)
    {
        var pitch = float.MaxValue;
        foreach (var segment in _segments)
        {
            pitch = Math.Min(pitch, segment.Pitch);
        }

        return (int)MathF.Ceiling(view / Math.Max(pitch, 1f)) + 1 + 2 * Margin;
    }

    private int PositionAt(float y)
    {
        var segment = _segments[0];
        for (var i = 1; i < _segments.Count && _segments[i].Top <= y; i++)
        {
            segment = _segments[i];
        }

        var local = (int)MathF.Floor((y - segment.Top) / segment.Pitch);
        return segment.Global + Math.Clamp(local, 0, segment.Count - 1);
    }

    private Segment SegmentOf(int position)
    {
        // Few segments (one per load that appended rows): a plain walk.
        for (var i = _segments.Count - 1; i > 0; i--)
        {
            if (_segments[i].Global <= position)
            {
                return _segments[i];
            }
        }

        return _segments[0];
    }

    private static float TopOf(Segment segment, int position) => segment.Top + (position - segment.Global) * segment.Pitch;

    /// <summary>A run of rows from one source: entries First.. of it, at rows Global.. of the list, from Top down.</summary>
    private readonly record struct Segment(IRowSource Source, int First, int Count, int Global, float Top, float Pitch);
}
