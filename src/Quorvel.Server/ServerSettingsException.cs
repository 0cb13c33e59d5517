namespace Quorvel.Server;

/// <summary>A setting that cannot be used; names the key so the message can point at it.</summary>
public sealed class ServerSettingsException(string key, string problem)
    : Exception($"Setting {key}: {problem}.")
{
    public string Key { get; } = key;
}
