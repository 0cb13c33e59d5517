using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Quorvel.App.Config;

/// <summary>The command line of the program, read by System.CommandLine.</summary>
public sealed record AppOptions
{
    private static readonly Option<bool> HeadlessOption = Flag("--headless", "run without a window");
    private static readonly Option<bool> LogStderrOption = Flag("--log-stderr", "echo the log to standard error");

    private static readonly Option<string> ScriptOption = Valued("--script", "FILE",
        "run an automation script and exit (0 when every expectation held, 1 otherwise)");

    private static readonly Option<string> SettingsOption = Valued("--settings", "FILE",
        "read settings from FILE instead of quorvel.json in the data folder");

    private static readonly Option<string> DataDirOption = Valued("--data-dir", "DIR",
        "keep the settings store, credentials, log and reports in DIR");

    private static readonly Option<string[]> SetOption = new("--set")
    {
        HelpName = "Key=Value",
        Description = "set one setting, for example --set Endpoints:WebApiBase=https://host/Quorvel/api/ (repeatable)",
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
    };

    private static readonly Option<string>[] ValuedOptions = [ScriptOption, SettingsOption, DataDirOption];
    private static readonly Option<bool>[] Flags = [HeadlessOption, LogStderrOption];

    private static readonly ParserConfiguration Parsing = new()
    {
        // "@file" and bundled "-abc" are not part of this command line: a script path may start with "@".
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    };

    private static readonly RootCommand Command = BuildCommand();

    // Rendered when first asked: at every start it cost some 20 ms of a start that needs none.
    private static readonly Lazy<string> Help = new(RenderHelp);

    /// <summary>The text printed for --help and after a bad command line.</summary>
    public static string Usage => Help.Value;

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
        var result = Command.Parse(args, Parsing);
        var errors = new List<string>();

        // "--headless=yes" reaches the parser as the flag and a stray "yes": say what is wrong with it.
        var flagValues = new List<string>();
        foreach (var arg in args)
        {
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && (Flags.Any(f => f.Name == arg[..eq]) || arg[..eq] is "--help" or "-h"))
            {
                errors.Add($"{arg[..eq]} takes no value");
                flagValues.Add(arg[(eq + 1)..]);
            }
        }

        foreach (var token in result.UnmatchedTokens)
        {
            if (!flagValues.Remove(token))
            {
                errors.Add(token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'");
            }
        }

        // Whatever else the parser found wrong, in its own words (the arities above leave little).
        errors.AddRange(result.Errors.Where(e => e.SymbolResult is not CommandResult).Select(e => e.Message));

        foreach (var option in ValuedOptions)
        {
            if (result.GetResult(option) is not { } given)
            {
                continue;
            }

            // The parser takes any next token as the value; "--script --headless" lacks its file.
            if (given.Tokens.Count > 1)
            {
                errors.Add($"{option.Name} is given more than once");
            }
            else if (given.Tokens.Count == 0 || given.Tokens[0].Value.Length == 0 || given.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                errors.Add($"{option.Name} needs {What(option)}");
            }
        }

        var sets = new List<KeyValuePair<string, string>>();
        if (result.GetResult(SetOption) is { } setResult)
        {
            if (setResult.Tokens.Count == 0)
            {
                errors.Add("--set needs Key=Value");
            }

            foreach (var token in setResult.Tokens)
            {
                var value = token.Value;
                var split = value.IndexOf('=', StringComparison.Ordinal);
                if (split <= 0 || string.IsNullOrWhiteSpace(value[..split]) || value.StartsWith("--", StringComparison.Ordinal))
                {
                    errors.Add($"--set needs Key=Value, got '{value}'");
                    continue;
                }

                sets.Add(new(value[..split].Trim(), value[(split + 1)..]));
            }
        }

        if (errors.Count > 0)
        {
            return ConfigResult<AppOptions>.Fail(errors);
        }

        return ConfigResult<AppOptions>.Ok(new AppOptions
        {
            Headless = result.GetValue(HeadlessOption),
            LogToStandardError = result.GetValue(LogStderrOption),
            ShowHelp = result.Action is HelpAction,
            ScriptPath = result.GetValue(ScriptOption),
            SettingsPath = result.GetValue(SettingsOption),
            DataDir = result.GetValue(DataDirOption),
            Sets = sets,
        });
    }

    private static RootCommand BuildCommand()
    {
        var command = new RootCommand("Quorvel: the resignation-request client, with its reference server built in.")
        {
            HelpName = "Quorvel.App",
        };

        // No --version and no [directives]: neither means anything to this program.
        command.Directives.Clear();
        for (var i = command.Options.Count - 1; i >= 0; i--)
        {
            if (command.Options[i] is VersionOption)
            {
                command.Options.RemoveAt(i);
            }
        }

        foreach (var option in new Option[] { HeadlessOption, ScriptOption, SettingsOption, SetOption, DataDirOption, LogStderrOption })
        {
            command.Options.Add(option);
        }

        return command;
    }

    private static string RenderHelp()
    {
        var text = new StringWriter();
        Command.Parse(["--help"], Parsing).Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().TrimEnd();
    }

    private static Option<bool> Flag(string name, string description) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.Zero,
    };

    private static Option<string> Valued(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,

        // Counted here, not by the parser, so a repeat or a missing value gets our message.
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = r => r.Tokens.Count > 0 ? r.Tokens[^1].Value : null,
    };

    private static string What(Option option) => option.Name switch
    {
        "--script" => "a script file",
        "--settings" => "a settings file",
        _ => "a folder",
    };
}
