/*
 * Draws the app's icons with lines, circles and rounded rectangles through the renderer. The
 * methods keep no state; they size their shape from the given rectangle and centre it, so one
 * picture serves buttons of different sizes. They share the signature that ScreenKit.IconButton
 * takes as its art. Stroke widths are fixed and do not grow with the rectangle.
 */
using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Client.screens;

/// <summary>The small pictures of the screens, drawn in code so nothing is downloaded.</summary>
public static class Icons
{
    public static void Eye(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        // The half width follows the tighter side: a 48 by 48 rectangle gives min(48, 67.2) ×
        // 0.34, about 16.3, and a half height near 9.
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
        // Both head strokes start at the tip and end above and below the centre, so the head is
        // half as deep as the shaft is long.
        r.DrawLine(new Vector2(c.X - d, c.Y), new Vector2(c.X, c.Y - d), 3, tint);
        r.DrawLine(new Vector2(c.X - d, c.Y), new Vector2(c.X, c.Y + d), 3, tint);
    }

    /// <summary>The app's mark: a round badge with a document and a tick.</summary>
    public static void Logo(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var radius = Math.Min(rect.W, rect.H) / 2f;
        r.FillCircle(c, radius, tint);
        // Centred on the badge: with a radius of 50 the page is 42 wide and 55 high.
        var page = new RectF(c.X - radius * 0.42f, c.Y - radius * 0.55f, radius * 0.84f, radius * 1.1f);
        r.FillRoundedRect(page, 4, Theme.Default.Primary);
        for (var i = 0; i < 3; i++)
        {
            // The lines sit at 22%, 40% and 58% of the page height, which leaves the lower part
            // for the tick.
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
