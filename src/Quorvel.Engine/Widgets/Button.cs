using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    /// <summary>No background: a text link or an icon.</summary>
    Flat,
}

/// <summary>A button: a press (down and up inside it) runs its handlers in the widget-event step.</summary>
public sealed class Button : Widget
{
    private readonly List<Action> _onPress = new();
    private bool _held;

    public ButtonStyle Style { get; set; } = ButtonStyle.Primary;

    public bool Enabled { get; set; } = true;

    public Color? Fill { get; set; }

    public override bool Interactable => true;

    /// <summary>Whether the pointer is held down on the button right now.</summary>
    public bool IsHeld => _held;

    public void OnPress(Action handler) => _onPress.Add(handler);

    public void ClearHandlers() => _onPress.Clear();

    public int HandlerCount => _onPress.Count;

    /// <summary>Runs the handlers now, as a press would.</summary>
    public void Press()
    {
        if (Enabled)
        {
            Raise(_onPress);
        }
    }

    protected internal override void PointerDown(Vector2 p) => _held = Enabled;

    protected internal override void PointerCancel() => _held = false;

    protected internal override void PointerUp(Vector2 p, bool inside)
    {
        var was = _held;
        _held = false;
        if (was && inside && Enabled)
        {
            Runtime.PostWidgetEvent(this, Press);
        }
    }

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        var t = Theme;
        var fill = Style switch
        {
            ButtonStyle.Primary => _held ? t.PrimaryPressed : t.Primary,
            ButtonStyle.Secondary => _held ? t.Border : t.Secondary,
            ButtonStyle.Danger => _held ? t.Warning.Multiply(new Color(200, 200, 200)) : t.Warning,
            _ => _held ? t.Secondary : Drawing.Color.Transparent,
        };
        if (Fill is { } f)
        {
            fill = _held ? f.Multiply(new Color(210, 210, 210)) : f;
        }

        if (!Enabled)
        {
            fill = Style == ButtonStyle.Flat ? Drawing.Color.Transparent : t.Disabled;
        }

        if (fill.A > 0)
        {
            r.FillRoundedRect(rect, t.Radius, fill);
        }
    }
}
