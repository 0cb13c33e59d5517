namespace Quorvel.Client.Game;

/// <summary>The game's settings-store keys (integers; a key never written reads as 0).</summary>
public static class GameKeys
{
    public const string HighScore = "highscore";
    public const string ScorePresent = "scorepresent";
    public const string PlayGames = "playgames";
    public const string Select = "select";
    public const string Level = "level";
    public const string Level2 = "level2";
    public const string LikeFb = "likefb";
}

/// <summary>The object tags the game's scripts tell objects apart by.</summary>
public static class GameTags
{
    public const string Player = "Player";
    public const string Enemie = "enemie";
    public const string Cloud = "cloud";
    public const string Background = "bk";
}

/// <summary>Which shapes touch which: obstacles meet the player and the cleaners, never each other.</summary>
public static class GameLayers
{
    public const ushort Player = 1;
    public const ushort Obstacle = 2;
    public const ushort Cloud = 4;
    public const ushort Background = 8;
    public const ushort Cleaner = 16;

    public const ushort PlayerMask = Obstacle;
    public const ushort ObstacleMask = Player | Cleaner;
    public const ushort CloudMask = Cleaner;
    public const ushort CleanerMask = Obstacle | Cloud | Background;
}
