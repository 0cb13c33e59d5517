using System.Collections;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Quorvel.Client;
using Quorvel.Engine.Platform;

namespace Quorvel.App.Config;

/// <summary>
/// Resolves the settings of a run through Microsoft.Extensions.Configuration from, later winning: the
/// built-in defaults, a JSON settings file, QUORVEL__Section__Key environment variables, and --set on
/// the command line. Every mistake comes back as a message naming the file, variable or option and the key.
/// </summary>
public static class SettingsLoader
{
    /// <summary>The settings file looked for in the data folder when no --settings is given.</summary>
    public const string FileName = "quorvel.json";

    public const string EnvironmentPrefix = "QUORVEL__";

    /// <summary>Loads the settings for <paramref name="options"/>; <paramref name="environment"/> defaults to the process environment.</summary>
    public static ConfigResult<AppSettings> Load(AppOptions options, IReadOnlyDictionary<string, string>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var errors = new List<string>();
        var dataDir = ResolveDataDir(options.DataDir, environment ?? ProcessEnvironment());

        // One label per source, in the builder's order; the defaults carry none and are not explicit.
        var builder = new ConfigurationBuilder().AddInMemoryCollection(Pairs(SettingKeys.Defaults));
        var labels = new List<Func<string, string>?> { null };

        var file = options.SettingsPath != null ? Path.GetFullPath(options.SettingsPath) : Path.Combine(dataDir, FileName);
        var folder = Path.GetDirectoryName(file)!;
        PhysicalFileProvider? files = null;
        if (options.SettingsPath != null || File.Exists(file))
        {
            if (!Directory.Exists(folder))
            {
                return ConfigResult<AppSettings>.Fail($"{file}: no such settings file");
            }

            // Its own provider, so a file whose name starts with a dot is not taken for a hidden one and skipped.
            files = new PhysicalFileProvider(folder, ExclusionFilters.None);
            builder.AddJsonFile(files, Path.GetFileName(file), optional: false, reloadOnChange: false);
            labels.Add(_ => file);
        }

        if (environment == null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            // Tests hand in their own environment; the rule is the provider's: prefix off, "__" for ":", keys without
            // case, a later one winning.
            var prefixed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (var (key, value) in environment)
            {
                if (key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                {
                    prefixed[key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
                }
            }

            builder.AddInMemoryCollection(prefixed);
        }

        labels.Add(key => $"environment variable {EnvironmentPrefix}{key.Replace(":", "__", StringComparison.Ordinal)}");
        builder.AddInMemoryCollection(Pairs(options.Sets));
        labels.Add(key => $"--set {key}");

        IConfigurationRoot root;
        try
        {
            root = builder.Build();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return ConfigResult<AppSettings>.Fail(FileProblem(file, e));
        }
        finally
        {
            files?.Dispose();
        }

        var providers = root.Providers.ToArray();

        // Key -> the last source that gave it; the known keys start at the defaults.
        var sources = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in SettingKeys.Defaults.Keys)
        {
            sources[key] = 0;
        }

        for (var i = 1; i < providers.Length; i++)
        {
            foreach (var key in Leaves(providers[i], null))
            {
                var canonical = SettingKeys.Canonical(key);
                if (canonical == null)
                {
                    errors.Add($"{labels[i]!(key)}: unknown setting '{key}'");
                }
                else
                {
                    sources[canonical] = i;
                }
            }
        }

        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, source) in sources)
        {
            providers[source].TryGet(key, out var value);
            var problem = Check(key, value ?? "", out var normalised);
            if (problem != null)
            {
                errors.Add($"{(source == 0 ? "built-in default" : labels[source]!(key))}: {key} {problem}");
            }

            values[key] = normalised;
        }

        if (errors.Count > 0)
        {
            return ConfigResult<AppSettings>.Fail(errors);
        }

        var explicitKeys = new List<string>();
        foreach (var (key, source) in sources)
        {
            if (source > 0)
            {
                explicitKeys.Add(key);
            }
        }

        return ConfigResult<AppSettings>.Ok(new AppSettings(dataDir, values, explicitKeys));
    }

    // Loops, not LINQ over pairs: each LINQ step over a pair (a value type) was compiled at start, some 10 ms of it.
    // Keys are taken without case, later pairs winning, as the in-memory source itself does.
    private static Dictionary<string, string?> Pairs(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var table = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in pairs)
        {
            table[key] = value;
        }

        return table;
    }

    /// <summary>
    /// The data folder: <paramref name="dataDirOption"/> when given, else $XDG_DATA_HOME/Quorvel, else
    /// ~/.local/share/Quorvel (on Windows the local application data folder).
    /// </summary>
    public static string ResolveDataDir(string? dataDirOption, IReadOnlyDictionary<string, string> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(dataDirOption))
        {
            return Path.GetFullPath(dataDirOption);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quorvel");
        }

        // The XDG base directory rules ignore a relative XDG_DATA_HOME.
        if (environment.TryGetValue("XDG_DATA_HOME", out var xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, "Quorvel");
        }

        var home = environment.TryGetValue("HOME", out var h) && !string.IsNullOrEmpty(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Quorvel");
    }

    private static string FileProblem(string file, Exception e) => e switch
    {
        FileNotFoundException => $"{file}: no such settings file",
        InvalidDataException { InnerException: FormatException { InnerException: JsonException json } } => $"{file}: not valid JSON ({json.Message})",
        InvalidDataException { InnerException: FormatException format } => $"{file}: {format.Message}",
        _ => $"{file}: cannot be read ({e.Message})",
    };

    // Every key of one source that holds a value; {"A": {"B": 1}} and {"A:B": 1} both give "A:B".
    private static IEnumerable<string> Leaves(IConfigurationProvider provider, string? parent)
    {
        foreach (var child in provider.GetChildKeys([], parent).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            var path = parent == null ? child : parent + ConfigurationPath.KeyDelimiter + child;
            if (provider.TryGet(path, out _))
            {
                yield return path;
            }

            foreach (var deeper in Leaves(provider, path))
            {
                yield return deeper;
            }
        }
    }

    // Null when the value is good; `normalised` is the value to keep.
    private static string? Check(string key, string value, out string normalised)
    {
        normalised = value;
        if (SettingKeys.EndpointKeys.Contains(key, StringComparer.OrdinalIgnoreCase))
        {
            var trimmed = value.Trim();
            if (!SystemUrlOpener.IsWebAddress(trimmed, out var uri))
            {
                return $"must be an absolute http or https address, got '{value}'";
            }

            if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            {
                return $"must be a base address without query or fragment, got '{value}'";
            }

            // Paths are appended to a base, so it must end with "/".
            normalised = trimmed.EndsWith('/') ? trimmed : trimmed + "/";
            return null;
        }

        if (SettingKeys.LinkKeys.Contains(key, StringComparer.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(value.Trim(), UriKind.Absolute, out _) ? null : $"must be an absolute address, got '{value}'";
        }

        if (string.Equals(key, SettingKeys.ServerEmbedded, StringComparison.OrdinalIgnoreCase))
        {
            if (!bool.TryParse(value.Trim(), out var b))
            {
                return $"must be true or false, got '{value}'";
            }

            normalised = b ? "true" : "false";
            return null;
        }

        if (string.Equals(key, SettingKeys.TestAccount, StringComparison.OrdinalIgnoreCase) && value.Length == 0)
        {
            return "must not be empty";
        }

        return null;
    }

    private static Dictionary<string, string> ProcessEnvironment()
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            env[(string)entry.Key] = entry.Value as string ?? "";
        }

        return env;
    }
}
