using Quorvel.Client;

namespace Quorvel.App.Config;

/// <summary>
/// The resolved settings of a run: every known key with its value (defaults included), the
/// pass-through keys of the server section that were given, and which of them were set explicitly.
/// Read-only; <see cref="ApplyEmbeddedServer"/> gives a new instance.
/// </summary>
public sealed class AppSettings
{
    private readonly Dictionary<string, string> _values;
    private readonly HashSet<string> _explicit;

    internal AppSettings(string dataDir, IReadOnlyDictionary<string, string> values, IEnumerable<string> explicitKeys)
    {
        DataDir = dataDir;
        _values = new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase);
        _explicit = new HashSet<string>(explicitKeys, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The folder of the settings store, credentials, log, reports, screenshot and server database.</summary>
    public string DataDir { get; }

    /// <summary>Every resolved key and value.</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The value of <paramref name="key"/>; a key that is neither known nor given is a programming error.</summary>
    public string Get(string key)
        => _values.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"No setting '{key}'");

    /// <summary>The value of <paramref name="key"/>, or null when it was never given (pass-through keys of the server section).</summary>
    public string? Find(string key) => _values.GetValueOrDefault(key);

    /// <summary>Reads a yes/no setting ("true" or "false", any case).</summary>
    public bool GetBool(string key)
    {
        var value = Get(key);
        return bool.TryParse(value, out var b) ? b : throw new FormatException($"Setting '{key}' is '{value}', not true or false");
    }

    /// <summary>True when the key came from the settings file, the environment or the command line, even with the default's value.</summary>
    public bool IsExplicit(string key) => _explicit.Contains(key);

    /// <summary>The keys under "<paramref name="section"/>:", without that prefix, e.g. Section("Server")["NewestVersion"].</summary>
    public IReadOnlyDictionary<string, string> Section(string section)
    {
        var prefix = section + ":";
        return _values
            .Where(kv => kv.Key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            .ToDictionary(kv => kv.Key[prefix.Length..], kv => kv.Value, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Points every endpoint base that was not set explicitly at the embedded server at
    /// <paramref name="serverBase"/> (its fixed path under the server's address), and offers the demo
    /// company's <paramref name="codes"/> in the code search unless the codes were set.
    /// </summary>
    public AppSettings ApplyEmbeddedServer(Uri serverBase, IEnumerable<string> codes)
    {
        ArgumentNullException.ThrowIfNull(codes);
        ArgumentNullException.ThrowIfNull(serverBase);
        if (!serverBase.IsAbsoluteUri || (serverBase.Scheme != Uri.UriSchemeHttp && serverBase.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The embedded server's address must be absolute http or https, got '{serverBase}'", nameof(serverBase));
        }

        var values = new Dictionary<string, string>(_values, StringComparer.OrdinalIgnoreCase);
        foreach (var (key, address) in SettingKeys.EndpointsUnder(serverBase.GetLeftPart(UriPartial.Path)))
        {
            if (!IsExplicit(key))
            {
                values[key] = address;
            }
        }

        if (!IsExplicit(SettingKeys.CodeOptions))
        {
            values[SettingKeys.CodeOptions] = string.Join(',', codes);
        }

        return new AppSettings(DataDir, values, _explicit);
    }
}
