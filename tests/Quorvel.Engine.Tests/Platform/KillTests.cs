using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

/// <summary>
/// A child process saves credentials and settings in a loop and is killed at random moments, many times over.
/// After every kill each file is the old one or the new one, never torn, and the next start is clean. CI kills
/// 120 times; QUORVEL_KILLS=N runs N kills (see the README).
/// </summary>
public sealed partial class KillTests : IDisposable
{
    private const int Writers = 4;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static int Kills =>
        int.TryParse(Environment.GetEnvironmentVariable("QUORVEL_KILLS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 120;

    [GeneratedRegex(@"^user-(\d+)$")]
    private static partial Regex UserPattern();

    [GeneratedRegex(@"^password-(\d+)-(x*)$")]
    private static partial Regex PasswordPattern();

    [GeneratedRegex(@"^select-(\d+)-(y*)$")]
    private static partial Regex SelectPattern();

    [Fact]
    public void Every_file_is_old_or_new_after_a_kill_and_the_next_start_is_clean()
    {
        var perWriter = (Kills + Writers - 1) / Writers;
        var results = new KillRecord[Writers][];
        Parallel.For(0, Writers, w =>
        {
            var random = new Random(1000 + w);
            var dataDir = _dir.File("writer" + w);
            results[w] = Enumerable.Range(0, perWriter).Select(_ => KillOnce(dataDir, random)).ToArray();
        });

        var all = results.SelectMany(r => r).ToArray();
        // The kills fell both inside the opening and inside the loop of saves.
        Assert.Contains(all, r => r.LastAcked < 0);
        Assert.Contains(all, r => r.LastAcked > 0);
    }

    private sealed record KillRecord(int LastAcked);

    private static KillRecord KillOnce(string dataDir, Random random)
    {
        var before = Read(dataDir);
        var lastAcked = -1;
        using (var child = StartWriter(dataDir))
        {
            using var ready = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    if (line == "ready")
                    {
                        ready.Set();
                    }
                    else if (int.TryParse(line, CultureInfo.InvariantCulture, out var n))
                    {
                        Volatile.Write(ref lastAcked, n);
                    }
                }
            });
            reader.Start();

            // A quarter of the kills fall while it starts and opens the stores, the rest somewhere in its saves.
            bool endedByItself;
            try
            {
                var opening = random.Next(4) == 0;
                Assert.True(opening || ready.Wait(TimeSpan.FromSeconds(60)), "the writer did not open its stores");
                endedByItself = child.WaitForExit(opening ? random.Next(0, 150) : random.Next(0, 120));
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                }

                child.WaitForExit();
            }

            Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
            Assert.False(endedByItself, $"the writer ended by itself with exit code {child.ExitCode}");
        }

        var after = Read(dataDir);

        // A round acknowledged was on disk; at most the one round after it had begun to be written.
        var floor = Math.Max(before.Counter, lastAcked);
        Assert.InRange(after.Counter, floor, floor + 1);
        Assert.InRange(after.Select, after.Counter, after.Counter + 1);
        Assert.InRange(after.Pair, after.Select, after.Select + 1);
        Assert.True(after.Pair >= before.Pair, "the pair never goes back");
        return new KillRecord(lastAcked);
    }

    private sealed record Saved(int Pair, int Select, int Counter);

    /// <summary>Opens the stores as the next start would and reads the rounds they hold; fails on anything torn.</summary>
    private static Saved Read(string dataDir)
    {
        var log = new MemoryLog();
        var store = ProtectedSettingsStore.OpenIn(dataDir, ["UserName", "Password"], log);

        Assert.DoesNotContain(log.Lines, l => l.Contains("could not", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dataDir, "*.bad-*"));
        Assert.Empty(Directory.GetFiles(dataDir, "*.tmp-*"));

        if (!store.HasKey("UserName"))
        {
            Assert.False(store.HasKey("Password"));
            Assert.False(store.HasKey("select"));
            return new Saved(0, 0, store.GetInt("counter"));
        }

        var user = UserPattern().Match(store.GetString("UserName"));
        var password = PasswordPattern().Match(store.GetString("Password"));
        Assert.True(user.Success && password.Success, "a user name and a password of the writer's form");
        var pair = int.Parse(user.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(pair, int.Parse(password.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Equal(pair % 97, password.Groups[2].Length);

        var select = SelectPattern().Match(store.GetString("select", "select-0-"));
        Assert.True(select.Success);
        var selected = int.Parse(select.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(selected % 89, select.Groups[2].Length);
        return new Saved(pair, selected, store.GetInt("counter"));
    }

    private static Process StartWriter(string dataDir)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.StoreWriter.dll"));
        start.ArgumentList.Add(dataDir);
        return Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
    }
}
