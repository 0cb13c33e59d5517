/*
 * Plays a script through a Driver and reports the outcome as text and an exit code. RunFile loads
 * the file and passes it to Run, which parses the whole script, then executes the commands in
 * order and stops at the first that fails. Execute maps each verb to driver calls, and those that
 * act on an object wait for it before acting. Failures travel as DriverException, which Run turns
 * into one output line and the Failed code.
 */
using System.Globalization;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Automation;

/// <summary>
/// Runs an automation script against a host. Expectations are retried while frames go on, up to the
/// driver's time-out, so an answer that arrives a few frames later still counts.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// Failed means a command ran and did not succeed; Unreadable means the file or script was
    /// rejected before any command ran.
    /// </summary>
    public const int Passed = 0;
    public const int Failed = 1;
    public const int Unreadable = 2;

    private readonly Driver _driver;
    private readonly TextWriter _output;

    public ScriptRunner(Driver driver, TextWriter output)
    {
        _driver = driver;
        _output = output;
    }

    /// <summary>Reads and runs the script file; returns the exit code.</summary>
    public int RunFile(string path)
    {
        string text;
        // Failures named in the filter become Unreadable; other exceptions reach the caller.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _output.WriteLine($"script {path}: cannot be read: {ex.Message}");
            return Unreadable;
        }

        return Run(text, path);
    }

    public int Run(string script, string name = "script")
    {
        IReadOnlyList<ScriptCommand> commands;
        try
        {
            // Parsing finishes before the first command runs, so an error on the last line leaves
            // the host untouched.
            commands = ScriptParser.Parse(script);
        }
        catch (ScriptException ex)
        {
            _output.WriteLine($"{name}: {ex.Message}");
            return Unreadable;
        }

        foreach (var c in commands)
        {
            try
            {
                // Later commands build on the state left by earlier ones, so the first failure
                // ends the run.
                Execute(c);
            }
            catch (DriverException ex)
            {
                _output.WriteLine($"{name}: line {c.Line} failed: {c.Source.Trim()}: {ex.Message}");
                return Failed;
            }
        }

        // Counts commands, not lines of text: five lines of which two are comments report 3.
        _output.WriteLine($"{name}: {commands.Count} lines held");
        return Passed;
    }

    /// <summary>
    /// There is no default case, since the parser refuses unknown verbs. A verb added there needs a
    /// case here, or it would pass without doing anything.
    /// </summary>
    private void Execute(ScriptCommand c)
    {
        var d = _driver;
        switch (c.Verb)
        {
            case "type":
                // The callback given to WaitFor returns null once the condition holds, otherwise
                // the reason it does not yet.
                d.WaitFor(() => d.IsVisible(c.Path) ? null : $"'{c.Path}' is missing or hidden");
                d.Type(c.Path, c.Argument);
                break;
            case "click":
                d.WaitFor(() => d.VisibilityProblem(c.Path));
                d.Click(c.Path);
                break;
            case "right-click":
                d.WaitFor(() => d.VisibilityProblem(c.Path));
                d.Click(c.Path, PointerButton.Right);
                break;
            case "double-click":
                d.WaitFor(() => d.VisibilityProblem(c.Path));
                d.DoubleClick(c.Path);
                break;
            case "choose":
                d.WaitFor(() => d.VisibilityProblem(c.Path));
                d.Choose(c.Path, c.Argument);
                break;
            case "key":
                // Cannot miss: the parser has checked the name against the same table.
                d.PressKey(ScriptParser.KeyNames[c.Argument]);
                break;
            case "frames":
                // The parser has already bounded this number; the invariant culture makes it read
                // the same way here.
                d.Frames(int.Parse(c.Argument, CultureInfo.InvariantCulture));
                break;
            case "wait":
                d.Seconds(double.Parse(c.Argument, CultureInfo.InvariantCulture));
                break;
            case "expect-screen":
                d.WaitFor(() => d.ScreenName == c.Argument ? null : $"screen is '{d.ScreenName}', not '{c.Argument}'");
                break;
            case "expect-text":
                d.WaitFor(() =>
                {
                    // Looked up first so that a missing object is reported as such, not as a text
                    // mismatch.
                    if (d.Find(c.Path) == null)
                    {
                        return $"no object '{c.Path}' on screen '{d.ScreenName}'";
                    }

                    var actual = d.Text(c.Path);
                    return actual == c.Argument ? null : $"text is \"{Show(actual)}\", not \"{Show(c.Argument)}\"";
                });
                break;
            case "expect-visible":
                d.WaitFor(() => d.VisibilityProblem(c.Path));
                break;
            case "expect-hidden":
                // A hidden object must still exist, so a misspelled path fails instead of counting
                // as hidden.
                d.WaitFor(() => d.Find(c.Path) switch
                {
                    null => $"no object '{c.Path}' on screen '{d.ScreenName}'",
                    { ActiveInHierarchy: true } => $"'{c.Path}' is visible",
                    _ => null,
                });
                break;
            case "screenshot":
                Screenshot(c.Argument);
                break;
        }
    }

    private void Screenshot(string file)
    {
        // Checked before the frame below is run, so a host without capture fails without moving
        // on.
        var capture = _driver.Host.Capture
            ?? throw new DriverException("screenshot needs the window; the headless host draws nothing (run without --headless, e.g. under xvfb-run)");
        var path = Path.GetFullPath(file);
        _driver.Frames(1);
        try
        {
            capture.Capture(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Rewrapped because Run catches DriverException alone; this way the failure is
            // reported with its script line.
            throw new DriverException($"screenshot {path} failed: {ex.Message}", ex);
        }

        _output.WriteLine($"screenshot {path}");
    }

    /// <summary>
    /// Writes text back in script notation. Backslashes are doubled first; the other way round, the
    /// backslash of each new "\n" would be doubled too.
    /// </summary>
    private static string Show(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
}
