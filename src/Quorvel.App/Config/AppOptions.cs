namespace Quorvel.App.Config;

/// <summary>The command line of the program.</summary>
public sealed record AppOptions
{
    /// <summary>The text printed for --help and after a bad command line.</summary>
    public const string Usage =
        """
        Usage: Quorvel.App [options]
          --headless            run without a window
          --script FILE         run an automation script and exit (0 when every expectation held, 1 otherwise)
          --settings FILE       read settings from FILE instead of quorvel.json in the data folder
          --set Key=Value       set one setting, for example --set Endpoints:WebApiBase=https://host/Quorvel/api/ (repeatable)
          --data-dir DIR        keep the settings store, credentials, log and reports in DIR
          --log-stderr          echo the log to standard error
          --help                show this text
        """;

    public bool Headless { get; init; }

    public string? ScriptPath { get; init; }

    public string? SettingsPath { get; init; }

    /// <summary>The --set pairs in command-line order (a later one wins).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Sets { get; init; } = [];

    public string? DataDir { get; init; }

    public bool LogToStandardError { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Reads the command line; every mistake comes back as a message naming the option.</summary>
    public static ConfigResult<AppOptions> Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var errors = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var sets = new List<KeyValuePair<string, string>>();
        var options = new AppOptions();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--headless":
                case "--log-stderr":
                case "--help":
                case "-h":
                    if (inline != null)
                    {
                        errors.Add($"{name} takes no value");
                        break;
                    }

                    options = name switch
                    {
                        "--headless" => options with { Headless = true },
                        "--log-stderr" => options with { LogToStandardError = true },
                        _ => options with { ShowHelp = true },
                    };
                    break;

                case "--script":
                case "--settings":
                case "--data-dir":
                case "--set":
                    var value = inline ?? TakeValue(args, ref i);
                    if (string.IsNullOrEmpty(value))
                    {
                        errors.Add($"{name} needs {What(name)}");
                        break;
                    }

                    if (name == "--set")
                    {
                        var split = value.IndexOf('=', StringComparison.Ordinal);
                        if (split <= 0 || string.IsNullOrWhiteSpace(value[..split]))
                        {
                            errors.Add($"--set needs Key=Value, got '{value}'");
                            break;
                        }

                        sets.Add(new(value[..split].Trim(), value[(split + 1)..]));
                        break;
                    }

                    if (!seen.Add(name))
                    {
                        errors.Add($"{name} is given more than once");
                        break;
                    }

                    options = name switch
                    {
                        "--script" => options with { ScriptPath = value },
                        "--settings" => options with { SettingsPath = value },
                        _ => options with { DataDir = value },
                    };
                    break;

                default:
                    errors.Add(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
                    break;
            }
        }

        return errors.Count == 0 ? ConfigResult<AppOptions>.Ok(options with { Sets = sets }) : ConfigResult<AppOptions>.Fail(errors);
    }

    // A following option is never taken as the value: "--script --headless" lacks its file.
    private static string? TakeValue(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            return null;
        }

        i++;
        return args[i];
    }

    private static string What(string option) => option switch
    {
        "--script" => "a script file",
        "--settings" => "a settings file",
        "--data-dir" => "a folder",
        _ => "Key=Value",
    };
}
