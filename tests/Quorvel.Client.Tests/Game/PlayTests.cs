/*
 * Checks the rules of play on the two playing screens, each test with its own GameFixture and
 * store. The usual path is to open a screen, where time stands at scale 0, click btnStar, step
 * frames, and drop an obstacle on the balloon to cause a hit. A hit on Bumbly2 leads on to the
 * Fizzle screen, while a hit on Fizzle shows the game over there and btnReStarGame starts the next
 * run. Since 60 frames make a second, the frame counts are timings: changing a delay or interval
 * in the game means working them out again.
 */
using System.Numerics;
using Quorvel.Client.Game;
using Quorvel.Engine.Physics;

namespace Quorvel.Client.Tests.Game;

/// <summary>The two playing screens in the headless host: 60 frames and 60 physics steps a second.</summary>
public sealed class PlayTests
{
    /// <summary>
    /// 600 frames are ten seconds. With the clock running, the first obstacle would be out after
    /// about 160 frames, so the empty lists show that time really stands still.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.Bumbly2)]
    [InlineData(ScreenNames.Fizzle)]
    public void Before_the_start_button_time_stands_still(string screen)
    {
        using var g = new GameFixture();
        g.Open(screen);
        g.Frames(600);

        Assert.Equal(0, g.Runtime.Clock.TimeScale);
        Assert.Empty(g.Live(GameTags.Enemie));
        Assert.Empty(g.Live(GameTags.Cloud));
        // Each screen has its own controller on the player, so the score is read from the one that
        // belongs to the open screen.
        Assert.Equal(0, screen == ScreenNames.Fizzle ? g.Fizzle.score : g.Bumbly.score);
        Assert.Equal(new Vector2(0, -2), g.PlayerAt);
        if (screen == ScreenNames.Fizzle)
        {
            Assert.False(g.C.Audio.IsPlaying(g.Fizzle.Music(g.Fizzle.audiotest)));
        }
    }

    [Fact]
    public void The_first_run_counts_ten_a_second_and_follows_the_pointer()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Bumbly2);
        g.Click("btnStar");
        Assert.Equal(1, g.Runtime.Clock.TimeScale);
        Assert.False(g.Visible("btnStar") || g.Visible("GameName") || g.Visible("btnShop"));

        g.Frames(120);
        // 120 frames are two seconds, which makes 20 points at ten a second; 19 allows for a last
        // count that is still due.
        Assert.InRange(g.Bumbly.score, 19, 20);
        // The label shows the score of the last physics step, which may be a count behind the counter.
        Assert.InRange(int.Parse(g.C.Driver.Text("txtSco/txtScore"), System.Globalization.CultureInfo.InvariantCulture), g.Bumbly.score - 1, g.Bumbly.score);

        g.Point(new Vector2(100, 500));
        g.Frames(1);
        var expected = GameObjects.Camera(g.Runtime).CanvasToWorld(new Vector2(100, 500));
        Assert.Equal(expected.X, g.PlayerAt.X, 3);
        Assert.Equal(expected.Y, g.PlayerAt.Y, 3);

        // The camera follows sideways within its clamp; the balloon goes on to the pointer.
        var camera = GameObjects.Camera(g.Runtime);
        // A balloon at X = -2, for example, leaves the camera at -0.5, while one at 0.3 has the
        // camera at 0.3 too.
        Assert.Equal(Math.Clamp(g.PlayerAt.X, -0.5f, 0.5f), camera.Position.X, 3);
        g.Point(new Vector2(470, 500));
        g.Frames(10);
        Assert.Equal(0.5f, camera.Position.X, 3);
        Assert.True(g.PlayerAt.X > 2.5f, $"at {g.PlayerAt}");
        Assert.Equal(0, camera.Position.Y);
    }

    [Fact]
    public void Further_runs_score_point_two_a_physics_step_half_a_second_late()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Fizzle);
        g.Click("btnStar");
        // One frame short of the half second (30 steps) after which the first points arrive. The
        // 61 frames below bring the total to 90, and 90 - 30 = 60 steps have scored by then.
        g.Frames(29);
        Assert.Equal(0, g.Fizzle.score);

        // 90 frames: 90 steps started, the first 60 of them done: 60 × 0.2 = 12.
        g.Frames(61);
        Assert.Equal(12, g.Fizzle.score);
    }

    /// <summary>
    /// The stored best becomes the larger of the old best and the score: 0 and 150 give 150, 400
    /// and 150 keep 400. The first run does not count towards PlayGames, which stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 150)]
    [InlineData(150, 150, 150)]
    [InlineData(400, 150, 400)]
    public void A_hit_on_the_first_run_keeps_the_score_and_opens_the_second_screen(int best, int score, int storedBest)
    {
        using var g = new GameFixture(new Dictionary<string, int> { [StoreKeys.HighScore] = best });
        g.Open(ScreenNames.Bumbly2);
        g.Click("btnStar");
        g.Frames(10);
        // Set by hand, as earning 150 points would take 15 seconds of play among obstacles.
        g.Bumbly.score = score;
        g.DropOnBalloon();
        g.Frames(4);

        Assert.Equal(ScreenNames.Fizzle, g.Screen);
        Assert.Equal(score, g.Stored(StoreKeys.ScorePresent));
        Assert.Equal(storedBest, g.Stored(StoreKeys.HighScore));
        Assert.Equal(0, g.Stored(StoreKeys.PlayGames));
        Assert.Equal(0, g.Runtime.Clock.TimeScale);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), g.C.Driver.Text("txtScorepresent"));
        Assert.Equal(storedBest.ToString(System.Globalization.CultureInfo.InvariantCulture), g.C.Driver.Text("ImgHighScore/txtHighScore"));
    }

    [Fact]
    public void A_hit_bursts_the_balloon_ends_the_run_after_a_moment_and_counts_one_run()
    {
        using var g = new GameFixture(new Dictionary<string, int> { [StoreKeys.HighScore] = 5, [StoreKeys.PlayGames] = 3 });
        g.Open(ScreenNames.Fizzle);
        var music = g.Fizzle.Music(g.Fizzle.audiotest);
        // Opening the screen plays the music and pauses it at once, so the start button only has
        // to resume it and no second play call is made.
        Assert.Equal(new[] { "play " + music.Name, "pause " + music.Name }, g.C.Audio.Calls);
        g.Click("btnStar");
        Assert.True(g.C.Audio.IsPlaying(music));
        // Two seconds give (120 - 30) × 0.2 = 18 points, enough to beat the stored best of 5
        // further down.
        g.Frames(120);
        var balloon = g.Player.Ensure("Ballon");

        // Two obstacles at once: one hit, one run.
        g.DropOnBalloon();
        g.DropOnBalloon();
        g.Frames(3);
        // Despite its name, isAlive turns true at the hit and goes back to false on the restart,
        // so true means that the balloon has burst.
        Assert.True(g.Fizzle.isAlive);
        Assert.Equal(GameArt.Burst, balloon.Require<Sprite>().Name);
        Assert.Contains("play die", g.C.Audio.Calls);
        Assert.False(g.C.Audio.IsPlaying(music));
        Assert.False(g.Visible("txtSco"));
        Assert.False(g.Visible("btnReStarGame"));

        // 51 frames after the drop the short pause is over: the skin is back, the game over is
        // shown and the clock has stopped.
        g.Frames(48);
        Assert.Equal("heartballon0", balloon.Require<Sprite>().Name);
        Assert.True(g.Visible("btnReStarGame"));
        Assert.Equal("GAME OVER", g.C.Driver.Text("txtGameOver"));
        Assert.Equal(0, g.Runtime.Clock.TimeScale);
        // From 3 to 4 and not to 5, although two obstacles touched the balloon.
        Assert.Equal(4, g.Stored(StoreKeys.PlayGames));
        var score = g.Fizzle.score;
        Assert.True(score > 5, $"score {score}");
        Assert.Equal(score, g.Stored(StoreKeys.HighScore));
        Assert.Equal(g.C.Driver.Text("txtScorepresent"), g.C.Driver.Text("CanvasShareObj/txtScoreShare"));
        Assert.Equal(0, g.Fizzle.score2);

        // Frozen behind the game over: nothing more is counted however long it waits.
        g.Frames(600);
        Assert.Equal(4, g.Stored(StoreKeys.PlayGames));

        g.Click("btnReStarGame");
        Assert.Equal(1, g.Runtime.Clock.TimeScale);
        Assert.False(g.Fizzle.isAlive);
        Assert.False(g.Visible("btnReStarGame") || g.Visible("txtGameOver") || g.Visible("ImgHighScore") || g.Visible("btnStar"));
        Assert.True(g.Visible("txtSco"));
        Assert.True(g.C.Audio.IsPlaying(music));
        g.DropOnBalloon();
        g.Frames(60);
        Assert.Equal(5, g.Stored(StoreKeys.PlayGames));
        // After two game overs there is still a single resting balloon among the roots.
        Assert.Single(g.Runtime.Roots, o => o.Name == "PlayerOver");
    }

    /// <summary>
    /// The limit is exclusive: 1000 still gives 2.6 and only 1001 gives 2.9.
    /// </summary>
    [Theory]
    [InlineData(999, 2.6f)]
    [InlineData(1000, 2.6f)]
    [InlineData(1001, 2.9f)]
    public void Above_a_thousand_points_the_spawn_interval_is_the_longer_one(int score, float interval)
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Fizzle);
        g.Click("btnStar");
        // Set right after the start, within the half second before points arrive, so the one frame
        // below does not move the score across the limit.
        g.Fizzle.score = score;
        g.Frames(1);

        Assert.Equal(interval, g.Fizzle.timeEnemie);
    }

    /// <summary>
    /// Selections 0 and 1 share the sprite heartballon0; 2 and 10 use the sprite with their own
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0, "heartballon0")]
    [InlineData(1, "heartballon0")]
    [InlineData(2, "heartballon2")]
    [InlineData(10, "heartballon10")]
    public void The_balloon_wears_the_chosen_skin(int select, string sprite)
    {
        using var g = new GameFixture(new Dictionary<string, int> { [StoreKeys.Select] = select });
        g.Open(ScreenNames.Fizzle);

        Assert.Equal(sprite, g.Player.Ensure("Ballon").Require<Sprite>().Name);

        // And so does the balloon that rests under the game over.
        g.Click("btnStar");
        g.DropOnBalloon();
        g.Frames(60);
        Assert.Equal(sprite, Assert.Single(g.Runtime.Roots, o => o.Name == "PlayerOver").Require<Sprite>().Name);
    }

    [Fact]
    public void The_spawner_and_sky_come_with_the_first_start_and_obstacles_follow_the_interval()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Fizzle);
        g.Click("btnStar");
        g.Frames(2);
        var spawner = Assert.Single(g.Runtime.Roots, o => o.Name == "Enemies");
        Assert.Single(g.Runtime.Roots, o => o.Name == "Background");

        var spawned = spawner.Require<SpawnerEnemies>();
        // The interval of 2.6 seconds is 156 frames. With the two frames above, 152 have passed
        // here and nothing has spawned; ten more make 162, and the first pattern is out.
        g.Frames(150);
        Assert.Equal(0, spawned.spawnedCount);
        g.Frames(10);
        Assert.Equal(1, spawned.spawnedCount);
        // Every piece of the pattern becomes an obstacle of its own, so the live count equals the
        // piece count.
        Assert.Equal(EnemyPatterns.All[spawned.lastPattern].Pieces.Count, g.Live(GameTags.Enemie).Count);

        // A restart does not make a second spawner.
        g.DropOnBalloon();
        g.Frames(60);
        g.Click("btnReStarGame");
        g.Frames(2);
        Assert.Single(g.Runtime.Roots, o => o.Name == "Enemies" && !o.IsDestroyed);
    }

    [Fact]
    public void The_music_starts_over_on_a_restart_once_the_piece_has_run_its_length()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Fizzle);
        var music = g.Fizzle.Music(g.Fizzle.audiotest);
        g.Click("btnStar");
        g.Fizzle.score = 0;
        g.DropOnBalloon();
        g.Frames(60);
        g.Click("btnReStarGame");
        // This restart comes well before the piece has run its length, so the music resumes and
        // the count of play calls stays at 1.
        Assert.Equal(1, g.C.Audio.Calls.Count(c => c == "play " + music.Name));

        // Puts the run by hand into the state after a hit while the music's length passes. A piece
        // of 30 seconds takes 30 × 60 + 5 = 1805 frames; the extra five carry it past the end. The
        // flag must be false again before the next drop, so that it counts as a new hit.
        g.Fizzle.isAlive = true;
        g.Frames((int)(music.Length * 60) + 5);
        g.Fizzle.isAlive = false;
        g.DropOnBalloon();
        g.Frames(60);
        g.Click("btnReStarGame");
        Assert.Equal(2, g.C.Audio.Calls.Count(c => c == "play " + music.Name));
    }

    [Fact]
    public void Obstacles_pass_the_sweeper_until_the_hit_and_go_once_it_has_happened()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Fizzle);
        g.Click("btnStar");
        // Moves the balloon to the left, clear of the crate and the cloud dropped next, so that
        // neither causes the hit too early.
        g.Point(new Vector2(60, 780));
        g.Frames(2);
        var before = g.Drop(nameof(PieceKind.Crate), new Vector2(1.5f, 0));
        var cloud = g.Drop("Cloud1", new Vector2(-1.5f, 1));
        g.Frames(20);
        Assert.False(before.IsDestroyed);
        Assert.False(cloud.IsDestroyed);

        g.DropOnBalloon();
        g.Frames(3);
        Assert.True(before.IsDestroyed);
        Assert.True(cloud.IsDestroyed);
    }

    [Theory]
    [InlineData(ScreenNames.Bumbly2)]
    [InlineData(ScreenNames.Fizzle)]
    public void The_sky_is_drawn_behind_the_balloon_the_clouds_the_obstacles_and_the_resting_balloon(string screen)
    {
        using var g = new GameFixture();
        g.Open(screen);
        g.Click("btnStar");
        g.Frames(2);
        var sky = Assert.Single(g.Runtime.Roots, o => o.Name == "Background" && !o.IsDestroyed).Require<Sprite>();
        var inFront = new List<Sprite>
        {
            g.Player.Require<Sprite>(),
            g.Player.Ensure("Ballon").Require<Sprite>(),
            g.Drop("Cloud1", new Vector2(-1.5f, 3)).Require<Sprite>(),
            g.Drop(nameof(PieceKind.Crate), new Vector2(1.5f, 3)).Require<Sprite>(),
        };
        // Only this screen leaves a resting balloon; on Bumbly2 a hit opens the other screen
        // instead.
        if (screen == ScreenNames.Fizzle)
        {
            g.DropOnBalloon();
            g.Frames(60);
            inFront.Add(Assert.Single(g.Runtime.Roots, o => o.Name == "PlayerOver").Require<Sprite>());
        }

        // Larger depth is drawn first, further back.
        Assert.All(inFront, s => Assert.True(s.Depth < sky.Depth, $"{s.Name} at depth {s.Depth}, the sky at {sky.Depth}"));
    }

    [Fact]
    public void The_edges_remove_what_leaves_the_field()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Bumbly2);
        g.Click("btnStar");
        // The spike starts below the field and the arrow near its right side, so both reach an
        // edge within 90 frames (1.5 seconds). The third piece starts well inside and off the
        // balloon's column, and must survive the same time.
        var falling = g.Drop(nameof(PieceKind.Spike), new Vector2(0, -6));
        var arrow = g.Drop(nameof(PieceKind.ArrowRight), new Vector2(5.8f, 1));
        var staying = g.Drop(nameof(PieceKind.Spike), new Vector2(2, 3));
        g.Frames(90);

        Assert.True(falling.IsDestroyed);
        Assert.True(arrow.IsDestroyed);
        Assert.False(staying.IsDestroyed);
    }

    [Fact]
    public void A_crate_the_bumper_touches_is_pushed_away_once()
    {
        using var g = new GameFixture();
        g.Open(ScreenNames.Fizzle);
        g.Click("btnStar");
        g.Frames(2);
        // Half a unit right of the balloon and 1.4 above it: near enough for the bumper, but too
        // far to touch the balloon, which is why isAlive is still false at the end.
        var crate = g.Drop(nameof(PieceKind.Crate), g.PlayerAt + new Vector2(0.5f, 1.4f)).Require<PhysicsBody>();
        g.Frames(3);

        // Right of its reference point (the origin): pushed right and up.
        Assert.True(crate.Velocity.X > 3, $"velocity {crate.Velocity}");
        Assert.True(crate.Velocity.Y > 3, $"velocity {crate.Velocity}");
        Assert.False(g.Fizzle.isAlive);
    }
}
