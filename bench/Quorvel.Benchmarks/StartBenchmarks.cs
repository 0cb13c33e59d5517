using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Quorvel.Benchmarks;

/// <summary>
/// Start to the login screen as a user starts the program: a new process on a new data folder (the
/// embedded server creates and seeds its database), timed until the login screen's first frame opens
/// (its banner request, logged just before that frame is drawn). QUORVEL_BENCH_APPS names the builds to
/// compare, "old=path/Quorvel.App.dll;new=path/Quorvel.App.dll"; without it, this repository's Release
/// build. The window runs need a display: run under xvfb-run.
/// The "floor" rows start a program that does nothing but start (headless: print a line; window: open a bare
/// Raylib window and draw one frame), the least any start can take on this machine.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
public class StartBenchmarks
{
    private readonly List<string> _folders = [];
    private ProcessStartInfo? _start;
    private string _awaited = "";
    private Process? _app;

    [ParamsSource(nameof(Apps))]
    public string App { get; set; } = "";

    [Params("headless", "window")]
    public string Mode { get; set; } = "";

    // Names only: every run of the benchmarks asks for them while it filters, whichever it runs, and the build they
    // name is looked for when this one runs.
    public static IEnumerable<string> Apps() => [Floor, .. string.IsNullOrEmpty(Given) ? ["this"] : Builds().Keys.ToArray()];

    private const string Floor = "floor";

    private static string? Given => Environment.GetEnvironmentVariable("QUORVEL_BENCH_APPS");

    // The process is made ready before and ended after each start, outside the time measured: ending it and
    // waiting for its exit counted some 50 ms more into every start.
    [IterationSetup]
    public void PrepareStart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvel-start-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        _start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var arguments = App == Floor
            ? Mode == "headless" ? new List<string> { FloorBuild() } : [FloorBuild(), "window"]
            : new List<string> { Builds()[App], "--data-dir", folder, "--log-stderr" };
        if (App != Floor && Mode == "headless")
        {
            arguments.Add("--headless");
        }

        foreach (var arg in arguments)
        {
            _start.ArgumentList.Add(arg);
        }

        _awaited = App == Floor ? Mode == "headless" ? "hello" : "frame drawn" : "banner ad requested";
    }

    [Benchmark]
    public void ToLoginScreen()
    {
        _app = Process.Start(_start!)!;
        string? line;
        while ((line = _app.StandardError.ReadLine()) != null && !line.Contains(_awaited, StringComparison.Ordinal))
        {
        }

        if (line == null)
        {
            throw new InvalidOperationException($"{App} ended before its login screen opened");
        }
    }

    [IterationCleanup]
    public void EndStart()
    {
        if (_app != null)
        {
            _app.Kill(entireProcessTree: true);
            _app.WaitForExit();
            _app.Dispose();
            _app = null;
        }
    }

    [GlobalCleanup]
    public void RemoveFolders()
    {
        foreach (var folder in _folders)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static Dictionary<string, string> Builds()
    {
        if (string.IsNullOrEmpty(Given))
        {
            return new() { ["this"] = ReleaseBuild() };
        }

        return Given.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => Path.GetFullPath(pair[1]), StringComparer.Ordinal);
    }

    // Built beside the benchmarks (the project references it for that).
    private static string FloorBuild()
    {
        var build = Path.Combine(AppContext.BaseDirectory, "Quorvel.StartFloor.dll");
        return File.Exists(build) ? build : throw new InvalidOperationException($"the floor program is not built beside the benchmarks: {build}");
    }

    // The app builds for this machine's runtime identifier, into a folder named after it under net10.0.
    private static string ReleaseBuild()
    {
        var folder = Path.Combine(Repository(), "src", "Quorvel.App", "bin", "Release", "net10.0");
        var build = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "Quorvel.App.dll", SearchOption.AllDirectories)
                .Where(f => !f.Contains(Path.DirectorySeparatorChar + "publish" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault()
            : null;
        return build ?? throw new InvalidOperationException($"no Release build of the app under {folder}: dotnet build -c Release src/Quorvel.App");
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository holding Quorvel.sln was not found above the benchmark's folder");
    }
}
