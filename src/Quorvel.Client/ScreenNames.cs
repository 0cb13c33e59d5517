/*
 * Holds the name constants that screens return from their Name and that other code uses for
 * lookups.
 */
namespace Quorvel.Client;

/// <summary>The names of the client's screens.</summary>
public static class ScreenNames
{
    public const string AdLogin = "AdLogin";
    public const string AdSelect = "AdSelect";
    /// <summary>
    /// Besides naming a screen, this text is passed to Runtime.Ensure to reach the object that
    /// carries DataInsert, so changing it affects that lookup too.
    /// </summary>
    public const string Manager = "Manager";
    public const string AdManagerViewResign = "AdManagerViewResign";
    public const string AdManagerViewReport = "AdManagerViewReport";
    public const string UsManagerViewResign = "UsManagerViewResign";
    public const string Admin = "Admin";
    public const string AdManager = "AdManager";
    public const string Login = "Login";
    public const string LoadGame = "LoadGame";
    public const string Bumbly2 = "bumbly2";
    public const string Fizzle = "Fizzle";
    public const string Shope = "Shope";
}
