using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>
/// The large company seeded once per size and server build into the temporary folder (seeding 100,000 staff takes
/// half a minute; BenchmarkDotNet starts a process per benchmark), and a fresh copy of it for each run.
/// </summary>
internal static class LargeCompanyCopy
{
    private const string FileName = "quorvel-server.db";

    public static Dictionary<string, string?> Settings(int staff) => new()
    {
        ["Server:LargeCompany"] = "true",
        ["Server:LargeCompanyStaff"] = staff.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Server:LargeCompanyRequests"] = (2 * staff).ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Server:PasswordIterations"] = "1000",
    };

    /// <summary>A new folder holding a copy of the seeded database; the caller deletes it.</summary>
    public static async Task<string> MakeAsync(int staff)
    {
        // A changed server (seed, schema) has a new module id, so it never reads a database seeded by another.
        var build = typeof(ReferenceServer).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        var cache = Path.Combine(Path.GetTempPath(), "quorvel-bench", $"large-{staff}-{build}");
        var seeded = Path.Combine(cache, FileName);
        if (!File.Exists(seeded))
        {
            var staging = cache + ".seeding";
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            await using (await ReferenceServer.StartAsync(Settings(staff), staging, logging => logging.ClearProviders())) { }
            // The whole folder, a write-ahead log left behind included.
            Directory.Move(staging, cache);
        }
        var run = Path.Combine(Path.GetTempPath(), "quorvel-bench", "run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(run);
        foreach (var file in Directory.GetFiles(cache)) File.Copy(file, Path.Combine(run, Path.GetFileName(file)));
        return run;
    }

    /// <summary>A connection of the benchmark's own to a copy made by <see cref="MakeAsync"/>, to set its state up or back.</summary>
    public static SqliteConnection Open(string dataDir)
    {
        var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, FileName)};Default Timeout=30");
        c.Open();
        return c;
    }

    /// <summary>The reference server over a copy made by <see cref="MakeAsync"/>, as the benchmarks run it.</summary>
    public static Task<RunningServer> StartAsync(int staff, string dataDir) =>
        ReferenceServer.StartAsync(Settings(staff), dataDir, logging => logging.ClearProviders());

    /// <summary>Stops the server and deletes its copy.</summary>
    public static void Remove(RunningServer server, string dataDir)
    {
#pragma warning disable RS0030 // clean-up runs outside the measured calls
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        // The benchmark's own connections to the copy hold it open otherwise.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dataDir, recursive: true);
    }
}
