/*
 * Checks how AppOptions.Parse turns command-line tokens into options or into a list of mistakes.
 * The tables hold whole command lines, which the private Split helper cuts into tokens much as a
 * shell would. Good lines are compared as one packed text of all options, and bad ones by the
 * message they give. The last tests require that mistakes are collected together and that the
 * usage text agrees with the options the parser knows.
 */
using Quorvel.App.Config;

namespace Quorvel.App.Tests.Config;

public sealed class AppOptionsTests
{
    [Fact]
    public void No_arguments_mean_a_window_with_nothing_set()
    {
        // Value throws on a failed result, so reading it also proves that an empty command line is
        // accepted.
        var options = AppOptions.Parse([]).Value;

        Assert.False(options.Headless);
        Assert.False(options.LogToStandardError);
        Assert.False(options.ShowHelp);
        Assert.Null(options.ScriptPath);
        Assert.Null(options.SettingsPath);
        Assert.Null(options.DataDir);
        Assert.Empty(options.Sets);
    }

    // Expected: headless|log-stderr|help|script|settings|data-dir|sets ("k=v;k=v").
    [Theory]
    [InlineData("--headless", "1|0|0||||")]
    [InlineData("--log-stderr", "0|1|0||||")]
    [InlineData("--help", "0|0|1||||")]
    [InlineData("-h", "0|0|1||||")]
    [InlineData("--headless --script tour.txt", "1|0|0|tour.txt|||")]
    [InlineData("--script=tour.txt --headless", "1|0|0|tour.txt|||")]
    [InlineData("--settings my.json --data-dir /tmp/q", "0|0|0||my.json|/tmp/q|")]
    [InlineData("--data-dir=/tmp/q", "0|0|0|||/tmp/q|")]
    [InlineData("--set TestAccount=tester", "0|0|0||||TestAccount=tester")]
    [InlineData("--set Endpoints:WebApiBase=https://h/Quorvel/api/?a=b --set=Ui:Font=", "0|0|0||||Endpoints:WebApiBase=https://h/Quorvel/api/?a=b;Ui:Font=")]
    [InlineData("--set A=1 --set A=2", "0|0|0||||A=1;A=2")]
    [InlineData("--set \" Spaced =kept \"", "0|0|0||||Spaced=kept ")]
    [InlineData("--script @tour.txt", "0|0|0|@tour.txt|||")]
    [InlineData("--script:tour.txt", "0|0|0|tour.txt|||")]
    public void Good_command_lines(string commandLine, string expected)
    {
        // For the quoted case Split hands over "--set" and " Spaced =kept ". The parser trims the
        // key but leaves the value alone, so "Spaced=kept " keeps its last space.
        var result = AppOptions.Parse(Split(commandLine));

        // The message argument is evaluated even when the assertion passes, so Message is read
        // only for a failed result.
        Assert.True(result.IsOk, result.IsOk ? "" : result.Message);
        var o = result.Value;
        // Packs the options in the order of the table. An unset text and an empty one both come
        // out as nothing, so this comparison cannot tell them apart.
        var actual = string.Join('|',
            o.Headless ? "1" : "0",
            o.LogToStandardError ? "1" : "0",
            o.ShowHelp ? "1" : "0",
            o.ScriptPath ?? "",
            o.SettingsPath ?? "",
            o.DataDir ?? "",
            string.Join(';', o.Sets.Select(s => s.Key + "=" + s.Value)));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// An option that needs a value does not swallow the next option: "--script --headless" is a
    /// missing file. An empty value after "=" counts as missing for --settings, whereas --set
    /// accepts an empty value but not an empty key. Repeating --script is a mistake; repeating
    /// --set is allowed.
    /// </summary>
    [Theory]
    [InlineData("--window", "unknown option '--window'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("tour.txt", "unexpected argument 'tour.txt'")]
    [InlineData("--script", "--script needs a script file")]
    [InlineData("--script --headless", "--script needs a script file")]
    [InlineData("--settings", "--settings needs a settings file")]
    [InlineData("--settings=", "--settings needs a settings file")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--set", "--set needs Key=Value")]
    [InlineData("--set TestAccount", "--set needs Key=Value, got 'TestAccount'")]
    [InlineData("--set =value", "--set needs Key=Value, got '=value'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--script a.txt --script b.txt", "--script is given more than once")]
    [InlineData("--set a=1 b=2", "unexpected argument 'b=2'")]
    [InlineData("--log-stderr=1", "--log-stderr takes no value")]
    [InlineData("--version", "unknown option '--version'")]
    public void Bad_command_lines_come_back_as_a_message(string commandLine, string message)
    {
        var result = AppOptions.Parse(Split(commandLine));

        Assert.False(result.IsOk);
        Assert.Contains(message, result.Message, StringComparison.Ordinal);
        // A caller that forgets to check IsOk gets an exception instead of half-read options.
        Assert.Throws<InvalidOperationException>(() => result.Value);
    }

    [Fact]
    public void Every_mistake_is_reported_not_only_the_first()
    {
        // Four of the five tokens make up three mistakes, and --headless is fine. Sorted
        // ordinally, "--set" comes before "unexpected", and that before "unknown".
        var result = AppOptions.Parse(["--bogus", "--headless", "--set", "nokey", "stray"]);

        // The parser reports stray tokens before the values it checks: every one counts, not the order.
        Assert.Equal(["--set needs Key=Value, got 'nokey'", "unexpected argument 'stray'", "unknown option '--bogus'"], result.Errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_usage_names_every_option()
    {
        foreach (var option in new[] { "--headless", "--script", "--settings", "--set", "--data-dir", "--log-stderr", "--help" })
        {
            Assert.Contains(option, AppOptions.Usage, StringComparison.Ordinal);
            // Options such as --script still fail here because their value is missing, so the
            // check rules out just the "unknown option" error.
            Assert.False(AppOptions.Parse([option]).Errors.Any(e => e.StartsWith("unknown", StringComparison.Ordinal)), option);
        }
    }

    // Splits on spaces, keeping double-quoted parts together (enough for the cases above).
    private static string[] Split(string commandLine)
    {
        var parts = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        foreach (var c in commandLine)
        {
            if (c == '"')
            {
                // The quote itself is dropped and merely switches whether a space ends the part.
                quoted = !quoted;
            }
            else if (c == ' ' && !quoted)
            {
                // Runs of spaces add no empty parts. For the same reason an empty pair of quotes
                // yields no argument at all.
                if (current.Length > 0)
                {
                    parts.Add(current.ToString());
                    current.Clear();
                }
            }
            else
            {
                current.Append(c);
            }
        }

        // The last part has no space after it to close it, so it is added here.
        if (current.Length > 0)
        {
            parts.Add(current.ToString());
        }

        return parts.ToArray();
    }
}
