/*
 * Draws pictures from circles, triangles, lines and rectangles at call time, holding no mutable
 * state. Coordinates are fractions of the rectangle passed in, with y growing downward, so a
 * picture scales with its box; some line widths are fixed or have a lower limit. Later shapes
 * cover earlier ones, which makes the order of calls inside a method part of the picture. Balloon
 * turns a sprite name into a drawing delegate that combines a base shape (Heart or Round) with
 * decorations, while the obstacles and marks are drawn directly or through similar delegates.
 */
using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Client.Game;

/// <summary>
/// Every picture of the game, drawn in code: the eleven balloon sprites, the obstacles, the clouds, the
/// sky and the shop's marks. Each draws into the rectangle it is given, tinted.
/// </summary>
public static class GameArt
{
    /// <summary>The burst picture shown for a moment after a hit.</summary>
    public const string Burst = "heartballon1";

    /// <summary>The sprite of skin 1 to 10 (anything else counts as skin 1).</summary>
    public static string SkinSprite(int skin) => skin is >= 2 and <= 10 ? "heartballon" + skin : "heartballon0";

    /// <summary>
    /// Picks the drawing once by name and leaves rectangle and tint to the later call. An unknown
    /// name doesn't fail: it falls to the last arm and gives the same red heart as "heartballon0".
    /// A new sprite needs an arm here as well as an entry in BalloonSprites, and SkinSprite's range
    /// must reach it.
    /// </summary>
    public static Action<IRenderer, RectF, Color> Balloon(string sprite) => sprite switch
    {
        "heartballon0" => (r, b, t) => Heart(r, b, Tint(new Color(232, 44, 70), t), t),
        Burst => BurstArt,
        "heartballon2" => (r, b, t) => { Heart(r, b, Tint(new Color(255, 122, 178), t), t); Dots(r, b, Tint(Color.White, t)); },
        "heartballon3" => (r, b, t) => Round(r, b, Tint(new Color(255, 150, 30), t), t),
        "heartballon4" => (r, b, t) => { Round(r, b, Tint(new Color(60, 190, 90), t), t); Stripes(r, b, Tint(new Color(220, 255, 220), t)); },
        "heartballon5" => (r, b, t) => { Round(r, b, Tint(new Color(50, 120, 235), t), t); Star(r, Body(b).Center, Body(b).W * 0.22f, Tint(new Color(255, 230, 90), t)); },
        "heartballon6" => (r, b, t) => { Heart(r, Inset(b, -0.04f), Tint(new Color(255, 200, 60), t), t); Heart(r, b, Tint(new Color(140, 60, 200), t), t); },
        "heartballon7" => (r, b, t) => { Round(r, b, Tint(new Color(255, 215, 40), t), t); Smile(r, Body(b), Tint(new Color(90, 60, 20), t)); },
        "heartballon8" => (r, b, t) => Twins(r, b, Tint(new Color(30, 190, 190), t), Tint(new Color(250, 110, 90), t), t),
        "heartballon9" => (r, b, t) => Rainbow(r, b, t),
        "heartballon10" => (r, b, t) => { Round(r, b, Tint(new Color(240, 190, 40), t), t); Crown(r, Body(b), Tint(new Color(255, 250, 220), t)); },
        _ => (r, b, t) => Heart(r, b, Tint(new Color(232, 44, 70), t), t),
    };

    /// <summary>The eleven sprite names: the ten skins and the burst picture.</summary>
    public static IReadOnlyList<string> BalloonSprites { get; } =
        ["heartballon0", Burst, "heartballon2", "heartballon3", "heartballon4", "heartballon5", "heartballon6", "heartballon7", "heartballon8", "heartballon9", "heartballon10"];

    /// <summary>
    /// Apply this once per colour. Heart and Round take a fill that is already tinted, but also the
    /// raw tint, because Shine and String tint their own colours.
    /// </summary>
    private static Color Tint(Color c, Color t) => c.Multiply(t);

    // The balloon takes the upper three quarters; the string hangs below.
    private static RectF Body(RectF b) => new(b.X + b.W * 0.1f, b.Y, b.W * 0.8f, b.H * 0.72f);

    /// <summary>
    /// Takes the fraction f off each side, measured per axis: f = 0.1 leaves the middle 80% of
    /// width and height. A negative f grows the rectangle about its centre, so -0.04 gives 108%,
    /// which is how the gold rim behind the purple heart is made.
    /// </summary>
    private static RectF Inset(RectF b, float f) => new(b.X + b.W * f, b.Y + b.H * f, b.W * (1 - 2 * f), b.H * (1 - 2 * f));

    /// <summary>
    /// Two straight pieces meet halfway down at a point pushed right by 6% of the width, which
    /// makes the string look slack. It ends at the bottom of the full rectangle, directly under the
    /// knot, so the caller passes b and not the body.
    /// </summary>
    private static void String(IRenderer r, RectF b, Vector2 knot, Color t)
    {
        var c = Tint(new Color(90, 90, 100), t);
        var bottom = b.Y + b.H;
        var mid = knot with { Y = (knot.Y + bottom) / 2 };
        r.DrawLine(knot, mid with { X = mid.X + b.W * 0.06f }, 1.6f, c);
        r.DrawLine(mid with { X = mid.X + b.W * 0.06f }, new Vector2(knot.X, bottom), 1.6f, c);
    }

    private static void Shine(IRenderer r, Vector2 at, float size, Color t) =>
        r.FillCircle(at, size, Tint(new Color(255, 255, 255, 150), t));

    /// <summary>
    /// Two circles form the lobes and triangles run down to the tip. In a 100 by 100 box the body
    /// spans x 10 to 90 and y 0 to 72, and rad is 21.6; the lobe centres lie at x 31.6 and 68.4, so
    /// the circles overlap by 6.4 and leave no gap in the middle.
    /// </summary>
    private static void Heart(IRenderer r, RectF b, Color fill, Color t)
    {
        var body = Body(b);
        var rad = body.W * 0.27f;
        var top = body.Y + rad;
        var left = new Vector2(body.X + rad, top);
        var right = new Vector2(body.Right - rad, top);
        r.FillCircle(left, rad, fill);
        r.FillCircle(right, rad, fill);
        var tip = new Vector2(body.Center.X, body.Bottom);
        // The upper corners sit 0.9 rad outward and 0.35 rad below the lobe centres, about 0.97
        // rad away, so they stay just inside the circles and don't poke through the outline.
        r.FillTriangle(new Vector2(body.X + rad * 0.1f, top + rad * 0.35f), tip, new Vector2(body.Right - rad * 0.1f, top + rad * 0.35f), fill);
        r.FillTriangle(left, tip, right, fill);
        // The knot: a small triangle that widens downward from the tip. The string starts at its
        // base, 0.3 rad lower, so the two offsets must change together.
        r.FillTriangle(tip, new Vector2(tip.X - rad * 0.25f, tip.Y + rad * 0.3f), new Vector2(tip.X + rad * 0.25f, tip.Y + rad * 0.3f), fill);
        Shine(r, new Vector2(left.X - rad * 0.25f, top - rad * 0.3f), rad * 0.28f, t);
        String(r, b, new Vector2(tip.X, tip.Y + rad * 0.3f), t);
    }

    /// <summary>
    /// The circle is fitted to the smaller side of the body and centred there, so the knot hangs
    /// from the circle's lowest point and not from the body's edge. In a 100 by 100 box the radius
    /// is 36, the knot starts at y 72 and the string at 79.2.
    /// </summary>
    private static void Round(IRenderer r, RectF b, Color fill, Color t)
    {
        var body = Body(b);
        var rad = Math.Min(body.W, body.H) / 2;
        var c = body.Center;
        r.FillCircle(c, rad, fill);
        var knot = new Vector2(c.X, c.Y + rad);
        r.FillTriangle(knot, new Vector2(knot.X - rad * 0.15f, knot.Y + rad * 0.2f), new Vector2(knot.X + rad * 0.15f, knot.Y + rad * 0.2f), fill);
        Shine(r, new Vector2(c.X - rad * 0.4f, c.Y - rad * 0.4f), rad * 0.2f, t);
        String(r, b, knot with { Y = knot.Y + rad * 0.2f }, t);
    }

    private static void Dots(IRenderer r, RectF b, Color c)
    {
        var body = Body(b);
        var d = body.W * 0.05f;
        r.FillCircle(new Vector2(body.X + body.W * 0.62f, body.Y + body.H * 0.3f), d, c);
        r.FillCircle(new Vector2(body.X + body.W * 0.45f, body.Y + body.H * 0.55f), d, c);
        r.FillCircle(new Vector2(body.X + body.W * 0.7f, body.Y + body.H * 0.55f), d, c);
    }

    /// <summary>
    /// Works out the same centre and radius as Round, which must have drawn the balloon first; if
    /// Round's geometry changes, this has to follow.
    /// </summary>
    private static void Stripes(IRenderer r, RectF b, Color c)
    {
        var body = Body(b);
        var rad = Math.Min(body.W, body.H) / 2;
        var ctr = body.Center;
        for (var i = -1; i <= 1; i++)
        {
            var y = ctr.Y + i * rad * 0.45f;
            // Half the chord of the circle at this height, by Pythagoras, shortened to 92% so the
            // line ends stay within the outline. The middle stripe reaches 0.92 rad to each side,
            // the outer two about 0.82 rad.
            var half = MathF.Sqrt(Math.Max(0, rad * rad - (y - ctr.Y) * (y - ctr.Y))) * 0.92f;
            r.DrawLine(new Vector2(ctr.X - half, y), new Vector2(ctr.X + half, y), Math.Max(1.5f, rad * 0.12f), c);
        }
    }

    /// <summary>
    /// Here size is the distance from centre to tip, and color is used as given, so the caller
    /// tints it first.
    /// </summary>
    public static void Star(IRenderer r, Vector2 c, float size, Color color)
    {
        for (var i = 0; i < 5; i++)
        {
            // Starts at minus a quarter turn, which points up because y grows downward, then steps
            // 72 degrees per point.
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * size;
            var l = c + new Vector2(MathF.Cos(a - 0.6f), MathF.Sin(a - 0.6f)) * size * 0.4f;
            var rr = c + new Vector2(MathF.Cos(a + 0.6f), MathF.Sin(a + 0.6f)) * size * 0.4f;
            r.FillTriangle(tip, l, rr, color);
        }

        // Fills the middle, since the triangles' bases lie 0.4 size out and leave the centre open.
        r.FillCircle(c, size * 0.42f, color);
    }

    /// <summary>
    /// Expects the result of Body, unlike Dots and Stripes, which take the full rectangle and work
    /// the body out themselves.
    /// </summary>
    private static void Smile(IRenderer r, RectF body, Color c)
    {
        var ctr = body.Center;
        var rad = Math.Min(body.W, body.H) / 2;
        r.FillCircle(new Vector2(ctr.X - rad * 0.3f, ctr.Y - rad * 0.15f), rad * 0.09f, c);
        r.FillCircle(new Vector2(ctr.X + rad * 0.3f, ctr.Y - rad * 0.15f), rad * 0.09f, c);
        var prev = Vector2.Zero;
        for (var i = 0; i <= 8; i++)
        {
            // Runs from 27 to 153 degrees; sines are positive there and y grows downward, so the
            // curve lies below the centre and its ends turn up. Nine points give eight segments,
            // the first point only serving as a start.
            var a = MathF.PI * (0.15f + 0.7f * i / 8);
            var p = new Vector2(ctr.X + MathF.Cos(a) * rad * 0.5f, ctr.Y + MathF.Sin(a) * rad * 0.45f);
            if (i > 0)
            {
                r.DrawLine(prev, p, Math.Max(1.5f, rad * 0.08f), c);
            }

            prev = p;
        }
    }

    /// <summary>
    /// The second colour is drawn first and so ends up behind, slightly lower and to the left. In a
    /// box 100 wide the back balloon spans x -8 to 56, a little outside the rectangle, and the
    /// front one 30 to 94. Both strings end at the box's bottom edge.
    /// </summary>
    private static void Twins(IRenderer r, RectF b, Color first, Color second, Color t)
    {
        Round(r, new RectF(b.X - b.W * 0.16f, b.Y + b.H * 0.08f, b.W * 0.8f, b.H * 0.92f), second, t);
        Round(r, new RectF(b.X + b.W * 0.22f, b.Y, b.W * 0.8f, b.H), first, t);
    }

    private static void Rainbow(IRenderer r, RectF b, Color t)
    {
        Round(r, b, Tint(new Color(235, 60, 60), t), t);
        var body = Body(b);
        var rad = Math.Min(body.W, body.H) / 2;
        // The discs must go from largest to smallest, as each leaves only a ring of the one before
        // it visible.
        r.FillCircle(body.Center, rad * 0.78f, Tint(new Color(255, 170, 40), t));
        r.FillCircle(body.Center, rad * 0.58f, Tint(new Color(250, 230, 60), t));
        r.FillCircle(body.Center, rad * 0.4f, Tint(new Color(80, 200, 90), t));
        r.FillCircle(body.Center, rad * 0.22f, Tint(new Color(70, 130, 240), t));
        // Round's own highlight reaches about 0.77 rad from the centre and is hidden by the 0.78
        // disc, so a new one is drawn on top.
        Shine(r, new Vector2(body.Center.X - rad * 0.45f, body.Center.Y - rad * 0.45f), rad * 0.16f, t);
    }

    private static void Crown(IRenderer r, RectF body, Color c)
    {
        var ctr = body.Center;
        var w = body.W * 0.5f;
        var baseY = ctr.Y + body.H * 0.1f;
        var h = body.H * 0.28f;
        r.FillRect(new RectF(ctr.X - w / 2, baseY - h * 0.3f, w, h * 0.3f), c);
        for (var i = 0; i < 3; i++)
        {
            // Places the spikes at the band's left end, middle and right end. Their feet lie
            // slightly below the band's top edge, so the parts join without a seam.
            var x = ctr.X - w / 2 + w * i / 2f;
            r.FillTriangle(new Vector2(x - w * 0.18f, baseY - h * 0.28f), new Vector2(x, baseY - h), new Vector2(x + w * 0.18f, baseY - h * 0.28f), c);
        }
    }

    private static void BurstArt(IRenderer r, RectF b, Color t)
    {
        var body = Body(b);
        var c = body.Center;
        var rad = Math.Min(body.W, body.H) / 2;
        var red = Tint(new Color(232, 44, 70), t);
        var pale = Tint(new Color(255, 210, 120), t);
        for (var i = 0; i < 9; i++)
        {
            // Nine spikes 40 degrees apart, the whole ring turned by 0.2 radians. Even ones are
            // long and red, odd ones short and pale; as nine is odd, the last and the first are
            // both red.
            var a = i * 2 * MathF.PI / 9 + 0.2f;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad * (i % 2 == 0 ? 1.05f : 0.8f);
            var l = c + new Vector2(MathF.Cos(a - 0.3f), MathF.Sin(a - 0.3f)) * rad * 0.3f;
            var rr = c + new Vector2(MathF.Cos(a + 0.3f), MathF.Sin(a + 0.3f)) * rad * 0.3f;
            r.FillTriangle(tip, l, rr, i % 2 == 0 ? red : pale);
        }

        r.FillCircle(c, rad * 0.32f, pale);
        // The letters stop shrinking at size 8, reached when rad falls below about 17.8, while
        // their offset from the centre keeps scaling.
        r.DrawText("POP", new Vector2(c.X - rad * 0.45f, c.Y - rad * 0.2f), Math.Max(8, rad * 0.45f), Tint(new Color(120, 20, 30), t));
    }

    /// <summary>The player's bumper above the balloon: it pushes obstacles away.</summary>
    public static void Bumper(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var rad = Math.Min(b.W, b.H) / 2;
        r.FillCircle(c, rad, Tint(new Color(255, 255, 255, 90), t));
        r.FillCircle(c, rad * 0.72f, Tint(new Color(190, 235, 255, 200), t));
        r.FillCircle(new Vector2(c.X - rad * 0.25f, c.Y - rad * 0.25f), rad * 0.18f, Tint(Color.White, t));
    }

    /// <summary>
    /// The tips touch the circle that fits the smaller side, and their roots, at 0.55 rad, are
    /// covered by the 0.62 disc drawn afterwards.
    /// </summary>
    public static void Spike(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var rad = Math.Min(b.W, b.H) / 2;
        var dark = Tint(new Color(70, 74, 90), t);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            var l = c + new Vector2(MathF.Cos(a - 0.35f), MathF.Sin(a - 0.35f)) * rad * 0.55f;
            var rr = c + new Vector2(MathF.Cos(a + 0.35f), MathF.Sin(a + 0.35f)) * rad * 0.55f;
            r.FillTriangle(tip, l, rr, dark);
        }

        r.FillCircle(c, rad * 0.62f, Tint(new Color(100, 106, 126), t));
        r.FillCircle(new Vector2(c.X - rad * 0.2f, c.Y - rad * 0.2f), rad * 0.18f, Tint(new Color(170, 176, 196), t));
    }

    /// <summary>A crate that bounces off the bumper.</summary>
    public static void Crate(IRenderer r, RectF b, Color t)
    {
        var wood = Tint(new Color(196, 132, 64), t);
        var dark = Tint(new Color(130, 82, 36), t);
        r.FillRoundedRect(b, b.W * 0.12f, dark);
        // The dark rectangle beneath stays visible as a frame, a tenth of the crate wide on each
        // side.
        var inner = Inset(b, 0.1f);
        r.FillRect(inner, wood);
        r.DrawLine(new Vector2(inner.X, inner.Y), new Vector2(inner.Right, inner.Bottom), Math.Max(2, b.W * 0.1f), dark);
        r.DrawLine(new Vector2(inner.X, inner.Bottom), new Vector2(inner.Right, inner.Y), Math.Max(2, b.W * 0.1f), dark);
    }

    /// <summary>A wooden bar.</summary>
    public static void Plank(IRenderer r, RectF b, Color t)
    {
        var dark = Tint(new Color(120, 74, 34), t);
        r.FillRoundedRect(b, Math.Min(b.W, b.H) * 0.3f, dark);
        r.FillRoundedRect(Inset(b, 0.08f), Math.Min(b.W, b.H) * 0.25f, Tint(new Color(178, 116, 58), t));
        // Grain marks go at the quarter points of the longer side, so a plank can lie or stand; a
        // square one counts as lying.
        var vertical = b.H > b.W;
        for (var i = 1; i <= 3; i++)
        {
            if (vertical)
            {
                var y = b.Y + b.H * i / 4;
                r.DrawLine(new Vector2(b.X + b.W * 0.3f, y), new Vector2(b.X + b.W * 0.7f, y + b.W * 0.2f), 1.5f, dark);
            }
            else
            {
                var x = b.X + b.W * i / 4;
                r.DrawLine(new Vector2(x, b.Y + b.H * 0.3f), new Vector2(x + b.H * 0.2f, b.Y + b.H * 0.7f), 1.5f, dark);
            }
        }
    }

    /// <summary>
    /// Measures lengths from the tip or the tail and multiplies them by dir, so one set of numbers
    /// draws both directions.
    /// </summary>
    public static Action<IRenderer, RectF, Color> Arrow(bool right) => (r, b, t) =>
    {
        var shaft = Tint(new Color(110, 70, 40), t);
        var head = Tint(new Color(90, 96, 110), t);
        var feather = Tint(new Color(230, 70, 70), t);
        var y = b.Center.Y;
        var dir = right ? 1 : -1;
        var tipX = right ? b.Right : b.X;
        var tailX = right ? b.X : b.Right;
        // The shaft stops 20% short of the tip while the head's base is at 25%, so it runs under
        // the head and no gap shows.
        r.DrawLine(new Vector2(tailX, y), new Vector2(tipX - dir * b.W * 0.2f, y), Math.Max(2, b.H * 0.25f), shaft);
        r.FillTriangle(new Vector2(tipX, y), new Vector2(tipX - dir * b.W * 0.25f, b.Y), new Vector2(tipX - dir * b.W * 0.25f, b.Bottom), head);
        r.FillTriangle(new Vector2(tailX + dir * b.W * 0.18f, y), new Vector2(tailX, b.Y), new Vector2(tailX + dir * b.W * 0.05f, y), feather);
        r.FillTriangle(new Vector2(tailX + dir * b.W * 0.18f, y), new Vector2(tailX, b.Bottom), new Vector2(tailX + dir * b.W * 0.05f, y), feather);
    };

    /// <summary>
    /// The shape number fixes the look, so the same number gives the same cloud. Shape 4 has 2 + 4
    /// % 3 = 3 bumps with radii of 0.30, 0.42 and 0.30 of the height. Pass zero or more: a negative
    /// remainder lowers the count, and -2 leaves no bumps.
    /// </summary>
    public static Action<IRenderer, RectF, Color> Cloud(int shape) => (r, b, t) =>
    {
        var white = Tint(new Color(255, 255, 255, 230), t);
        var shade = Tint(new Color(214, 230, 246, 230), t);
        var h = b.H;
        r.FillRoundedRect(new RectF(b.X, b.Y + h * 0.45f, b.W, h * 0.5f), h * 0.25f, shade);
        var bumps = 2 + shape % 3;
        for (var i = 0; i < bumps; i++)
        {
            var x = b.X + b.W * (i + 0.5f) / bumps;
            var rad = h * (0.3f + 0.12f * ((i + shape) % 2));
            r.FillCircle(new Vector2(x, b.Y + h * 0.5f), rad, white);
        }

        // Covers the flat lower edges of the bumps, but is smaller than the shaded bar, which
        // stays visible as a rim below and at the ends.
        r.FillRoundedRect(new RectF(b.X + b.W * 0.05f, b.Y + h * 0.5f, b.W * 0.9f, h * 0.38f), h * 0.19f, white);
    };

    /// <summary>The sky: a gradient from deep blue at the top to warm light at the horizon.</summary>
    public static void Sky(IRenderer r, RectF b, Color t)
    {
        const int Bands = 48;
        var top = new Color(64, 132, 220);
        var bottom = new Color(250, 214, 170);

        // The gradient is the same across, so it is drawn a fifth wider each side: the camera moves half a unit.
        var x = b.X - b.W * 0.2f;
        var w = b.W * 1.4f;
        for (var i = 0; i < Bands; i++)
        {
            // Dividing by Bands - 1 makes the last band reach exactly 1, and so the full horizon
            // colour.
            var f = i / (float)(Bands - 1);
            var c = new Color((byte)(top.R + (bottom.R - top.R) * f), (byte)(top.G + (bottom.G - top.G) * f), (byte)(top.B + (bottom.B - top.B) * f));
            // Each band is one unit taller than its share, so rounding can't open seams; the next
            // band paints over the excess.
            r.FillRect(new RectF(x, b.Y + b.H * i / Bands, w, b.H / Bands + 1), Tint(c, t));
        }

        // Placed from b and not from the widened x and w, so the extra sky at the sides doesn't
        // shift the sun.
        var sun = new Vector2(b.X + b.W * 0.84f, b.Y + b.H * 0.58f);
        r.FillCircle(sun, b.W * 0.1f, Tint(new Color(255, 252, 240, 60), t));
        r.FillCircle(sun, b.W * 0.065f, Tint(new Color(255, 248, 222), t));
    }

    public static void Check(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var rad = Math.Min(b.W, b.H) / 2;
        r.FillCircle(c, rad, Tint(new Color(46, 170, 90), t));
        var w = Math.Max(2.5f, rad * 0.28f);
        // Both strokes of the tick share the point at (-0.1, 0.4) rad from the centre; move it in
        // both lines or the tick breaks apart.
        r.DrawLine(new Vector2(c.X - rad * 0.5f, c.Y), new Vector2(c.X - rad * 0.1f, c.Y + rad * 0.4f), w, Tint(Color.White, t));
        r.DrawLine(new Vector2(c.X - rad * 0.1f, c.Y + rad * 0.4f), new Vector2(c.X + rad * 0.55f, c.Y - rad * 0.4f), w, Tint(Color.White, t));
    }

    public static void Trophy(IRenderer r, RectF b, Color t)
    {
        var gold = Tint(new Color(250, 196, 40), t);
        var c = b.Center;
        var s = Math.Min(b.W, b.H);
        r.FillRoundedRect(new RectF(c.X - s * 0.3f, c.Y - s * 0.38f, s * 0.6f, s * 0.45f), s * 0.15f, gold);
        r.FillRect(new RectF(c.X - s * 0.06f, c.Y + s * 0.05f, s * 0.12f, s * 0.2f), gold);
        r.FillRoundedRect(new RectF(c.X - s * 0.25f, c.Y + s * 0.25f, s * 0.5f, s * 0.12f), s * 0.04f, gold);
        // The handles are one outline wider than the cup: it sticks out by 0.15 s on each side,
        // and the part crossing the cup vanishes in the same gold.
        r.StrokeRoundedRect(new RectF(c.X - s * 0.45f, c.Y - s * 0.32f, s * 0.9f, s * 0.25f), s * 0.1f, Math.Max(1.5f, s * 0.05f), gold);
    }

    /// <summary>
    /// The tint is the whole colour here, as in Thumb, Share, Question, House and Padlock, so the
    /// caller chooses how the mark looks.
    /// </summary>
    public static void Cart(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var s = Math.Min(b.W, b.H);
        var w = Math.Max(2, s * 0.07f);
        r.DrawLine(new Vector2(c.X - s * 0.38f, c.Y - s * 0.25f), new Vector2(c.X - s * 0.25f, c.Y - s * 0.25f), w, t);
        // This triangle and the next share a diagonal and together make the basket, wider at the
        // top than at the bottom.
        r.FillTriangle(new Vector2(c.X - s * 0.25f, c.Y - s * 0.18f), new Vector2(c.X + s * 0.36f, c.Y - s * 0.18f), new Vector2(c.X + s * 0.26f, c.Y + s * 0.12f), t);
        r.FillTriangle(new Vector2(c.X - s * 0.25f, c.Y - s * 0.18f), new Vector2(c.X + s * 0.26f, c.Y + s * 0.12f), new Vector2(c.X - s * 0.16f, c.Y + s * 0.12f), t);
        r.FillCircle(new Vector2(c.X - s * 0.12f, c.Y + s * 0.27f), s * 0.07f, t);
        r.FillCircle(new Vector2(c.X + s * 0.2f, c.Y + s * 0.27f), s * 0.07f, t);
    }

    public static void Thumb(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var s = Math.Min(b.W, b.H);
        r.FillRoundedRect(new RectF(c.X - s * 0.32f, c.Y - s * 0.05f, s * 0.16f, s * 0.38f), s * 0.04f, t);
        // Begins 0.04 s to the right of the cuff; with a single colour, that gap is what separates
        // the two. The thumb reaches down into this shape and joins it.
        r.FillRoundedRect(new RectF(c.X - s * 0.12f, c.Y - s * 0.08f, s * 0.42f, s * 0.42f), s * 0.1f, t);
        r.FillRoundedRect(new RectF(c.X - s * 0.08f, c.Y - s * 0.38f, s * 0.16f, s * 0.34f), s * 0.08f, t);
    }

    public static void Share(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var s = Math.Min(b.W, b.H);
        var a = new Vector2(c.X - s * 0.22f, c.Y);
        var p = new Vector2(c.X + s * 0.2f, c.Y - s * 0.24f);
        var q = new Vector2(c.X + s * 0.2f, c.Y + s * 0.24f);
        var w = Math.Max(2, s * 0.06f);
        r.DrawLine(a, p, w, t);
        r.DrawLine(a, q, w, t);
        r.FillCircle(a, s * 0.1f, t);
        r.FillCircle(p, s * 0.1f, t);
        r.FillCircle(q, s * 0.1f, t);
    }

    /// <summary>A gold star in a rectangle (rating).</summary>
    public static void Star5(IRenderer r, RectF b, Color t) => Star(r, b.Center, Math.Min(b.W, b.H) * 0.42f, Tint(new Color(250, 190, 30), t));

    public static void Question(IRenderer r, RectF b, Color t)
    {
        var s = Math.Min(b.W, b.H);
        // The offsets centre the glyph by fixed fractions, without measuring it, so they belong to
        // the 0.6 size and must change with it.
        r.DrawText("?", new Vector2(b.Center.X - s * 0.14f, b.Center.Y - s * 0.32f), s * 0.6f, t);
    }

    public static void House(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var s = Math.Min(b.W, b.H);
        r.FillTriangle(new Vector2(c.X - s * 0.34f, c.Y - s * 0.02f), new Vector2(c.X, c.Y - s * 0.34f), new Vector2(c.X + s * 0.34f, c.Y - s * 0.02f), t);
        // The walls start 0.02 s above the roof's lower edge, so the two overlap and no line shows
        // between them.
        r.FillRect(new RectF(c.X - s * 0.24f, c.Y - s * 0.04f, s * 0.48f, s * 0.32f), t);
    }

    public static void Padlock(IRenderer r, RectF b, Color t)
    {
        var c = b.Center;
        var s = Math.Min(b.W, b.H);
        r.StrokeRoundedRect(new RectF(c.X - s * 0.2f, c.Y - s * 0.38f, s * 0.4f, s * 0.45f), s * 0.18f, Math.Max(2, s * 0.08f), t);
        // Overlaps the lower part of the outline above, leaving only its upper arch to read as the
        // shackle.
        r.FillRoundedRect(new RectF(c.X - s * 0.3f, c.Y - s * 0.08f, s * 0.6f, s * 0.44f), s * 0.08f, t);
    }
}
