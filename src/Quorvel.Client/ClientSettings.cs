namespace Quorvel.Client;

/// <summary>The settings the client's screens read: endpoint bases, the test account and the named values.</summary>
public sealed class ClientSettings
{
    private readonly Dictionary<string, string> _values;

    public ClientSettings(IReadOnlyDictionary<string, string> values)
    {
        _values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in SettingKeys.Defaults)
        {
            _values[key] = value;
        }

        foreach (var (key, value) in values)
        {
            _values[key] = value;
        }
    }

    /// <summary>Built-in defaults only (tests and tools).</summary>
    public static ClientSettings Defaults { get; } = new(new Dictionary<string, string>());

    /// <summary>The settings the run was given; a run assembled without them fails loudly.</summary>
    public static ClientSettings Of(Engine.Core.Runtime runtime) => runtime.Services.Get<ClientSettings>();

    public string this[string key] => _values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"No setting '{key}'");

    public string WebApiBase => this[SettingKeys.WebApiBase];

    public string TestWebApiBase => this[SettingKeys.TestWebApiBase];

    public string ScriptBase => this[SettingKeys.ScriptBase];

    public string TestServerBase => this[SettingKeys.TestServerBase];

    public string EmployeeApiBase => this[SettingKeys.EmployeeApiBase];

    public string ReportFilesBase => this[SettingKeys.ReportFilesBase];

    public string TestAccount => this[SettingKeys.TestAccount];

    public string BannerUnitId => this[SettingKeys.BannerUnitId];

    public string DefaultMailDomain => this[SettingKeys.DefaultMailDomain];

    public string FanPageLink => this[SettingKeys.FanPageLink];

    public string RelaunchFallbackUrl => this[SettingKeys.RelaunchFallbackUrl];

    /// <summary>The codes offered by the request entry's code search, from a comma-separated setting.</summary>
    public IReadOnlyList<string> CodeOptions =>
        this[SettingKeys.CodeOptions].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Whether the app runs the reference server inside itself (the demo).</summary>
    public bool IsEmbeddedServer => bool.TryParse(this[SettingKeys.ServerEmbedded], out var on) && on;

    /// <summary>Whether the user name is the test account, whose calls go to the test server.</summary>
    public bool IsTestAccount(string? user) => !string.IsNullOrEmpty(user) && user == TestAccount;
}
