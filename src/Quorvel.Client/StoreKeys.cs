namespace Quorvel.Client;

/// <summary>The keys the client keeps in the settings store, named once.</summary>
public static class StoreKeys
{
    /// <summary>The remembered domain user name of the login screen.</summary>
    public const string UserName = "UserName";

    /// <summary>The remembered domain password of the login screen.</summary>
    public const string Password = "Password";

    /// <summary>The salted hash of the signed-in user's password, checked by the lock panel.</summary>
    public const string LockPasswordHash = "password";

    /// <summary>The remembered user name of the legacy login.</summary>
    public const string LegacyUserName = "saveuser";

    /// <summary>The user the legacy login last signed in.</summary>
    public const string LegacySignedInUser = "userdomain";

    /// <summary>The pending-request count when the last alert was raised, or the first count ever fetched.</summary>
    public const string NotificationOld = "Notificationold";

    /// <summary>0 until the first pending-request count has been kept, then 1 for good.</summary>
    public const string CountLogin = "countlogin";

    /// <summary>The game's best score.</summary>
    public const string HighScore = "highscore";

    /// <summary>The score of the game's first run.</summary>
    public const string ScorePresent = "scorepresent";

    /// <summary>The game's runs played on its second screen.</summary>
    public const string PlayGames = "playgames";

    /// <summary>The balloon skin chosen in the shop, 1 to 10.</summary>
    public const string Select = "select";

    /// <summary>The highest score level unlocked in the shop, 2 to 6.</summary>
    public const string Level = "level";

    /// <summary>The highest runs level unlocked in the shop, 1 to 4.</summary>
    public const string Level2 = "level2";

    /// <summary>The fan-page bonus taken: 0 none, 1 the first, 2 both.</summary>
    public const string LikeFb = "likefb";

    /// <summary>The keys that hold user names and passwords: they live in the credential store.</summary>
    public static IReadOnlyList<string> Credentials { get; } = [UserName, Password, LegacyUserName, LegacySignedInUser];
}
