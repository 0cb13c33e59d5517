/*
 * Turns the configuration into one immutable settings record and stops the start with a
 * ServerSettingsException when a value can't be used. From reads the keys through the small
 * helpers at the end, which treat a blank value as absent, then checks the two values that need
 * more than a type and a range. ServerApp.Build calls it before anything else and registers the
 * result as a singleton, so a changed configuration needs a restart. The computed properties
 * derive from the stored ones and are worked out again on every read.
 */
using System.Globalization;


namespace Quorvel.Server.Hosting;

/// <summary>The server's settings, read once at start from the "Server:" section and "TestAccount".</summary>
internal sealed record ServerSettings
{
    public const string DefaultDemoPassword = "Quorvel-demo-2026";
    public const string DefaultTestAccount = "admintest";
    public const string DatabaseFileName = "quorvel-server.db";
    public const string InMemory = ":memory:";
    /// <summary>
    /// 65,536 bytes. ServerApp uses it for Kestrel's body limit, for the request line limit and to
    /// decide when an answer must announce that the connection closes, so a change here moves the
    /// three together.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Folder of the database file, or ":memory:" for a private in-memory database.</summary>
    public string DataDir { get; init; } = ".";
    public string? NewestVersion { get; init; }
    public string? UpdateLink { get; init; }
    public string DemoPassword { get; init; } = DefaultDemoPassword;
    /// <summary>
    /// Read from the root key "TestAccount", not from the "Server" section like the others.
    /// </summary>
    public string TestAccount { get; init; } = DefaultTestAccount;
    public bool LargeCompany { get; init; }
    public int LargeCompanyStaff { get; init; } = 10_000;
    public int LargeCompanyRequests { get; init; } = 20_000;
    public int PasswordIterations { get; init; } = PasswordIterationsDefault;
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(12);
    public TimeSpan SecurityCodeLifetime { get; init; } = TimeSpan.FromMinutes(30);
    public string MailDomain { get; init; } = "quorvel.example";
    /// <summary>Whether the log carries a sign-up's security code (the embedded demo has no mail service).</summary>
    public bool LogSecurityCodes { get; init; }
    public int SignInPerAddressPerMinute { get; init; } = 30;
    public int SignInPerUserPerMinute { get; init; } = 10;
    /// <summary>Proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; empty: forwarded headers are ignored.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    public const int PasswordIterationsDefault = 600_000;
    // Low counts exist for test runs only; anything below this is refused.
    public const int PasswordIterationsMinimum = 1_000;

    /// <summary>
    /// The match is exact, with no trimming or case folding: " :memory:" counts as a folder name.
    /// Check this before using DatabasePath, which would otherwise combine ":memory:" with the file
    /// name as if it were a folder.
    /// </summary>
    public bool IsInMemory => string.Equals(DataDir, InMemory, StringComparison.Ordinal);

    /// <summary>
    /// A relative DataDir resolves against the process's working directory, so the default "." puts
    /// the file wherever the server was started.
    /// </summary>
    public string DatabasePath => Path.GetFullPath(Path.Combine(DataDir, DatabaseFileName));

    /// <summary>
    /// Compares values, not whether the key was set: configuring the default text explicitly still
    /// gives true, and the start then logs its warning.
    /// </summary>
    public bool UsesDefaultDemoPassword => string.Equals(DemoPassword, DefaultDemoPassword, StringComparison.Ordinal);

    /// <summary>
    /// Throws at the first bad value in the order below, so a configuration with several mistakes
    /// reveals them one start at a time.
    /// </summary>
    public static ServerSettings From(IConfiguration configuration)
    {
        var s = configuration.GetSection("Server");

        // What is not configured keeps the default of the property.
        var d = new ServerSettings();
        // Defaults go in as fallbacks and skip the range check, so a changed property default must
        // itself lie within the limits given here. Lifetimes are configured in whole minutes: the
        // 12-hour session default passes through as 720, and a default with a fraction of a minute
        // would lose it in the cast.
        var settings = new ServerSettings
        {
            DataDir = NonEmpty(s["DataDir"]) ?? d.DataDir,
            NewestVersion = NonEmpty(s["NewestVersion"]),
            UpdateLink = NonEmpty(s["UpdateLink"]),
            DemoPassword = NonEmpty(s["DemoPassword"]) ?? d.DemoPassword,
            TestAccount = NonEmpty(configuration["TestAccount"])?.Trim() ?? d.TestAccount,
            LargeCompany = Bool(s, "LargeCompany", d.LargeCompany),
            LargeCompanyStaff = Int(s, "LargeCompanyStaff", d.LargeCompanyStaff, 1, 1_000_000),
            LargeCompanyRequests = Int(s, "LargeCompanyRequests", d.LargeCompanyRequests, 0, 5_000_000),
            PasswordIterations = Int(s, "PasswordIterations", d.PasswordIterations, PasswordIterationsMinimum, 10_000_000),
            SessionLifetime = TimeSpan.FromMinutes(Int(s, "SessionMinutes", (int)d.SessionLifetime.TotalMinutes, 1, 7 * 24 * 60)),
            SecurityCodeLifetime = TimeSpan.FromMinutes(Int(s, "SecurityCodeMinutes", (int)d.SecurityCodeLifetime.TotalMinutes, 1, 24 * 60)),
            MailDomain = NonEmpty(s["MailDomain"]) ?? d.MailDomain,
            LogSecurityCodes = Bool(s, "LogSecurityCodes", d.LogSecurityCodes),
            SignInPerAddressPerMinute = Int(s, "SignInPerAddressPerMinute", d.SignInPerAddressPerMinute, 1, 1_000_000),
            SignInPerUserPerMinute = Int(s, "SignInPerUserPerMinute", d.SignInPerUserPerMinute, 1, 1_000_000),
            TrustedProxies = Addresses(s, "TrustedProxies"),
        };
        // The parsed number is thrown away and the text is kept as written. "1.2" passes and
        // "1.2.3" is refused; the invariant culture keeps the result the same on any machine.
        if (settings.NewestVersion is { } v && !decimal.TryParse(v, NumberStyles.Number, CultureInfo.InvariantCulture, out _))
            throw new ServerSettingsException("Server:NewestVersion", $"'{v}' is not a decimal number such as 1.2");
        if (settings.UpdateLink is { } link && !IsPlainText(link))
            throw new ServerSettingsException("Server:UpdateLink", "the link may not contain '|', ';', quotes, backslashes or control characters");
        // Still needed after the number check, because decimal parsing accepts surrounding white
        // space: "1.2" followed by a tab parses, and is refused here as a control character.
        if (settings.NewestVersion is not null && !IsPlainText(settings.NewestVersion))
            throw new ServerSettingsException("Server:NewestVersion", "the version may not contain '|', ';', quotes or backslashes");
        return settings;
    }

    // Values that travel inside a JSON string the client unwraps without decoding escapes.
    private static bool IsPlainText(string text) =>
        !text.Any(c => c is '|' or ';' or '"' or '\\' || char.IsControl(c));

    /// <summary>
    /// Returns the value untrimmed, so a caller for which outer spaces matter must trim it.
    /// </summary>
    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    /// <summary>
    /// Case and outer spaces don't matter, but "1", "yes" and "on" throw rather than count as true.
    /// </summary>
    private static bool Bool(IConfiguration section, string key, bool fallback)
    {
        var text = NonEmpty(section[key]);
        if (text is null) return fallback;
        return bool.TryParse(text.Trim(), out var b)
            ? b
            : throw new ServerSettingsException($"Server:{key}", $"'{text}' is not true or false");
    }

    private static List<System.Net.IPAddress> Addresses(IConfiguration section, string key)
    {
        var text = NonEmpty(section[key]);
        if (text is null) return [];
        var addresses = new List<System.Net.IPAddress>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(part, out var address))
                throw new ServerSettingsException($"Server:{key}", $"'{part}' is not an IP address");
            addresses.Add(address);
        }
        return addresses;
    }

    /// <summary>
    /// Both limits are inclusive. A number too large for an int fails to parse and throws like one
    /// out of range, and so does "10,000", since group separators aren't accepted.
    /// </summary>
    private static int Int(IConfiguration section, string key, int fallback, int min, int max)
    {
        var text = NonEmpty(section[key]);
        if (text is null) return fallback;
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new ServerSettingsException($"Server:{key}", $"'{text}' is not a whole number from {min} to {max}");
        return n;
    }
}
