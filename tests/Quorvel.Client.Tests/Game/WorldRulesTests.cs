/*
 * Checks the rules of the game world as plain data and arithmetic, without opening a screen. The
 * first test pins the push that Bounce gives a crate. The others walk through EnemyPatterns.All
 * and measure each pattern against the field, using HalfWidth as the size of its pieces, so a
 * newly added pattern is checked without a new test.
 */
using System.Numerics;
using Quorvel.Client.Game;

namespace Quorvel.Client.Tests.Game;

public sealed class WorldRulesTests
{
    /// <summary>
    /// The sideways offset is x minus testX: in the last row 1 - 2 = -1 pushes left, as in the
    /// second row. Offsets of 0.1 and -0.29 fall in a narrow middle, where the push is straight up
    /// at 1.6 * 7 = 11.2. With y at 1 or -1 there is no lift at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 7f, 7f)]
    [InlineData(0f, -1f, 0f, -7f, 7f)]
    [InlineData(0f, 0.1f, 0f, 0f, 11.2f)]
    [InlineData(0f, -0.29f, 0f, 0f, 11.2f)]
    [InlineData(0f, 0.3f, 1f, 7f, 0f)]
    [InlineData(0f, -0.3f, 1f, 7f, 0f)]
    [InlineData(0f, 0.3f, -1f, 0f, 0f)]
    [InlineData(2f, 1f, 0f, -7f, 7f)]
    public void A_crate_is_pushed_by_where_it_stands_against_its_reference_point(float testX, float x, float y, float ix, float iy)
    {
        var impulse = Bounce.Impulse(new Vector2(testX, 0), new Vector2(x, y), EnemieFo.Speed, 1.6f * EnemieFo.Speed);

        Assert.Equal(ix, impulse.X, 4);
        Assert.Equal(iy, impulse.Y, 4);
    }

    [Fact]
    public void There_are_sixty_nine_patterns_using_every_kind()
    {
        Assert.Equal(69, EnemyPatterns.All.Count);
        Assert.All(EnemyPatterns.All, p => Assert.NotEmpty(p.Pieces));
        // Comparing with the whole enum means that a new kind fails here until some pattern uses
        // it.
        Assert.Equal(Enum.GetValues<PieceKind>().Order(), EnemyPatterns.All.SelectMany(p => p.Pieces).Select(p => p.Kind).Distinct().Order());
        Assert.Equal(69, EnemyPatterns.All.Select(p => p.Name).Distinct().Count());
    }

    /// <summary>Half widths of the pieces as the screens make them.</summary>
    private static float HalfWidth(PieceKind kind) => kind switch
    {
        PieceKind.Spike => 0.26f,
        PieceKind.Crate => 0.3f,
        PieceKind.BigCrate => 0.55f,
        PieceKind.Bar => 0.8f,
        PieceKind.Post => 0.14f,
        _ => 0.45f,
    };

    [Fact]
    public void Every_band_of_every_falling_pattern_leaves_the_balloon_a_way_through()
    {
        const float Field = 3.3f;
        foreach (var pattern in EnemyPatterns.All)
        {
            // Arrows are left out because they fly in from the side and have a test of their own.
            var falling = pattern.Pieces.Where(p => p.Kind is not (PieceKind.ArrowLeft or PieceKind.ArrowRight)).ToList();
            foreach (var band in falling.Select(p => p.Y))
            {
                // What the balloon meets at this height: pieces within its own height of it.
                var spans = falling.Where(p => Math.Abs(p.Y - band) < 0.45f)
                    .Select(p => (From: p.X - HalfWidth(p.Kind), To: p.X + HalfWidth(p.Kind)))
                    .OrderBy(s => s.From)
                    .ToList();
                // The sweep goes from left to right, with edge as the rightmost point covered so
                // far. Spans of -1.3 to 0.3 and 0 to 0.9 give gaps of 2.0 at the left and 3.3 -
                // 0.9 = 2.4 at the right, so widest is 2.4.
                var widest = 0f;
                var edge = -Field;
                foreach (var (from, to) in spans)
                {
                    widest = Math.Max(widest, from - edge);
                    // Max is needed because a wide piece can reach past the end of a later,
                    // narrower one.
                    edge = Math.Max(edge, to);
                }

                widest = Math.Max(widest, Field - edge);
                Assert.True(widest >= 1.3f, $"'{pattern.Name}' at {band}: widest gap {widest:0.00}");
            }
        }
    }

    [Fact]
    public void Arrows_come_in_from_outside_the_view_at_heights_the_player_sees()
    {
        foreach (var pattern in EnemyPatterns.All)
        {
            foreach (var arrow in pattern.Pieces.Where(p => p.Kind is PieceKind.ArrowLeft or PieceKind.ArrowRight))
            {
                Assert.True(Math.Abs(arrow.X) > 3.3f, $"'{pattern.Name}': arrow starts in view at {arrow.X}");
                // An arrow flying right has to start on the left, at a negative X, and the other
                // way round.
                Assert.Equal(arrow.Kind == PieceKind.ArrowRight, arrow.X < 0);
                // Piece heights are relative to the pattern, so its own Y is added first.
                Assert.InRange(pattern.Y + arrow.Y, -4f, 4.5f);

                // Inside the field the edges keep, or it would be removed before it flies in.
                Assert.True(Math.Abs(arrow.X) + HalfWidth(arrow.Kind) < Quorvel.Client.Screens.GameWorldKit.FieldHalfWidth, $"'{pattern.Name}': arrow at {arrow.X} starts in the edge");
            }
        }
    }
}
