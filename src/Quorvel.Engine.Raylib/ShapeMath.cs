using System.Numerics;
using System.Text;

namespace Quorvel.Engine.Raylib;

/// <summary>Small geometry and text helpers the renderer needs, kept apart so they can be checked without a window.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// The corners in the order Raylib fills (counter-clockwise as seen on a screen whose y grows downward);
    /// Raylib culls the other order, so a triangle given clockwise would not show.
    /// </summary>
    public static (Vector2 A, Vector2 B, Vector2 C) FillOrder(Vector2 a, Vector2 b, Vector2 c)
        => Cross(a, b, c) > 0 ? (a, c, b) : (a, b, c);

    /// <summary>Twice the signed area: positive when a→b→c turns clockwise on a y-down screen.</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Raylib's roundness (a share of half the shorter side) for a corner radius.</summary>
    public static float Roundness(float radius, float width, float height)
    {
        var shorter = Math.Min(width, height);
        if (radius <= 0 || shorter <= 0)
        {
            return 0;
        }

        return Math.Min(1f, 2f * radius / shorter);
    }

    /// <summary>
    /// Text with letters and their combining marks joined (Vietnamese letters typed or stored decomposed):
    /// the atlas draws a lone mark as a letter of its own, beside the letter it belongs on.
    /// </summary>
    public static string Composed(string text)
    {
        foreach (var ch in text)
        {
            if (ch is >= '\u0300' and <= '\u036F')
            {
                return text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
            }
        }

        return text;
    }
}
