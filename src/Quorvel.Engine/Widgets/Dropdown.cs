/*
 * Keeps a list of options and the index of the picked one, and turns pointer presses into opening,
 * picking and closing. A press and release on the closed box opens the list; the next release
 * closes it, and if it lands on an option, that index is posted as a widget event that sets Value.
 * Setting Value clamps the index, rewrites the caption and raises the change handlers if the index
 * moved. Draw paints the box, while OnDrawImmediate paints the open list with the same OptionRect
 * that the hit test uses, so the two stay aligned.
 */
using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>
/// A drop-down list: a click opens the options over the screen, a click on one picks it.
/// The caption shows the picked option; code may overwrite it.
/// </summary>
public sealed class Dropdown : Widget
{
    private readonly List<Action<int>> _onChange = new();
    /// <summary>
    /// Index into Options, 0 when there are none. The setters below clamp it.
    /// </summary>
    private int _value;
    private bool _held;

    public List<string> Options { get; private set; } = new();

    public string CaptionText { get; set; } = "";

    public float Size { get; set; }

    public float OptionHeight { get; set; } = 44;

    public bool IsOpen { get; private set; }

    public override bool Interactable => true;

    public override bool CapturesPointer => IsOpen;

    /// <summary>The picked option. Setting it raises the change handlers, as picking would.</summary>
    public int Value
    {
        get => _value;
        set
        {
            // With three options, 7 becomes 2 and -1 becomes 0. The empty list is handled apart
            // because Math.Clamp throws when the maximum is below the minimum.
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            var changed = v != _value;
            _value = v;
            // Runs even when the index is unchanged, so a caption overwritten by code is restored,
            // and before the handlers, so they see the new caption.
            RefreshCaption();
            if (changed)
            {
                Raise(_onChange, v);
            }
        }
    }

    public void SetOptions(IEnumerable<string> options)
    {
        Options = options.ToList();
        // The index is kept, not the text: the same position may now name another option. Handlers
        // are not raised, even if clamping moves it.
        _value = Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        RefreshCaption();
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshCaption();
    }

    public void OnChange(Action<int> handler) => _onChange.Add(handler);

    public void RefreshCaption() => CaptionText = Options.Count > _value ? Options[_value] : "";

    /// <summary>The rectangle of option i in the open list.</summary>
    public RectF OptionRect(int i)
    {
        var rect = Object.WorldRect;
        var listTop = ListTop(rect);
        return new RectF(rect.X, listTop + i * OptionHeight, rect.W, OptionHeight);
    }

    private float ListTop(RectF rect)
    {
        var height = Options.Count * OptionHeight;
        var below = rect.Bottom;
        // Opens below if the list fits, else above, but not past the canvas top. Five options of
        // 44 need 220: with the box at 360 to 400 on a canvas 600 high, 620 is too far, so the
        // list starts at 140.
        return below + height <= Runtime.CanvasSize.Y ? below : Math.Max(0, rect.Y - height);
    }

    /// <summary>
    /// While open, the whole canvas counts as a hit, so a click outside the list reaches PointerUp
    /// and closes it.
    /// </summary>
    protected internal override RectF HitBounds(RectF rect) =>
        IsOpen ? new RectF(0, 0, Runtime.CanvasSize.X, Runtime.CanvasSize.Y) : rect;

    protected internal override void PointerDown(Vector2 p) => _held = true;

    protected internal override void PointerCancel() => _held = false;

    protected internal override void PointerUp(Vector2 p, bool inside)
    {
        if (!_held)
        {
            return;
        }

        _held = false;
        if (!IsOpen)
        {
            if (Object.WorldRect.Contains(p))
            {
                IsOpen = true;
            }

            return;
        }

        IsOpen = false;
        for (var i = 0; i < Options.Count; i++)
        {
            if (OptionRect(i).Contains(p))
            {
                var pick = i;
                // The index changes when the posted event runs, not here; the setter clamps it
                // against the options of that moment.
                Runtime.PostWidgetEvent(this, () => Value = pick);
                return;
            }
        }
    }

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        var t = Theme;
        var size = Size > 0 ? Size : t.TextNormal;
        r.FillRoundedRect(rect, t.Radius, t.Surface);
        r.StrokeRoundedRect(rect, t.Radius, IsOpen ? 2 : 1, IsOpen ? t.Focus : t.Border);
        var inner = rect.Inset(t.Padding);
        var arrowW = 14f;
        // Leaves room for the arrow and a gap of 6.
        var caption = TextLayout.Ellipsize(r, CaptionText, size, inner.W - arrowW - 6);
        r.DrawText(caption, new Vector2(inner.X, inner.Y + (inner.H - size) / 2f), size, t.Text);
        var cx = inner.Right - arrowW / 2f;
        var cy = rect.Center.Y;
        r.FillTriangle(new Vector2(cx - 6, cy - 3), new Vector2(cx, cy + 4), new Vector2(cx + 6, cy - 3), t.TextMuted);
    }

    public override void OnDrawImmediate(IRenderer r)
    {
        if (!IsOpen)
        {
            return;
        }

        var t = Theme;
        var size = Size > 0 ? Size : t.TextNormal;
        for (var i = 0; i < Options.Count; i++)
        {
            var o = OptionRect(i);
            r.FillRect(o, i == _value ? t.Secondary : t.Surface);
            r.StrokeRect(o, 1, t.Border);
            var text = TextLayout.Ellipsize(r, Options[i], size, o.W - 2 * t.Padding);
            r.DrawText(text, new Vector2(o.X + t.Padding, o.Y + (o.H - size) / 2f), size, t.Text);
        }
    }
}
