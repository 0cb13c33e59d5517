/*
 * Opens the level shop on chosen stored numbers and checks what it unlocks, marks, stores and
 * shows. Shop writes the numbers into the store before the screen opens, because the shop works
 * out its levels at opening; a later change to the store shows after the next opening. Levels 2 to
 * 6 depend on the best score and levels 7 to 10 on the number of runs, while level 1 is open from
 * the start. The remaining tests follow the fan page bonus and the two ways out of the shop.
 */
using Quorvel.Client.Game;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Game;

/// <summary>The level shop opened on a settings store, as a player finds it.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// Anything not named starts as a stored 0, so each test states just the numbers it depends on.
    /// The caller owns the returned fixture and disposes it.
    /// </summary>
    private static GameFixture Shop(int highscore = 0, int playgames = 0, int select = 0, int likefb = 0, int level = 0, int level2 = 0)
    {
        var g = new GameFixture(new Dictionary<string, int>
        {
            [StoreKeys.HighScore] = highscore,
            [StoreKeys.PlayGames] = playgames,
            [StoreKeys.Select] = select,
            [StoreKeys.LikeFb] = likefb,
            [StoreKeys.Level] = level,
            [StoreKeys.Level2] = level2,
        });
        g.Open(ScreenNames.Shope);
        return g;
    }

    private static MenuShop Menu(GameFixture g) => g.C.Driver.Component<MenuShop>("Canvas");

    /// <summary>The levels whose buttons were turned white, in order.</summary>
    private static int[] Tinted(GameFixture g) => Enumerable.Range(2, 9).Where(n => Menu(g).btnlv[n].Fill == MenuShop.Unlocked).ToArray();

    /// <summary>
    /// The stored score level is the highest one unlocked by score, or 0. The stored runs level
    /// counts from level 7, so a value of 2 stands for levels 7 and 8. With 1000 points and 49
    /// runs, the score opens levels 2 and 3 and stores 3, while the runs open level 7 and store 1.
    /// Rows such as 499 and 500 sit on either side of a threshold.
    /// </summary>
    public static TheoryData<int, int, int, int, int[]> Levels => new()
    {
        // best score, runs, stored score level, stored runs level, levels unlocked
        { 0, 0, 0, 0, [] },
        { 499, 9, 0, 0, [] },
        { 500, 0, 2, 0, [2] },
        { 999, 10, 2, 1, [2, 7] },
        { 1000, 49, 3, 1, [2, 3, 7] },
        { 4000, 50, 5, 2, [2, 3, 4, 5, 7, 8] },
        { 10000, 300, 6, 4, [2, 3, 4, 5, 6, 7, 8, 9, 10] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Opening_works_out_the_levels_from_the_best_score_and_the_runs(int highscore, int playgames, int level, int level2, int[] unlocked)
    {
        // The two stored levels are left at 0, so the values read back below were worked out by
        // the opening itself.
        using var g = Shop(highscore, playgames);

        Assert.Equal(level, g.Stored(StoreKeys.Level));
        Assert.Equal(level2, g.Stored(StoreKeys.Level2));
        Assert.Equal(unlocked, Tinted(g));
        // The locks must be on exactly the levels that were not tinted, so a level can be neither
        // both nor neither.
        Assert.Equal(Enumerable.Range(2, 9).Except(unlocked), Enumerable.Range(2, 9).Where(n => g.Visible($"btnlv{n}/Lock")));
        for (var n = 2; n <= 10; n++)
        {
            // The label counts towards the level's own measure: a score of 499 gives "(499/500)"
            // on level 2, while levels 7 to 10 show the runs.
            var value = n <= 6 ? highscore : playgames;
            var label = unlocked.Contains(n) ? "(Completed)" : $"({value}/{ShopLevels.Threshold(n)})";
            Assert.Equal(label, g.C.Driver.Text($"btnlv{n}/txtHienThi{n}"));
        }
    }

    [Fact]
    public void A_level_below_its_threshold_says_how_far_and_a_press_on_it_changes_nothing()
    {
        using var g = Shop(highscore: 250, select: 1);
        Assert.Equal("(250/500)", g.C.Driver.Text("btnlv2/txtHienThi2"));

        g.Click("btnlv2");
        Assert.Equal(1, g.Stored(StoreKeys.Select));
        Assert.True(g.Visible("btnlevel1/toggle1"));
        Assert.False(g.Visible("btnlv2/toggle2"));
    }

    [Fact]
    public void Stored_levels_are_kept_while_nothing_new_is_unlocked()
    {
        // 100 points and 3 runs would earn nothing, yet the stored 4 and 2 survive and still open
        // levels 2 to 4 and 7 to 8.
        using var g = Shop(highscore: 100, playgames: 3, level: 4, level2: 2);

        Assert.Equal(4, g.Stored(StoreKeys.Level));
        Assert.Equal(2, g.Stored(StoreKeys.Level2));
        Assert.Equal(new[] { 2, 3, 4, 7, 8 }, Tinted(g));
    }

    /// <summary>
    /// Choices outside 1 to 10, here 0 and 11, fall back to marking level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(11, 1)]
    [InlineData(3, 3)]
    public void The_check_mark_shows_the_chosen_level_alone(int select, int marked)
    {
        using var g = Shop(highscore: 1000, select: select);

        for (var n = 1; n <= 10; n++)
        {
            Assert.Equal(n == marked, Menu(g).toggle[n].Object.ActiveSelf);
        }
    }

    [Fact]
    public void Choosing_an_unlocked_level_stores_it_and_moves_the_mark()
    {
        // 600 points open level 2 and 12 runs open level 7, so level 7 is open although levels 3
        // to 6 are locked.
        using var g = Shop(highscore: 600, playgames: 12);
        g.Click("btnlv7");
        Assert.Equal(7, g.Stored(StoreKeys.Select));
        Assert.True(g.Visible("btnlv7/toggle7"));
        Assert.False(g.Visible("btnlevel1/toggle1"));

        // The share card shows the balloon just chosen, not the one of the shop's opening.
        var cardBalloon = g.C.Driver.Component<Picture>("CanvasShareObj/Balloon");
        Assert.Equal("heartballon7", cardBalloon.Sprite);

        g.Click("btnlevel1");
        Assert.Equal(1, g.Stored(StoreKeys.Select));
        Assert.False(g.Visible("btnlv7/toggle7"));
        // Level 1 goes with sprite 0, whereas level 7 went with sprite 7.
        Assert.Equal("heartballon0", cardBalloon.Sprite);
    }

    [Fact]
    public void The_fan_page_bonus_gives_a_thousand_then_five_hundred_then_nothing()
    {
        using var g = Shop(highscore: 100);
        Assert.Equal("+1000 SCORE", g.C.Driver.Text("btnLikeFanpage/txtBonus"));

        g.Click("btnLikeFanpage");
        Assert.Equal((1100, 1), (g.Stored(StoreKeys.HighScore), g.Stored(StoreKeys.LikeFb)));

        // Not worked out again until the shop opens again.
        Assert.Equal("(100/500)", g.C.Driver.Text("btnlv2/txtHienThi2"));
        // The store already holds 1100 points, but the open shop still treats level 2 as locked,
        // so the choice stays 0.
        g.Click("btnlv2");
        Assert.Equal(0, g.Stored(StoreKeys.Select));

        // Opening again works the levels out from 1100 points, which passes the 1000 of level 3.
        g.Open(ScreenNames.Shope);
        Assert.Equal("+500 SCORE", g.C.Driver.Text("btnLikeFanpage/txtBonus"));
        Assert.Equal("(Completed)", g.C.Driver.Text("btnlv3/txtHienThi3"));
        // The first press adds 500 and raises the count to 2; the second adds nothing but still
        // opens the page, which makes three openings in all.
        g.Click("btnLikeFanpage");
        g.Click("btnLikeFanpage");
        Assert.Equal((1600, 2), (g.Stored(StoreKeys.HighScore), g.Stored(StoreKeys.LikeFb)));
        Assert.Equal(3, g.C.Urls.Opened.Count);
        Assert.All(g.C.Urls.Opened, u => Assert.Equal(g.C.Settings.FanPageLink, u));

        g.Open(ScreenNames.Shope);
        Assert.Equal("", g.C.Driver.Text("btnLikeFanpage/txtBonus"));
    }

    [Fact]
    public void Home_opens_the_first_run_and_play_goes_there_through_the_loading_panel()
    {
        using var g = Shop();
        g.Click("LoadScenes");
        Assert.True(g.Visible("Loadscene"));
        var bar = g.C.Driver.Component<Picture>("Loadscene/ContentLoading");
        var fills = new List<float>();
        for (var i = 0; i < 30 && g.Screen == ScreenNames.Shope; i++)
        {
            // Sampled before the frame runs, so the last entry is the fill just before the screen
            // changed.
            fills.Add(bar.FillAmount);
            g.Frames(1);
        }

        Assert.Equal(ScreenNames.Bumbly2, g.Screen);
        Assert.Equal(fills.Order(), fills);
        Assert.InRange(fills[^1], 0.5f, 1f);

        g.Open(ScreenNames.Shope);
        g.Click("btnHome");
        // One frame is enough here, as Home does not wait for the loading panel.
        g.Frames(1);
        Assert.Equal(ScreenNames.Bumbly2, g.Screen);
    }
}
