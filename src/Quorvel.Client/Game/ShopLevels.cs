namespace Quorvel.Client.Game;

/// <summary>What unlocks the shop's levels: levels 2 to 6 by the best score, 7 to 10 by the runs played.</summary>
public static class ShopLevels
{
    /// <summary>The best score that unlocks levels 2, 3, 4, 5 and 6.</summary>
    public static readonly int[] ScoreThresholds = [500, 1000, 2000, 4000, 10000];

    /// <summary>The runs that unlock levels 7, 8, 9 and 10.</summary>
    public static readonly int[] RunThresholds = [10, 50, 200, 300];

    /// <summary>The score level of a best score: 2 to 6, or null below 500 (the stored level is then left alone).</summary>
    public static int? ScoreLevel(int highscore)
    {
        var n = ScoreThresholds.Count(t => highscore >= t);
        return n == 0 ? null : n + 1;
    }

    /// <summary>The runs level of a run count: 1 to 4, or null below 10.</summary>
    public static int? RunsLevel(int playgames)
    {
        var n = RunThresholds.Count(t => playgames >= t);
        return n == 0 ? null : n;
    }

    /// <summary>The threshold of level 2 to 10.</summary>
    public static int Threshold(int level) => level <= 6 ? ScoreThresholds[level - 2] : RunThresholds[level - 7];

    /// <summary>The progress label of level 2 to 10: "(Completed)" once unlocked, else "(value/threshold)".</summary>
    public static string Label(int level, int value, bool unlocked) =>
        unlocked ? "(Completed)" : "(" + Fizzle.Text(value) + "/" + Fizzle.Text(Threshold(level)) + ")";

    /// <summary>Whether level 1 to 10 can be chosen at these score and runs levels.</summary>
    public static bool IsUnlocked(int level, int scoreLevel, int runsLevel) => level switch
    {
        1 => true,
        <= 6 => scoreLevel >= level,
        _ => runsLevel >= level - 6,
    };
}
