using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Input;

/// <summary>
/// Sends the frame's pointer and key events to the widgets they are meant for: a press to the widget under it
/// (the topmost one drawn), the drag and the release to the widget pressed, a drag that starts on a row to the
/// list around it, the wheel to the list under the pointer, keys to the text field that has the keyboard.
/// The places to hit are the ones the last frame drew, clipped as they were drawn.
/// </summary>
public sealed class InputRouter
{
    // A press that moves further than this is a drag.
    private const float DragDistance = 8f;

    // Left clicks this close in real time and place count as one double (or triple) click.
    private const double MultiClickSeconds = 0.4;
    private const float MultiClickDistance = 12f;

    private readonly Runtime _runtime;
    private List<HitTarget> _targets = new();
    private List<HitTarget> _drawing = new();
    private Widget? _pressed;
    private Vector2 _pressStart;
    private bool _pressMoved;
    private Widget? _otherPressed;
    private PointerButton _otherButton;
    private double _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastClickAt;
    private int _clickCount;

    internal InputRouter(Runtime runtime) => _runtime = runtime;

    /// <summary>The text field that has the keyboard.</summary>
    public TextField? FocusedField { get; private set; }

    /// <summary>Gives the keyboard to a text field (or to none).</summary>
    public void SetFocus(TextField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        FocusedField?.FocusLost();
        FocusedField = field;
    }

    /// <summary>Routes one event; window focus and pause are the runtime's own.</summary>
    internal void Route(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown when e.Button != PointerButton.Left:
                _otherPressed = HitTest(e.Position);
                _otherButton = e.Button;
                break;
            case InputEventKind.PointerUp when e.Button != PointerButton.Left:
                OtherUp(e.Position, e.Button);
                break;
            case InputEventKind.PointerDown:
                PointerDown(e.Position);
                break;
            case InputEventKind.PointerMove:
                PointerMove(e.Position);
                break;
            case InputEventKind.PointerUp:
                PointerUp(e.Position);
                break;
            case InputEventKind.Wheel:
                Wheel(e.Position, e.Amount);
                break;
            case InputEventKind.KeyDown:
            case InputEventKind.Text:
                if (FocusedField is { } f && f.IsActive)
                {
                    _runtime.Guard(f, "text input", () => f.HandleKey(e));
                }

                break;
        }
    }

    /// <summary>Keys held down (backspace) repeat in the focused field; once a frame, after the events.</summary>
    internal void RepeatHeldKeys()
    {
        if (FocusedField is { } held && held.IsActive)
        {
            _runtime.Guard(held, "key repeat", held.HandleHeldKeys);
        }
    }

    /// <summary>A new screen: nothing of the old one can be hit or stay pressed.</summary>
    internal void Reset()
    {
        _targets.Clear();
        _pressed = null;
        _otherPressed = null;
        if (FocusedField is { IsEnded: true })
        {
            FocusedField = null;
        }
    }

    /// <summary>A component that ends gives up the keyboard, without the end-of-edit a focus change raises.</summary>
    internal void Forget(Component c)
    {
        if (FocusedField == c)
        {
            FocusedField = null;
        }
    }

    internal void BeginDrawnTargets() => _drawing.Clear();

    internal void AddDrawnTarget(Widget widget, RectF bounds) => _drawing.Add(new HitTarget(widget, bounds));

    /// <summary>The frame is drawn: its targets are the ones the next input meets.</summary>
    internal void EndDrawnTargets() => (_targets, _drawing) = (_drawing, _targets);

    private Widget? HitTest(Vector2 p)
    {
        foreach (var t in _targets)
        {
            if (t.Widget.CapturesPointer && t.Widget.IsActive)
            {
                return t.Widget;
            }
        }

        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Bounds.Contains(p) && t.Widget.IsActive && t.Widget.Interactable)
            {
                return t.Widget;
            }
        }

        return null;
    }

    private void PointerDown(Vector2 p)
    {
        var target = HitTest(p);
        _pressed = target;
        _pressStart = p;
        _pressMoved = false;
        if (target is not TextField)
        {
            SetFocus(null);
        }

        if (target != null)
        {
            _runtime.Guard(target, "pointer down", () => target.PointerDown(p));
        }
    }

    private void PointerMove(Vector2 p)
    {
        if (_pressed == null || !_runtime.Input.PointerDown)
        {
            return;
        }

        if (!_pressMoved && Vector2.Distance(p, _pressStart) > DragDistance)
        {
            _pressMoved = true;

            // A drag that starts on a row goes to the list around it, so lists scroll by drag over buttons.
            var list = _pressed as ScrollList ?? FindAncestor<ScrollList>(_pressed.Object);
            if (list != null && list != _pressed)
            {
                var previous = _pressed;
                _runtime.Guard(previous, "pointer cancel", previous.PointerCancel);
                _pressed = list;
                _runtime.Guard(list, "pointer down", () => list.PointerDown(_pressStart));
            }
        }

        var w = _pressed;
        _runtime.Guard(w, "pointer drag", () => w.PointerDrag(p));
    }

    private void PointerUp(Vector2 p)
    {
        var w = _pressed;
        _pressed = null;
        if (w == null || !w.IsActive)
        {
            return;
        }

        var inside = HitTest(p) == w;
        _runtime.Guard(w, "pointer up", () => w.PointerUp(p, inside));
        if (!inside)
        {
            return;
        }

        var now = _runtime.Clock.RealTime;
        _clickCount = now - _lastClickTime <= MultiClickSeconds && Vector2.Distance(p, _lastClickAt) <= MultiClickDistance
            ? _clickCount + 1
            : 1;
        _lastClickTime = now;
        _lastClickAt = p;
        PostClick(w, new PointerClick(PointerButton.Left, p, _clickCount));
    }

    // Right and middle buttons press nothing; they only reach the click listeners of the widget they went down on.
    private void OtherUp(Vector2 p, PointerButton button)
    {
        var w = _otherPressed;
        _otherPressed = null;
        if (w == null || button != _otherButton || !w.IsActive || HitTest(p) != w)
        {
            return;
        }

        PostClick(w, new PointerClick(button, p, 1));
    }

    private void PostClick(Widget w, PointerClick click)
    {
        foreach (var c in w.Object.ComponentSpan)
        {
            if (c is IPointerClickHandler listener)
            {
                _runtime.PostWidgetEvent(c, () => listener.OnPointerClick(click));
            }
        }
    }

    private void Wheel(Vector2 p, float amount)
    {
        var hit = HitTest(p);
        var list = hit as ScrollList ?? (hit == null ? null : FindAncestor<ScrollList>(hit.Object));
        if (list != null)
        {
            _runtime.Guard(list, "wheel", () => list.Scroll(amount));
        }
    }

    private static T? FindAncestor<T>(SceneObject obj)
        where T : class
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            var t = o.Get<T>();
            if (t != null)
            {
                return t;
            }
        }

        return null;
    }

    private readonly record struct HitTarget(Widget Widget, RectF Bounds);
}
