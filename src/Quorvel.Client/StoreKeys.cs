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

    /// <summary>The keys that hold user names and passwords: they live in the credential store.</summary>
    public static IReadOnlyList<string> Credentials { get; } = [UserName, Password, LegacyUserName, LegacySignedInUser];
}
