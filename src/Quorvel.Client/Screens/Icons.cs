/*
 * Draws small pictures from lines, circles, rounded rectangles and triangles straight onto the
 * renderer. The methods keep no state and do not call each other; each takes a renderer, a
 * rectangle and a tint, the form a picture's Art expects. Sizes are worked out from the
 * rectangle's centre and its width and height, so a picture stays centred and keeps its
 * proportions, while stroke widths are fixed and do not grow with it. Y grows downwards.
 */
using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Client.Screens;

/// <summary>The small pictures of the screens, drawn in code so nothing is downloaded.</summary>
public static class Icons
{
    public static void Eye(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        // Half the eye's width, limited by the height in wide rectangles: 44 by 44 gives 44 * 0.34
        // = 14.96, and 100 by 44 gives 61.6 * 0.34 = 20.9.
        var w = Math.Min(rect.W, rect.H * 1.4f) * 0.34f;
        var h = w * 0.55f;
        var left = new Vector2(c.X - w, c.Y);
        var right = new Vector2(c.X + w, c.Y);
        var top = new Vector2(c.X, c.Y - h);
        var bottom = new Vector2(c.X, c.Y + h);
        r.DrawLine(left, top, 2.5f, tint);
        r.DrawLine(top, right, 2.5f, tint);
        r.DrawLine(right, bottom, 2.5f, tint);
        r.DrawLine(bottom, left, 2.5f, tint);
        r.FillCircle(c, h * 0.55f, tint);
    }

    public static void Close(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var d = Math.Min(rect.W, rect.H) * 0.22f;
        r.DrawLine(new Vector2(c.X - d, c.Y - d), new Vector2(c.X + d, c.Y + d), 3, tint);
        r.DrawLine(new Vector2(c.X - d, c.Y + d), new Vector2(c.X + d, c.Y - d), 3, tint);
    }

    public static void Back(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var d = Math.Min(rect.W, rect.H) * 0.22f;
        r.DrawLine(new Vector2(c.X + d, c.Y), new Vector2(c.X - d, c.Y), 3, tint);
        r.DrawLine(new Vector2(c.X - d, c.Y), new Vector2(c.X, c.Y - d), 3, tint);
        r.DrawLine(new Vector2(c.X - d, c.Y), new Vector2(c.X, c.Y + d), 3, tint);
    }

    public static void Lock(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var w = Math.Min(rect.W, rect.H) * 0.42f;
        // The body reaches 0.65 w below the centre and the shackle 0.6 w above it, which keeps the
        // whole lock nearly centred.
        var body = new RectF(c.X - w / 2f, c.Y - w * 0.05f, w, w * 0.7f);
        r.FillRoundedRect(body, 3, tint);
        var top = body.Y;
        r.DrawLine(new Vector2(c.X - w * 0.3f, top), new Vector2(c.X - w * 0.3f, top - w * 0.3f), 2.5f, tint);
        r.DrawLine(new Vector2(c.X + w * 0.3f, top), new Vector2(c.X + w * 0.3f, top - w * 0.3f), 2.5f, tint);
        r.DrawLine(new Vector2(c.X - w * 0.3f, top - w * 0.3f), new Vector2(c.X, top - w * 0.55f), 2.5f, tint);
        r.DrawLine(new Vector2(c.X, top - w * 0.55f), new Vector2(c.X + w * 0.3f, top - w * 0.3f), 2.5f, tint);
    }

    public static void Power(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var radius = Math.Min(rect.W, rect.H) * 0.24f;
        const int segments = 14;
        // Draws chords 2 to 12 of 14, eleven in all; the three left out open the ring at the top
        // for the stem.
        for (var i = 2; i < segments - 1; i++)
        {
            // Subtracting a quarter turn puts angle 0 at the top, and angles then run clockwise
            // because y grows downwards.
            var a0 = -MathF.PI / 2 + i * 2 * MathF.PI / segments;
            var a1 = -MathF.PI / 2 + (i + 1) * 2 * MathF.PI / segments;
            r.DrawLine(new Vector2(c.X + radius * MathF.Cos(a0), c.Y + radius * MathF.Sin(a0)), new Vector2(c.X + radius * MathF.Cos(a1), c.Y + radius * MathF.Sin(a1)), 2.5f, tint);
        }

        r.DrawLine(new Vector2(c.X, c.Y - radius * 1.25f), new Vector2(c.X, c.Y - radius * 0.2f), 2.5f, tint);
    }

    public static void Reload(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var radius = Math.Min(rect.W, rect.H) * 0.22f;
        const int segments = 16;
        // Starts at 2 * 22.5 = 45 degrees and runs clockwise to 360, leaving the gap just below
        // the arrow head's place.
        for (var i = 2; i < segments; i++)
        {
            var a0 = i * 2 * MathF.PI / segments;
            var a1 = (i + 1) * 2 * MathF.PI / segments;
            r.DrawLine(new Vector2(c.X + radius * MathF.Cos(a0), c.Y + radius * MathF.Sin(a0)), new Vector2(c.X + radius * MathF.Cos(a1), c.Y + radius * MathF.Sin(a1)), 2.5f, tint);
        }

        // The arc ends at the far right heading down, so the head sits there and points down; its
        // size is fixed, not scaled by the radius.
        var tip = new Vector2(c.X + radius, c.Y);
        r.FillTriangle(new Vector2(tip.X - 6, tip.Y - 2), new Vector2(tip.X + 6, tip.Y - 2), new Vector2(tip.X, tip.Y + 6), tint);
    }

    /// <summary>The app's mark: a round badge with a document and a tick.</summary>
    public static void Logo(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var radius = Math.Min(rect.W, rect.H) / 2f;
        r.FillCircle(c, radius, tint);
        var page = new RectF(c.X - radius * 0.42f, c.Y - radius * 0.55f, radius * 0.84f, radius * 1.1f);
        r.FillRoundedRect(page, 4, Theme.Default.Primary);
        // The rules lie at 22, 40 and 58 percent of the page height, above the tick, whose highest
        // point is at 62 percent.
        for (var i = 0; i < 3; i++)
        {
            var y = page.Y + page.H * (0.22f + 0.18f * i);
            r.DrawLine(new Vector2(page.X + page.W * 0.18f, y), new Vector2(page.Right - page.W * 0.18f, y), 2.5f, tint);
        }

        var a = new Vector2(page.X + page.W * 0.3f, page.Bottom - page.H * 0.2f);
        var b = new Vector2(page.X + page.W * 0.45f, page.Bottom - page.H * 0.08f);
        var d = new Vector2(page.Right - page.W * 0.12f, page.Bottom - page.H * 0.38f);
        r.DrawLine(a, b, 3.5f, Theme.Default.Success.Multiply(new Color(255, 255, 255)));
        r.DrawLine(b, d, 3.5f, Theme.Default.Success);
    }
}
