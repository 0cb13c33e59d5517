using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextOverflow
{
    /// <summary>Wraps onto more lines; lines past the rectangle are cut.</summary>
    Wrap,

    /// <summary>One line, cut with an ellipsis.</summary>
    Ellipsis,
}

/// <summary>A text on the screen.</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private string? _laidText;
    private float _laidWidth = -1;
    private float _laidSize = -1;
    // Replaced, never changed in place, so a clone may share it.
    private IReadOnlyList<string> _lines = Array.Empty<string>();

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Text size; 0 takes the theme's normal size.</summary>
    public float Size { get; set; }

    public Color? Color { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Left;

    public bool MiddleAligned { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Wrap;

    /// <summary>The lines of the last drawing, for tests.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        if (_text.Length == 0)
        {
            return;
        }

        var size = Size > 0 ? Size : Theme.TextNormal;
        if (!ReferenceEquals(_laidText, _text) || _laidWidth != rect.W || _laidSize != size)
        {
            _lines = Overflow == TextOverflow.Wrap
                ? TextLayout.Wrap(r, _text, size, rect.W)
                : new[] { TextLayout.Ellipsize(r, _text.Replace('\n', ' '), size, rect.W) };
            _laidText = _text;
            _laidWidth = rect.W;
            _laidSize = size;
        }

        var lineHeight = size * 1.25f;
        var maxLines = Math.Max(1, (int)((rect.H + 0.5f) / lineHeight));
        var count = Math.Min(_lines.Count, maxLines);
        var top = MiddleAligned ? rect.Y + (rect.H - count * lineHeight) / 2f : rect.Y;
        var color = Color ?? Theme.Text;
        for (var i = 0; i < count; i++)
        {
            var line = _lines[i];
            var x = rect.X;
            if (Align != TextAlign.Left)
            {
                var w = r.MeasureText(line, size).X;
                x = Align == TextAlign.Center ? rect.X + (rect.W - w) / 2f : rect.Right - w;
            }

            r.DrawText(line, new Vector2(x, top + i * lineHeight + (lineHeight - size) / 2f), size, color);
        }
    }
}
