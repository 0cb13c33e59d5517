/*
 * Turns script text into a list of commands and rejects what can be judged without a running
 * scene: unknown verbs and keys, numbers out of range, malformed paths and escapes. Parse cuts the
 * text into lines and hands each one that is neither blank nor a comment to ParseLine, which picks
 * the argument layout by verb. Split and SplitPath cut off the verb and path, CheckPath and
 * Unescape check what they are given, and errors go through Bad, which ties the message to the
 * line number. ScriptRunner later reads the arguments again from their text form.
 */
using System.Globalization;
using System.Text;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Automation;

/// <summary>
/// Reads automation scripts: one command a line, "#" starts a comment. In the text of type, choose and
/// expect-text, "\n" stands for a new line and "\\" for a backslash. An object path holding spaces is
/// quoted, or is the rest of the line where no text follows it.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Names match with exact case, so "tab" is refused. ScriptRunner looks keys up in this same
    /// table, so a name accepted here is found there.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Key> KeyNames = new Dictionary<string, Key>(StringComparer.Ordinal)
    {
        ["Return"] = Key.Return,
        ["Backspace"] = Key.Backspace,
        ["Escape"] = Key.Escape,
        ["Tab"] = Key.Tab,
        ["Delete"] = Key.Delete,
    };

    /// <summary>Parses the whole script; a line it cannot read fails the whole script before anything runs.</summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            // Skipped lines still advance i, so reported numbers match the file. A "#" counts as a
            // comment only as the first character after indentation; later in a line it is
            // ordinary text.
            var trimmed = raw.TrimStart();
            if (trimmed.Length == 0 || trimmed[0] == '#')
            {
                continue;
            }

            // Trailing spaces stay, because they are part of the text of type and expect-text.
            commands.Add(ParseLine(i + 1, raw.TrimEnd('\r')));
        }

        return commands;
    }

    private static ScriptCommand ParseLine(int number, string line)
    {
        var body = line.TrimStart();
        var (verb, rest) = Split(body);
        switch (verb)
        {
            case "type" or "expect-text" or "choose":
                {
                    // Spaces before the path are dropped, but just one space after it is, so
                    // further ones belong to the text: "type a  hi" gives path "a" and text " hi".
                    var (path, text) = SplitPath(number, verb, rest.TrimStart());
                    return new ScriptCommand(number, line, verb, path, Unescape(number, text));
                }

            case "click" or "right-click" or "double-click" or "expect-visible" or "expect-hidden":
                {
                    // Nothing follows the path, so it may be the rest of the line, spaces and all.
                    var whole = rest.Trim();
                    // A quoted path goes through SplitPath so that anything after the closing
                    // quote can be refused; an unquoted one takes the whole rest, so "click Main
                    // Menu" has the path "Main Menu".
                    var (path, after) = whole.StartsWith('"') ? SplitPath(number, verb, whole) : (CheckPath(number, verb, whole), "");
                    if (after.Trim().Length > 0)
                    {
                        throw Bad(number, $"{verb} takes one object path, got '{after.Trim()}' after it");
                    }

                    return new ScriptCommand(number, line, verb, path, "");
                }

            case "key":
                {
                    var name = rest.Trim();
                    if (!KeyNames.ContainsKey(name))
                    {
                        throw Bad(number, $"unknown key '{name}' (known: {string.Join(", ", KeyNames.Keys)})");
                    }

                    return new ScriptCommand(number, line, verb, "", name);
                }

            case "frames":
                {
                    var arg = rest.Trim();
                    // NumberStyles.None takes digits alone, so n cannot be negative, and a number
                    // too big for int fails the parse. The accepted range is 0 to 1,000,000.
                    if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 1_000_000)
                    {
                        throw Bad(number, $"frames takes a whole number, got '{arg}'");
                    }

                    return new ScriptCommand(number, line, verb, "", arg);
                }

            case "wait":
                {
                    var arg = rest.Trim();
                    // The point is the decimal mark whatever the system culture: "1.5" parses,
                    // "1,5" and "1e3" do not.
                    if (!double.TryParse(arg, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || s > 86_400)
                    {
                        throw Bad(number, $"wait takes seconds, got '{arg}'");
                    }

                    return new ScriptCommand(number, line, verb, "", arg);
                }

            case "expect-screen":
            case "screenshot":
                {
                    var arg = rest.Trim();
                    if (arg.Length == 0)
                    {
                        throw Bad(number, $"{verb} needs a {(verb == "screenshot" ? "file" : "screen name")}");
                    }

                    return new ScriptCommand(number, line, verb, "", arg);
                }

            default:
                throw Bad(number, $"unknown command '{verb}'");
        }
    }

    private static (string Head, string Tail) Split(string s)
    {
        var i = s.IndexOf(' ', StringComparison.Ordinal);
        // Exactly one space is consumed; without a space the tail is empty.
        return i < 0 ? (s, "") : (s[..i], s[(i + 1)..]);
    }

    // A path is a word, or "a quoted path" that may hold spaces; the rest of the line follows it.
    private static (string Path, string Tail) SplitPath(int number, string verb, string s)
    {
        if (!s.StartsWith('"'))
        {
            var (word, rest) = Split(s);
            return (CheckPath(number, verb, word), rest);
        }

        // The search starts at 1 to pass the opening quote. For "a b" hi, with the path quoted,
        // close is 4, the path is a b, and the tail loses its separating space to become hi.
        var close = s.IndexOf('"', 1);
        if (close < 0)
        {
            throw Bad(number, $"{verb}: the quoted object path has no closing quote");
        }

        var path = CheckPath(number, verb, s[1..close]);
        var tail = s[(close + 1)..];
        if (tail.Length > 0 && tail[0] != ' ')
        {
            throw Bad(number, $"{verb}: a space must follow the quoted object path");
        }

        return (path, tail.Length > 0 ? tail[1..] : "");
    }

    private static string CheckPath(int number, string verb, string path)
    {
        // Tested ahead of the path parser so that a missing path gets its own message.
        if (path.Length == 0)
        {
            throw Bad(number, $"{verb} needs an object path");
        }

        if (ObjectPath.TryParse(path, out var problem) == null)
        {
            throw Bad(number, $"{verb}: {problem}");
        }

        return path;
    }

    /// <summary>
    /// Reads left to right and lets each backslash consume the character after it, so two
    /// backslashes and an n give a backslash and an n, not a new line.
    /// </summary>
    private static string Unescape(int number, string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            if (i + 1 >= text.Length)
            {
                throw Bad(number, "a lone backslash ends the line (write \\\\ for a backslash)");
            }

            var next = text[++i];
            sb.Append(next switch
            {
                'n' => '\n',
                '\\' => '\\',
                _ => throw Bad(number, $"unknown escape '\\{next}' (use \\n or \\\\)"),
            });
        }

        return sb.ToString();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler sees that the branch ends there.
    /// </summary>
    private static ScriptException Bad(int line, string message) => new(line, message);
}

/// <summary>A script that cannot be read, with the line at fault.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message)
        : base($"line {line}: {message}")
    {
        Line = line;
    }

    public ScriptException()
    {
    }

    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// Counted from 1 when the parser raises the exception; 0 when a constructor without a line was
    /// used.
    /// </summary>
    public int Line { get; }
}
