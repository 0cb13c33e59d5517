using System.Text;

namespace Quorvel.Engine.Drawing;

/// <summary>Breaking text into lines that fit a width, and cutting a line with an ellipsis.</summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <summary>Splits at new lines, then wraps at spaces; a word longer than the width is broken by letters.</summary>
    public static List<string> Wrap(IRenderer r, string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width <= 0 || r.MeasureText(paragraph, size).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (r.MeasureText(candidate, size).X <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                var rest = word;
                while (rest.Length > 0 && r.MeasureText(rest, size).X > width)
                {
                    var n = FitCount(r, rest, size, width);
                    lines.Add(rest[..n]);
                    rest = rest[n..];
                }

                line.Append(rest);
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    /// <summary>The text itself when it fits, else as much as fits followed by an ellipsis.</summary>
    public static string Ellipsize(IRenderer r, string text, float size, float width)
    {
        if (r.MeasureText(text, size).X <= width)
        {
            return text;
        }

        var room = width - r.MeasureText(Ellipsis, size).X;
        if (room <= 0)
        {
            return Ellipsis;
        }

        return text[..FitCount(r, text, size, room, allowZero: true)].TrimEnd() + Ellipsis;
    }

    /// <summary>How many leading characters fit the width (at least one unless allowed zero), by halving.</summary>
    private static int FitCount(IRenderer r, string text, float size, float width, bool allowZero = false)
    {
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (r.MeasureText(text[..mid], size).X <= width)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        if (lo > 0 && char.IsHighSurrogate(text[lo - 1]))
        {
            lo--;
        }

        return allowZero ? lo : Math.Max(1, lo);
    }
}
