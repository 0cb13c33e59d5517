/*
 * Runs the program inside the test process through AppMain and checks the exit code and the text
 * it writes. A script that holds gives 0, a line that fails gives 1, and a run that could not be
 * carried out (unknown command, bad option or settings, no display, no server) gives 2. Most tests
 * go through the private Run helper, which writes the script into a temporary folder and keeps the
 * data folder beside it. The display and sound tests call AppMain directly, since they need a
 * window run and an installed client.
 */
using Quorvel.App.Config;
using Quorvel.Client;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Platform;

namespace Quorvel.App.Tests;

/// <summary>The program as a user starts it: headless, with a script, against the embedded server.</summary>
[Collection(ProcessEnvironment.Name)] // one test here takes DISPLAY away for a moment
public sealed class AppMainTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so with a fresh GUID no case sees the
    /// database, log or settings another one left behind.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-app-" + Guid.NewGuid().ToString("N"));

    public AppMainTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after each test case. On Windows a file still held open would make the delete throw, so
    /// the program has to release its files before the test ends.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Output, string Errors) Run(string script, params string[] extra)
    {
        var scriptPath = Path.Combine(_dir, "script.txt");
        File.WriteAllText(scriptPath, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", scriptPath };
        args.AddRange(extra);
        // The empty environment keeps settings variables of the machine running the tests from
        // changing the outcome.
        var code = AppMain.Run(args, output, errors, new Dictionary<string, string>());
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// A misspelt command is a script that cannot be run (2), while a screenshot in a headless run
    /// is a known command that fails on its line (1).
    /// </summary>
    [Theory]
    [InlineData("expect-screen AdLogin\nexpect-visible btnLogin\nexpect-hidden PanelUpdate", 0, "3 lines held")]
    [InlineData("expect-screen Nowhere", 1, "line 1 failed: expect-screen Nowhere")]
    [InlineData("frobnicate", 2, "unknown command 'frobnicate'")]
    [InlineData("screenshot out.png", 1, "screenshot needs the window")]
    public void A_headless_script_exits_with_what_it_found(string script, int code, string said)
    {
        var result = Run(script);
        // Compares by hand instead of with Assert.Equal so that a wrong code shows everything the
        // program said.
        Assert.True(code == result.Code, result.Output + result.Errors);
        Assert.Contains(said, result.Output);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_two()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Null removes the variable for the whole process, which is why the finally block has
            // to put it back even when an assertion fails.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            var errors = new StringWriter();
            var code = AppMain.Run(new[] { "--data-dir", Path.Combine(_dir, "data") }, new StringWriter(), errors, new Dictionary<string, string>());
            Assert.Equal(2, code);
            Assert.Contains("DISPLAY is not set", errors.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    // The install sets the silent default; the window's sound must win over it, or the game plays silently.
    [Fact]
    public void The_sound_given_to_the_install_is_the_one_the_screens_find()
    {
        var log = new MemoryLog();
        var settings = SettingsLoader.Load(new AppOptions { DataDir = Path.Combine(_dir, "data") }, new Dictionary<string, string>()).Value;
        var store = ClientRun.OpenStore(settings.DataDir, log);
        var sound = new SilentAudio();
        var runtime = new Runtime(new RecordingRenderer(), log);

        // Disposed when the method returns, so before Dispose deletes the data folder the store
        // was opened in.
        using var client = AppMain.InstallClient(runtime, settings, store, log, sound);

        Assert.Same(sound, runtime.Services.Get<IAudio>());
    }

    // The login screen opens while the server starts: a script may be over before the server has failed.
    [Fact]
    public void A_server_that_cannot_start_is_named_and_exits_two_even_after_the_screens_opened()
    {
        // A folder with the database's name stands where the server wants its file, so opening it
        // fails. The script itself holds, so exit code 2 shows that the server's failure outranks
        // a successful script.
        Directory.CreateDirectory(Path.Combine(_dir, "data", "quorvel-server.db"));
        var result = Run("expect-screen AdLogin");
        Assert.True(result.Code == 2, result.Output + result.Errors);
        Assert.Contains("the embedded reference server did not start", result.Errors);
    }

    [Fact]
    public void A_bad_settings_file_is_named_and_exits_two()
    {
        var settings = Path.Combine(_dir, "broken.json");
        File.WriteAllText(settings, "{ not json");
        var result = Run("expect-screen AdLogin", "--settings", settings);
        Assert.Equal(2, result.Code);
        Assert.Contains("broken.json", result.Errors);
    }

    /// <summary>
    /// The last text of each case is what the error must mention, so a user can tell which key or
    /// option to correct.
    /// </summary>
    [Theory]
    [InlineData("--set", "Endpoints:WebApiBase=not an address", "Endpoints:WebApiBase")]
    [InlineData("--set", "Server:Embedded=perhaps", "Server:Embedded")]
    [InlineData("--frobnicate", "", "--frobnicate")]
    [InlineData("--set", "Server:NewestVersion=soon", "Server:NewestVersion")]
    public void A_bad_option_or_value_is_named_and_exits_two(string option, string value, string named)
    {
        // An empty value means the option stands alone; passing the empty text along would add a
        // second argument to the command line.
        var extra = value.Length == 0 ? new[] { option } : new[] { option, value };
        var result = Run("expect-screen AdLogin", extra);
        Assert.Equal(2, result.Code);
        Assert.Contains(named, result.Errors);
    }

    [Fact]
    public void The_log_goes_to_the_data_folder()
    {
        Run("expect-screen AdLogin");
        // Read after Run has returned, when the log is complete. The address checked below stops
        // before the port, which the test does not fix.
        var log = File.ReadAllText(Path.Combine(_dir, "data", "quorvel.log"));
        Assert.Contains("reference server listens on http://127.0.0.1:", log);
        Assert.Contains("banner ad requested", log);
    }
}
