using System.Numerics;
using Quorvel.Client.Lists;
using Quorvel.Engine.Drawing;

namespace Quorvel.Client.Screens;

/// <summary>
/// The report rows' status pictures, each a badge of its own shape and colour, so that a row's state reads at a
/// glance: a clock for waiting (blue for HR, amber for the manager), a tick for approved, a cross for rejected and a
/// struck-through circle for cancelled.
/// </summary>
public static class StatusPictures
{
    public static readonly Color WaitingHrColor = Color.FromHex(0x1E88E5);
    public static readonly Color WaitingManagerColor = Color.FromHex(0xEF8F00);
    public static readonly Color ApprovedColor = Color.FromHex(0x2E7D32);
    public static readonly Color RejectedColor = Color.FromHex(0xC62828);
    public static readonly Color CancelledColor = Color.FromHex(0x6D7480);

    /// <summary>The pictures by number, as the report lists index them.</summary>
    public static StatusPicture[] All() => new[]
    {
        new StatusPicture("waiting-hr", WaitingHrColor, Clock),
        new StatusPicture("waiting-manager", WaitingManagerColor, Clock),
        new StatusPicture("approved", ApprovedColor, Tick),
        new StatusPicture("rejected", RejectedColor, Cross),
        new StatusPicture("cancelled", CancelledColor, Struck),
    };

    /// <summary>The words of each picture, for the legend.</summary>
    public static readonly string[] Words = { "Waiting for HR", "Waiting for manager", "Approved", "Rejected", "Cancelled" };

    private static (Vector2 Centre, float Radius) Badge(IRenderer r, RectF rect, Color tint)
    {
        var c = rect.Center;
        var radius = Math.Min(rect.W, rect.H) / 2f;
        r.FillCircle(c, radius, tint);
        return (c, radius);
    }

    private static void Clock(IRenderer r, RectF rect, Color tint)
    {
        var (c, radius) = Badge(r, rect, tint);
        r.FillCircle(c, radius * 0.68f, Color.White);
        r.DrawLine(c, new Vector2(c.X, c.Y - radius * 0.5f), 2f, tint);
        r.DrawLine(c, new Vector2(c.X + radius * 0.38f, c.Y), 2f, tint);
    }

    private static void Tick(IRenderer r, RectF rect, Color tint)
    {
        var (c, radius) = Badge(r, rect, tint);
        var a = new Vector2(c.X - radius * 0.5f, c.Y);
        var b = new Vector2(c.X - radius * 0.12f, c.Y + radius * 0.4f);
        var d = new Vector2(c.X + radius * 0.52f, c.Y - radius * 0.38f);
        r.DrawLine(a, b, 2.6f, Color.White);
        r.DrawLine(b, d, 2.6f, Color.White);
    }

    private static void Cross(IRenderer r, RectF rect, Color tint)
    {
        var (c, radius) = Badge(r, rect, tint);
        var d = radius * 0.4f;
        r.DrawLine(new Vector2(c.X - d, c.Y - d), new Vector2(c.X + d, c.Y + d), 2.6f, Color.White);
        r.DrawLine(new Vector2(c.X - d, c.Y + d), new Vector2(c.X + d, c.Y - d), 2.6f, Color.White);
    }

    private static void Struck(IRenderer r, RectF rect, Color tint)
    {
        var (c, radius) = Badge(r, rect, tint);
        r.FillCircle(c, radius * 0.66f, Color.White);
        r.FillCircle(c, radius * 0.46f, tint);
        var d = radius * 0.5f;
        r.DrawLine(new Vector2(c.X - d, c.Y + d), new Vector2(c.X + d, c.Y - d), 2.8f, Color.White);
    }
}
