/*
 * Shows a square box that holds an on or off state and tells its handlers when that state changes.
 * A press arms it in PointerDown, and a release inside posts a flip through the Runtime. The flip
 * goes through the IsOn setter, the same path as a change from code, and the setter passes the new
 * value to Raise. SetWithoutNotify stores a value without running handlers.
 */
using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>An on/off box. Setting it from code raises the same change as a click.</summary>
public sealed class Toggle : Widget
{
    private readonly List<Action<bool>> _onChange = new();
    private bool _isOn;
    private bool _held;

    public override bool Interactable => true;

    public bool Enabled { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            // Stored before Raise, so a handler that reads IsOn sees the new value, and one that
            // sets the same value again stops at the check above.
            _isOn = value;
            Raise(_onChange, value);
        }
    }

    public void SetWithoutNotify(bool value) => _isOn = value;

    public void OnChange(Action<bool> handler) => _onChange.Add(handler);

    protected internal override void PointerDown(Vector2 p) => _held = Enabled;

    protected internal override void PointerCancel() => _held = false;

    protected internal override void PointerUp(Vector2 p, bool inside)
    {
        // The press ends on any release, inside or not, so the flag is copied before it is
        // cleared.
        var was = _held;
        _held = false;
        if (was && inside)
        {
            // The lambda reads IsOn when it runs, not at the release, so two queued flips cancel
            // out.
            Runtime.PostWidgetEvent(this, () => IsOn = !IsOn);
        }
    }

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        var t = Theme;
        // A 40 by 24 rectangle gives a side of 20, centred 10 in from the left and 2 from the top.
        var side = Math.Min(rect.W, rect.H) - 4;
        var box = new RectF(rect.X + (rect.W - side) / 2f, rect.Y + (rect.H - side) / 2f, side, side);
        r.FillRoundedRect(box, 4, _isOn ? t.Primary : t.Surface);
        r.StrokeRect(box, 2, _isOn ? t.Primary : t.Border);
        if (_isOn)
        {
            var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
            var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
            var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.3f);
            r.DrawLine(a, b, 3, t.OnPrimary);
            r.DrawLine(b, c, 3, t.OnPrimary);
        }
    }
}
