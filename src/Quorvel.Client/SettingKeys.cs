namespace Quorvel.Client;

/// <summary>The settings the program knows, with their built-in defaults.</summary>
public static class SettingKeys
{
    public const string WebApiBase = "Endpoints:WebApiBase";
    public const string TestWebApiBase = "Endpoints:TestWebApiBase";
    public const string ScriptBase = "Endpoints:ScriptBase";
    public const string TestServerBase = "Endpoints:TestServerBase";
    public const string EmployeeApiBase = "Endpoints:EmployeeApiBase";
    public const string ReportFilesBase = "Endpoints:ReportFilesBase";
    public const string TestAccount = "TestAccount";
    public const string BannerUnitId = "Ads:BannerUnitId";
    public const string DefaultMailDomain = "SignUp:DefaultMailDomain";
    public const string FanPageLink = "Game:FanPageLink";
    public const string RelaunchFallbackUrl = "Relaunch:FallbackUrl";
    public const string Font = "Ui:Font";
    public const string CodeOptions = "Requests:CodeOptions";
    public const string ServerEmbedded = "Server:Embedded";
    public const string ServerDemoPassword = "Server:DemoPassword";

    /// <summary>Every key in this section is accepted as it comes: the embedded server reads its own.</summary>
    public const string ServerSection = "Server";

    /// <summary>The company server the defaults point at when the embedded one is not used.</summary>
    public const string DefaultCompanyServer = "https://quorvel.example.com/";

    // Arrays walked by loops: LINQ and list interfaces over pairs (a value type) are compiled at start, not precompiled.
    private static readonly KeyValuePair<string, string>[] Paths =
    [
        new(WebApiBase, "/Quorvel/api/"),
        new(TestWebApiBase, "/TestQuorvel/api/"),
        new(ScriptBase, "/scripts/"),
        new(TestServerBase, "/testserver/"),
        new(EmployeeApiBase, "/employee/api/"),
        new(ReportFilesBase, "/files/"),
    ];

    /// <summary>Each endpoint base with the path under which a server (the company's or the embedded one) serves it.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> EndpointPaths => Array.AsReadOnly(Paths);

    public static IReadOnlyList<string> EndpointKeys { get; } = KeysOf(Paths);

    /// <summary>Each endpoint base as the server at <paramref name="root"/> serves it (with or without a final slash).</summary>
    public static IEnumerable<KeyValuePair<string, string>> EndpointsUnder(string root) => Under(root);

    /// <summary>Settings whose value is an address the client opens (any scheme).</summary>
    public static IReadOnlyList<string> LinkKeys { get; } = [FanPageLink, RelaunchFallbackUrl];

    public static IReadOnlyDictionary<string, string> Defaults { get; } = BuildDefaults();

    /// <summary>The key as the program spells it, or null when it is not a setting. Case does not matter.</summary>
    public static string? Canonical(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Defaults.ContainsKey(key))
        {
            return Defaults.Keys.First(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
        }

        var prefix = ServerSection + ":";
        if (key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            && key[prefix.Length..].Split(':').All(part => part.Trim().Length > 0))
        {
            return prefix + key[prefix.Length..];
        }

        return null;
    }

    private static KeyValuePair<string, string>[] Under(string root)
    {
        var trimmed = root.TrimEnd('/');
        var endpoints = new KeyValuePair<string, string>[Paths.Length];
        for (var i = 0; i < Paths.Length; i++)
        {
            endpoints[i] = new(Paths[i].Key, trimmed + Paths[i].Value);
        }

        return endpoints;
    }

    private static string[] KeysOf(KeyValuePair<string, string>[] pairs)
    {
        var keys = new string[pairs.Length];
        for (var i = 0; i < pairs.Length; i++)
        {
            keys[i] = pairs[i].Key;
        }

        return keys;
    }

    private static Dictionary<string, string> BuildDefaults()
    {
        var defaults = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, address) in Under(DefaultCompanyServer))
        {
            defaults[key] = address;
        }

        defaults[TestAccount] = "admintest";

        // Our own banner layer only logs the unit id; a real unit comes from the company's settings.
        defaults[BannerUnitId] = "quorvel-demo-banner";
        defaults[DefaultMailDomain] = "quorvel.example.com";
        defaults[FanPageLink] = "https://quorvel.example.com/fanpage";
        defaults[RelaunchFallbackUrl] = "https://quorvel.example.com/download/";
        defaults[Font] = "";

        // A company's codes are its own: none are known until a setting (or the embedded demo) names them.
        defaults[CodeOptions] = "";
        defaults[ServerEmbedded] = "true";
        defaults[ServerDemoPassword] = "Quorvel-demo-2026";
        return defaults;
    }
}
