namespace Quorvel.Client.Game;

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
