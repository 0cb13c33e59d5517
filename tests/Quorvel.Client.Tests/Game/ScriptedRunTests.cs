using System.Numerics;
using Quorvel.Client.Game;

namespace Quorvel.Client.Tests.Game;

/// <summary>Whole runs with a pointer that sweeps to and fro, until the obstacles end them.</summary>
public sealed class ScriptedRunTests
{
    /// <summary>Plays with a sweeping pointer until <paramref name="over"/> holds; false when two minutes of play did not end it.</summary>
    private static bool PlayUntil(GameFixture g, Func<bool> over)
    {
        for (var frame = 0; frame < 120 * 60; frame++)
        {
            var x = 240 + 170 * MathF.Sin(frame / 50f);
            var y = 600 + 60 * MathF.Sin(frame / 23f);
            g.Point(new Vector2(x, y));
            if (over())
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void The_first_run_and_two_more_end_on_hits_and_leave_the_scores_and_runs_in_the_store()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Bumbly2);
        g.Click("btnStar");
        Assert.True(PlayUntil(g, () => g.Screen == ScreenNames.Fizzle), "the first run never ended");
        var first = g.Stored(StoreKeys.ScorePresent);
        Assert.True(first > 0);
        Assert.Equal(first, g.Stored(StoreKeys.HighScore));
        Assert.Equal(0, g.Stored(StoreKeys.PlayGames));

        g.Frames(2);
        g.Click("btnStar");
        Assert.True(PlayUntil(g, () => g.Visible("btnReStarGame")), "the second run never ended");
        var second = g.Fizzle.score;
        Assert.Equal(1, g.Stored(StoreKeys.PlayGames));
        g.Click("btnReStarGame");
        Assert.True(PlayUntil(g, () => g.Visible("btnReStarGame")), "the third run never ended");
        var third = g.Fizzle.score;

        Assert.Equal(2, g.Stored(StoreKeys.PlayGames));
        Assert.Equal(Math.Max(first, Math.Max(second, third)), g.Stored(StoreKeys.HighScore));
        Assert.Equal(first, g.Stored(StoreKeys.ScorePresent));

        // The field in view was swept after the hit (an arrow still waiting outside it may stay).
        Assert.DoesNotContain(g.Live(GameTags.Enemie), o => o.Require<Engine.Physics.PhysicsBody>().Position is { X: > -3.3f and < 3.3f, Y: > -5f and < 5f });
    }
}
