namespace Quorvel.Engine.Platform;

/// <summary>The application's persistent data folder, where files the app writes for the user go.</summary>
public sealed record DataFolder(string Path)
{
    public string File(string name) => System.IO.Path.Combine(Path, name);
}
