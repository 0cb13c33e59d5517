using System.Numerics;

namespace Quorvel.Client.Game;

/// <summary>The obstacle kinds a pattern is made of; each has its template on the screen.</summary>
public enum PieceKind
{
    /// <summary>A spiked ball that only drifts.</summary>
    Spike,

    /// <summary>A crate (<see cref="EnemieFo"/>).</summary>
    Crate,

    /// <summary>A large crate (<see cref="EnemieFo"/>).</summary>
    BigCrate,

    /// <summary>A flat wooden bar (<see cref="thanhgo"/>).</summary>
    Bar,

    /// <summary>A standing wooden bar (<see cref="thanhgo"/>).</summary>
    Post,

    /// <summary>An arrow flying right (<see cref="cungten2go"/>).</summary>
    ArrowRight,

    /// <summary>An arrow flying left (<see cref="cungten2go1"/>).</summary>
    ArrowLeft,
}

/// <summary>One obstacle of a pattern, placed relative to the pattern's point.</summary>
public readonly record struct Piece(PieceKind Kind, float X, float Y);

/// <summary>A designed group of obstacles; it is spawned at x = 0 and its own height.</summary>
public sealed record EnemyPattern(string Name, float Y, IReadOnlyList<Piece> Pieces);

/// <summary>
/// The 69 obstacle patterns. The view is about 5.6 units wide (x from −2.8 to 2.8, the camera moves half
/// a unit either way); every pattern leaves the balloon (under a unit wide) a way through of at least
/// 1.3 units, and arrows come in from outside the view at heights the player can see.
/// </summary>
public static class EnemyPatterns
{
    /// <summary>Height above the view where falling patterns start.</summary>
    public const float Top = 6.2f;

    private const float Edge = 3.1f;
    private const float ArrowStart = 3.9f;

    public static IReadOnlyList<EnemyPattern> All { get; } = Build().ToArray();

    private static IEnumerable<EnemyPattern> Build()
    {
        // Walls of spikes with one gap.
        foreach (var gap in new[] { -1.8f, -0.9f, 0f, 0.9f, 1.8f })
        {
            yield return New($"spike wall, gap at {gap}", Top, Row(PieceKind.Spike, 0, 0.62f, x => Math.Abs(x - gap) > 0.85f));
        }

        // Rows of bars: one row, then two staggered rows.
        foreach (var gap in new[] { -1.5f, 0f, 1.5f })
        {
            yield return New($"bars, gap at {gap}", Top, Bars(0, gap));
        }

        foreach (var gap in new[] { -1.2f, 0.3f, 1.6f })
        {
            yield return New($"two rows of bars, gaps at {gap} and {-gap}", Top, Bars(0, gap).Concat(Bars(1.6f, -gap)));
        }

        // Vees.
        yield return New("vee", Top, Line(PieceKind.Spike, new(-2.4f, 1.6f), new(-0.6f, 0), 4).Concat(Line(PieceKind.Spike, new(0.6f, 0), new(2.4f, 1.6f), 4)));
        yield return New("roof", Top, Line(PieceKind.Spike, new(-2.4f, 0), new(-0.7f, 1.4f), 4).Concat(Line(PieceKind.Spike, new(0.7f, 1.4f), new(2.4f, 0), 4)));
        yield return New("wide vee", Top, Line(PieceKind.Spike, new(-3f, 2f), new(-1f, 0), 5).Concat(Line(PieceKind.Spike, new(1f, 0), new(3f, 2f), 5)));
        yield return New("narrow roof", Top, Line(PieceKind.Spike, new(-1.4f, 0), new(-0.7f, 0.9f), 3).Concat(Line(PieceKind.Spike, new(0.7f, 0.9f), new(1.4f, 0), 3)));

        // Diagonals.
        yield return New("rising line", Top, Line(PieceKind.Spike, new(-2.8f, 0), new(1.0f, 2.4f), 7));
        yield return New("falling line", Top, Line(PieceKind.Spike, new(-1.0f, 2.4f), new(2.8f, 0), 7));
        yield return New("short rise", Top, Line(PieceKind.Spike, new(-0.6f, 0), new(1.6f, 1.2f), 4));
        yield return New("short fall", Top, Line(PieceKind.Spike, new(-1.6f, 1.2f), new(0.6f, 0), 4));

        // Zigzag columns.
        foreach (var x in new[] { -1.5f, 0f, 1.5f })
        {
            yield return New($"zigzag at {x}", Top, Enumerable.Range(0, 6).Select(i => new Piece(PieceKind.Spike, x + (i % 2 == 0 ? -0.35f : 0.35f), i * 0.6f)));
        }

        // Arrows from the left, from the right, and from both.
        foreach (var y in new[] { 3.5f, 2f, 0.5f })
        {
            yield return New($"arrow from the left at {y}", y, [new(PieceKind.ArrowRight, -ArrowStart, 0)]);
        }

        yield return New("two arrows from the left", 2.5f, [new(PieceKind.ArrowRight, -ArrowStart, 0), new(PieceKind.ArrowRight, -ArrowStart - 1.2f, -1.4f)]);
        foreach (var y in new[] { 3.5f, 2f, 0.5f })
        {
            yield return New($"arrow from the right at {y}", y, [new(PieceKind.ArrowLeft, ArrowStart, 0)]);
        }

        yield return New("two arrows from the right", 2.5f, [new(PieceKind.ArrowLeft, ArrowStart, 0), new(PieceKind.ArrowLeft, ArrowStart + 1.2f, -1.4f)]);
        yield return New("crossfire", 2f, [new(PieceKind.ArrowRight, -ArrowStart, 1.2f), new(PieceKind.ArrowLeft, ArrowStart, -1.2f)]);
        yield return New("crossfire, low then high", 1.5f, [new(PieceKind.ArrowRight, -ArrowStart, -1f), new(PieceKind.ArrowLeft, ArrowStart, 1.4f)]);
        yield return New("late crossfire", 2.5f, [new(PieceKind.ArrowRight, -ArrowStart - 1.5f, 0), new(PieceKind.ArrowLeft, ArrowStart, 0.9f)]);

        // Crates.
        yield return New("crate", Top, [new(PieceKind.Crate, 0, 0)]);
        yield return New("two crates", Top, [new(PieceKind.Crate, -1.2f, 0), new(PieceKind.Crate, 1.2f, 0)]);
        yield return New("three crates", Top, [new(PieceKind.Crate, -2f, 0), new(PieceKind.Crate, 0, 0.5f), new(PieceKind.Crate, 2f, 0)]);
        yield return New("crate on the left", Top, [new(PieceKind.Crate, -1.8f, 0), new(PieceKind.Crate, -1.6f, 1.2f)]);
        yield return New("crate on the right", Top, [new(PieceKind.Crate, 1.8f, 0), new(PieceKind.Crate, 1.6f, 1.2f)]);
        yield return New("stacked crates", Top, [new(PieceKind.Crate, -0.8f, 0), new(PieceKind.Crate, 0.8f, 1.1f), new(PieceKind.Crate, -0.8f, 2.2f)]);

        // Diamonds and a ring.
        foreach (var x in new[] { 0f, -1.6f, 1.6f })
        {
            yield return New($"diamond at {x}", Top, Ring(PieceKind.Spike, new(x, 0.8f), 0.8f, 4));
        }

        yield return New("ring", Top, Ring(PieceKind.Spike, new(0, 1.1f), 1.1f, 8));

        // Rain: sparse scatters, each laid out once.
        for (var seed = 1; seed <= 5; seed++)
        {
            yield return New($"rain {seed}", Top, Rain(seed));
        }

        // Funnels: a cup of spikes open at the top or the bottom, then one to the side.
        yield return New("cup", Top, Line(PieceKind.Spike, new(-1.3f, 1.6f), new(-1.3f, 0), 3).Concat(Line(PieceKind.Spike, new(1.3f, 0), new(1.3f, 1.6f), 3)).Append(new(PieceKind.Spike, 0, -0.4f)));
        yield return New("upturned cup", Top, Line(PieceKind.Spike, new(-1.3f, 0), new(-1.3f, 1.6f), 3).Concat(Line(PieceKind.Spike, new(1.3f, 1.6f), new(1.3f, 0), 3)).Append(new(PieceKind.Spike, 0, 2f)));
        yield return New("side cup", Top, Line(PieceKind.Spike, new(0.4f, 1.6f), new(0.4f, 0), 3).Concat(Line(PieceKind.Spike, new(2.6f, 0), new(2.6f, 1.6f), 3)).Append(new(PieceKind.Spike, 1.5f, -0.4f)));

        // Stairs of bars.
        yield return New("stairs up", Top, [new(PieceKind.Bar, -2f, 0), new(PieceKind.Bar, 0, 1.1f), new(PieceKind.Bar, 2f, 2.2f)]);
        yield return New("stairs down", Top, [new(PieceKind.Bar, 2f, 0), new(PieceKind.Bar, 0, 1.1f), new(PieceKind.Bar, -2f, 2.2f)]);
        yield return New("steep stairs", Top, [new(PieceKind.Bar, -1.2f, 0), new(PieceKind.Bar, 0.4f, 1.6f), new(PieceKind.Bar, 2f, 3.2f)]);
        yield return New("step and post", Top, [new(PieceKind.Bar, -1.6f, 0), new(PieceKind.Post, 1.4f, 1f)]);

        // Mixed.
        yield return New("bar over crates", Top, [new(PieceKind.Bar, 0, 1.4f), new(PieceKind.Crate, -1.9f, 0), new(PieceKind.Crate, 1.9f, 0)]);
        yield return New("wall and arrow", Top, Row(PieceKind.Spike, 0, 0.62f, x => x < -0.6f).Append(new(PieceKind.ArrowLeft, ArrowStart, -4f)));
        yield return New("crate among spikes", Top, [new(PieceKind.Crate, 0, 0), new(PieceKind.Spike, -1.6f, 0.6f), new(PieceKind.Spike, 1.6f, 0.6f), new(PieceKind.Spike, 0, 1.6f)]);
        yield return New("bar and arrow", Top, [new(PieceKind.Bar, -1.5f, 0), new(PieceKind.ArrowRight, -ArrowStart, -4.5f)]);
        yield return New("posts and spikes", Top, [new(PieceKind.Post, -1.2f, 0), new(PieceKind.Post, 1.2f, 0), new(PieceKind.Spike, 0, 1.6f)]);
        yield return New("big crate and arrows", Top, [new(PieceKind.BigCrate, 0, 0), new(PieceKind.ArrowRight, -ArrowStart, -3.8f), new(PieceKind.ArrowLeft, ArrowStart, -5.4f)]);

        // Checkerboards.
        foreach (var x in new[] { -1.2f, 0f, 1.2f })
        {
            yield return New($"checkerboard at {x}", Top, Enumerable.Range(0, 6).Select(i => new Piece(PieceKind.Spike, x + (i % 3 - 1) * 0.9f + (i / 3 == 1 ? 0.45f : 0), i / 3 * 1.1f)).Where(p => Math.Abs(p.X) <= Edge));
        }

        // Big crates.
        foreach (var x in new[] { 0f, -1.7f, 1.7f })
        {
            yield return New($"big crate at {x}", Top, [new(PieceKind.BigCrate, x, 0)]);
        }

        // A corridor between posts, and a cross.
        yield return New("corridor", Top, [new(PieceKind.Post, -2.2f, 0), new(PieceKind.Post, -2.2f, 1.6f), new(PieceKind.Post, 0.2f, 0), new(PieceKind.Post, 0.2f, 1.6f)]);
        yield return New("cross", Top, Line(PieceKind.Spike, new(-1.2f, 1f), new(1.2f, 1f), 5).Concat([new(PieceKind.Spike, 0, 0), new(PieceKind.Spike, 0, 0.5f), new(PieceKind.Spike, 0, 1.5f), new(PieceKind.Spike, 0, 2f)]).Distinct());
    }

    private static EnemyPattern New(string name, float y, IEnumerable<Piece> pieces) => new(name, y, pieces.ToArray());

    /// <summary>A row across the field, every <paramref name="spacing"/> units, where <paramref name="keep"/> holds.</summary>
    private static IEnumerable<Piece> Row(PieceKind kind, float y, float spacing, Func<float, bool> keep)
    {
        for (var x = -Edge; x <= Edge + 0.01f; x += spacing)
        {
            if (keep(x))
            {
                yield return new Piece(kind, MathF.Round(x, 2), y);
            }
        }
    }

    /// <summary>Bars 1.6 long across the field, leaving 1.6 free around <paramref name="gap"/>.</summary>
    private static IEnumerable<Piece> Bars(float y, float gap)
    {
        for (var x = gap - 1.6f; x >= -Edge - 0.6f; x -= 1.7f)
        {
            yield return new Piece(PieceKind.Bar, x, y);
        }

        for (var x = gap + 1.6f; x <= Edge + 0.6f; x += 1.7f)
        {
            yield return new Piece(PieceKind.Bar, x, y);
        }
    }

    private static IEnumerable<Piece> Line(PieceKind kind, Vector2 from, Vector2 to, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var p = Vector2.Lerp(from, to, count == 1 ? 0 : i / (count - 1f));
            yield return new Piece(kind, p.X, p.Y);
        }
    }

    private static IEnumerable<Piece> Ring(PieceKind kind, Vector2 centre, float radius, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var a = i * 2 * MathF.PI / count;
            yield return new Piece(kind, centre.X + MathF.Cos(a) * radius, centre.Y + MathF.Sin(a) * radius);
        }
    }

    /// <summary>Five spikes in five lanes, one lane left empty, at staggered heights.</summary>
    private static IEnumerable<Piece> Rain(int seed)
    {
        var random = new Random(seed * 7919);
        var empty = random.Next(5);
        for (var lane = 0; lane < 5; lane++)
        {
            if (lane != empty)
            {
                yield return new Piece(PieceKind.Spike, -2.4f + lane * 1.2f, (float)Math.Round(random.NextDouble() * 2.5, 2));
            }
        }
    }
}
