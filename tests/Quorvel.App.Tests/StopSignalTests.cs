using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quorvel.App.Tests.Config;

namespace Quorvel.App.Tests;

/// <summary>Ctrl+C and SIGTERM sent to the program running as its own process, as a terminal or a service manager would.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed partial class StopSignalTests : IDisposable
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [UnixTheory]
    [InlineData(SIGINT, 130)]
    [InlineData(SIGTERM, 143)]
    public void A_headless_run_ends_cleanly_on_the_signal(int signal, int exitCode) => EndsCleanly(signal, exitCode, "--headless");

    [WindowUnixFact]
    public void A_window_run_ends_cleanly_on_sigterm() => EndsCleanly(SIGTERM, 143);

    private void EndsCleanly(int signal, int exitCode, params string[] extra)
    {
        var data = Path.Combine(_dir.Root, "data");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { AppBuild(), "--data-dir", data, "--log-stderr" }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        if (signal == SIGINT)
        {
            NativeMethods.DefaultSigintIfIgnored();
        }

        using var app = Process.Start(start)!;
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var ready = new ManualResetEventSlim();
        app.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            seen.Enqueue(e.Data);

            // The login screen asks for its banner when it opens: the frame loop runs. The server starts meanwhile
            // and says where it listens, before or after that.
            var lines = string.Join('\n', seen);
            if (lines.Contains("banner ad requested", StringComparison.Ordinal) && ServerAddress().IsMatch(lines))
            {
                ready.Set();
            }
        };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the run did not reach the login screen:\n" + string.Join('\n', seen));
            var port = int.Parse(ServerAddress().Match(string.Join('\n', seen)).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Answers(port), "the embedded server answers while the run goes on");

            Assert.Equal(0, Kill(app.Id, signal));

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not end after the signal");
            app.WaitForExit(); // the output readers drain
            Assert.Equal(exitCode, app.ExitCode);
            Assert.False(Answers(port), "the embedded server still answers after the run ended");
            var log = File.ReadAllText(Path.Combine(data, "quorvel.log"));
            Assert.Contains(signal == SIGINT ? "SIGINT received" : "SIGTERM received", log, StringComparison.Ordinal);
            Assert.EndsWith("Quorvel ends", log.TrimEnd(), StringComparison.Ordinal);

            // Without a sound card the log says so once, and libasound adds nothing of its own.
            if (log.Contains("No audio device", StringComparison.Ordinal))
            {
                Assert.DoesNotContain(seen, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            }
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
        }
    }

    // The program's own build folder (bin/CONFIG/TFM/RID, as this test's CONFIG and TFM), where its native libraries sit beside it.
    private static string AppBuild()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory);
        return ScriptFileTests.Repo(Path.Combine("src", "Quorvel.App", "bin", tfm.Parent!.Name, tfm.Name, RuntimeInformation.RuntimeIdentifier, "Quorvel.App.dll"));
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"reference server listens on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ServerAddress();

    // The shell's kill, as a user would send it.
    private static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", ["-s", signal == SIGINT ? "INT" : "TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}

/// <summary>
/// A shell that starts a job in the background without job control hands it SIGINT ignored, and an ignored
/// signal stays ignored across exec: the program under test would never hear the Ctrl+C. The test host takes
/// the default back, so its child starts as it would from a terminal.
/// </summary>
internal static partial class NativeMethods
{
    private const int SIGINT = 2;

    public static void DefaultSigintIfIgnored()
    {
        var ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored != null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0)
        {
            _ = Signal(SIGINT, IntPtr.Zero); // SIG_DFL
        }
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr Signal(int signal, IntPtr handler);
}

/// <summary>A Unix test that needs a display (for example under xvfb-run); skipped, and reported so, without one.</summary>
public sealed class WindowUnixFactAttribute : FactAttribute
{
    public WindowUnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix signals only";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: run under xvfb-run";
        }
    }
}

/// <summary>Tests that change or hand on the process environment (DISPLAY) take turns.</summary>
[CollectionDefinition(Name)]
public sealed class ProcessEnvironment
{
    public const string Name = "Process environment";
}
