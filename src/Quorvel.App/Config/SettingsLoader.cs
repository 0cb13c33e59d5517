using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quorvel.Client;
using Quorvel.Engine.Platform;

namespace Quorvel.App.Config;

/// <summary>
/// Resolves the settings of a run from, later winning: the built-in defaults, a JSON settings file,
/// QUORVEL__Section__Key environment variables, and --set on the command line. Every mistake comes
/// back as a message naming the file, variable or option and the key.
/// </summary>
public static class SettingsLoader
{
    /// <summary>The settings file looked for in the data folder when no --settings is given.</summary>
    public const string FileName = "quorvel.json";

    public const string EnvironmentPrefix = "QUORVEL__";

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Loads the settings for <paramref name="options"/>; <paramref name="environment"/> defaults to the process environment.</summary>
    public static ConfigResult<AppSettings> Load(AppOptions options, IReadOnlyDictionary<string, string>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        environment ??= ProcessEnvironment();
        var errors = new List<string>();
        var dataDir = ResolveDataDir(options.DataDir, environment);

        // Key -> (value, where it came from); the defaults carry no source and are not explicit.
        var entries = SettingKeys.Defaults.ToDictionary(kv => kv.Key, kv => (Value: kv.Value, Source: (string?)null), StringComparer.OrdinalIgnoreCase);

        void Put(string key, string value, string source)
        {
            var canonical = SettingKeys.Canonical(key);
            if (canonical == null)
            {
                errors.Add($"{source}: unknown setting '{key}'");
                return;
            }

            entries[canonical] = (value, source);
        }

        var file = options.SettingsPath != null ? Path.GetFullPath(options.SettingsPath) : Path.Combine(dataDir, FileName);
        if (options.SettingsPath != null || File.Exists(file))
        {
            ReadFile(file, Put, errors);
        }

        foreach (var (name, value) in environment.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                var key = string.Join(':', name[EnvironmentPrefix.Length..].Split("__"));
                Put(key, value, $"environment variable {name}");
            }
        }

        foreach (var (key, value) in options.Sets)
        {
            Put(key, value, $"--set {key}");
        }

        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, (value, source)) in entries)
        {
            var problem = Check(key, value, out var normalised);
            if (problem != null)
            {
                errors.Add($"{source ?? "built-in default"}: {key} {problem}");
            }

            values[key] = normalised;
        }

        if (errors.Count > 0)
        {
            return ConfigResult<AppSettings>.Fail(errors);
        }

        var explicitKeys = entries.Where(kv => kv.Value.Source != null).Select(kv => kv.Key);
        return ConfigResult<AppSettings>.Ok(new AppSettings(dataDir, values, explicitKeys));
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

    private static void ReadFile(string file, Action<string, string, string> put, List<string> errors)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (FileNotFoundException)
        {
            errors.Add($"{file}: no such settings file");
            return;
        }
        catch (DirectoryNotFoundException)
        {
            errors.Add($"{file}: no such settings file");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{file}: cannot be read ({e.Message})");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: a settings file holds one JSON object, not {Describe(doc.RootElement.ValueKind)}");
                return;
            }

            Flatten(doc.RootElement, "", file, put, errors);
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON ({e.Message})");
        }
    }

    // {"Endpoints": {"WebApiBase": "..."}} and {"Endpoints:WebApiBase": "..."} give the same key.
    private static void Flatten(JsonElement obj, string prefix, string file, Action<string, string, string> put, List<string> errors)
    {
        foreach (var property in obj.EnumerateObject())
        {
            var key = prefix.Length == 0 ? property.Name : prefix + ":" + property.Name;
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    Flatten(value, key, file, put, errors);
                    break;
                case JsonValueKind.String:
                    put(key, value.GetString()!, file);
                    break;
                case JsonValueKind.Number:
                    put(key, value.GetRawText(), file);
                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    put(key, value.GetBoolean() ? "true" : "false", file);
                    break;
                default:
                    errors.Add($"{file}: {key} is {Describe(value.ValueKind)}; a setting holds one text, number or true/false");
                    break;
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

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => kind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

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
