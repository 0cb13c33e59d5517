/*
 * Tests FileLog through the files it leaves: line format, appending, rotation by size, concurrent
 * writers, the echo writer and failures that must not reach the caller. Most tests write inside a
 * using block and read afterwards, so the log is closed before its files are examined. A fixed
 * clock makes the stamps, and with them the line lengths that decide when a file rotates, exact.
 * The current file is quorvel.log, and higher number suffixes hold older lines.
 */
using System.Runtime.Versioning;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class FileLogTests : IDisposable
{
    /// <summary>
    /// The 125 milliseconds show that the stamp carries three decimals.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 12, 23, 4, 30, 0, 125, TimeSpan.Zero);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Not created here, so the log has to make the folder itself.
    /// </summary>
    private string LogDir => _dir.File("logs");

    private string[] LinesOf(string name) => File.ReadAllLines(Path.Combine(LogDir, name));

    [Fact]
    public void Lines_get_a_utc_time_and_no_level()
    {
        // A limit of 1 << 20 bytes, 1,048,576, is far above what is written here, so rotation
        // plays no part.
        using (var log = new FileLog(LogDir, echo: null, maxBytes: 1 << 20, keptFiles: 3, new FixedTime(Moment)))
        {
            log.Write("POST https://example.com/api/CheckVersionQuorvel");
            log.Write("Vui lòng nhập nội dung cần tìm!");
        }

        Assert.Equal(
            ["2026-12-23T04:30:00.125Z POST https://example.com/api/CheckVersionQuorvel", "2026-12-23T04:30:00.125Z Vui lòng nhập nội dung cần tìm!"],
            LinesOf("quorvel.log"));
    }

    [Fact]
    public void A_second_log_on_the_same_folder_appends()
    {
        using (var log = new FileLog(LogDir))
        {
            log.Write("first run");
        }

        using (var log = new FileLog(LogDir))
        {
            log.Write("second run");
        }

        var lines = LinesOf("quorvel.log");
        Assert.Equal(2, lines.Length);
        // This log runs on the real clock, so only the text after the stamp can be compared.
        Assert.EndsWith(" first run", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" second run", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Rotates_before_passing_the_limit_keeping_whole_lines_and_a_few_old_files()
    {
        // Every stamped line is 25 + 8 + 1 = 34 bytes, so three fit in 110 bytes and a fourth does not.
        using (var log = new FileLog(LogDir, echo: null, maxBytes: 110, keptFiles: 2, new FixedTime(Moment)))
        {
            for (var i = 0; i < 14; i++)
            {
                log.Write($"line {i:D3}");
            }
        }

        // Fourteen lines fill files of three: 000 to 002, 003 to 005, 006 to 008, 009 to 011, then
        // 012 and 013. With two old files kept, the first two groups have been dropped.
        Assert.Equal(["quorvel.log", "quorvel.log.1", "quorvel.log.2"], Directory.GetFiles(LogDir).Select(Path.GetFileName).Order());
        Assert.All(Directory.GetFiles(LogDir), f => Assert.InRange(new FileInfo(f).Length, 1, 110));
        // Cuts off the stamp, 24 characters of time and one space.
        string[] Tail(string name) => LinesOf(name).Select(l => l[25..]).ToArray();
        Assert.Equal(["line 006", "line 007", "line 008"], Tail("quorvel.log.2"));
        Assert.Equal(["line 009", "line 010", "line 011"], Tail("quorvel.log.1"));
        Assert.Equal(["line 012", "line 013"], Tail("quorvel.log"));
    }

    [Fact]
    public void A_line_longer_than_the_limit_gets_a_file_of_its_own()
    {
        var longLine = new string('x', 300);
        using (var log = new FileLog(LogDir, echo: null, maxBytes: 100, keptFiles: 3, new FixedTime(Moment)))
        {
            log.Write("before");
            // The stamped line takes 25 + 300 + 1 = 326 bytes against a limit of 100. It is still
            // written whole, with a rotation before it and another before the next line.
            log.Write(longLine);
            log.Write("after");
        }

        Assert.EndsWith(" before", Assert.Single(LinesOf("quorvel.log.2")), StringComparison.Ordinal);
        Assert.EndsWith(longLine, Assert.Single(LinesOf("quorvel.log.1")), StringComparison.Ordinal);
        Assert.EndsWith(" after", Assert.Single(LinesOf("quorvel.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_from_many_threads_are_never_torn()
    {
        // A line takes 25 + 11 + 40 + 1 = 77 bytes, so 53 fit in 4096 and 200 lines need four
        // files. Keeping 50 means rotation deletes none of them, and the count below can be exact.
        using (var log = new FileLog(LogDir, echo: null, maxBytes: 4096, keptFiles: 50, new FixedTime(Moment)))
        {
            Parallel.For(0, 200, i => log.Write($"worker {i:D3} " + new string((char)('a' + (i % 26)), 40)));
        }

        var lines = Directory.GetFiles(LogDir).SelectMany(File.ReadAllLines).ToList();
        Assert.Equal(200, lines.Count);
        // The backreference demands the captured letter 39 more times, so a line mixed from two
        // workers does not match.
        Assert.All(lines, l => Assert.Matches(@"^2026-12-23T04:30:00\.125Z worker \d{3} ([a-z])\1{39}$", l));
        // The stamp takes 25 characters and the word worker with its space 7, so the number sits
        // at 32 to 34. 200 distinct numbers rule out lost and doubled lines.
        Assert.Equal(200, lines.Select(l => l[32..35]).Distinct().Count());
    }

    [Fact]
    public void Echoes_each_line_to_the_given_writer()
    {
        using var echo = new StringWriter();
        using (var log = new FileLog(LogDir, echo, maxBytes: 1 << 20, keptFiles: 3, new FixedTime(Moment)))
        {
            log.Write("seen twice");
        }

        Assert.Equal("2026-12-23T04:30:00.125Z seen twice" + Environment.NewLine, echo.ToString());
        Assert.Equal(["2026-12-23T04:30:00.125Z seen twice"], LinesOf("quorvel.log"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_only_loses_lines()
    {
        var blocked = _dir.File("not-a-folder");
        // A plain file occupies the folder's path, so the log can neither create the folder nor
        // open a file in it.
        File.WriteAllText(blocked, "a file where the log folder should be");
        using var echo = new StringWriter();
        using var log = new FileLog(blocked, echo, maxBytes: 1 << 20, keptFiles: 3, new FixedTime(Moment));

        log.Write("one");
        log.Write("two");

        // Both lines still reach the echo, and neither Write threw.
        Assert.Equal(2, echo.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_broken_echo_still_leaves_the_line_in_the_file()
    {
        var echo = new StringWriter();
        // A disposed StringWriter throws when written to, which makes the echo fail while the file
        // still works.
        echo.Dispose();
        using (var log = new FileLog(LogDir, echo, maxBytes: 1 << 20, keptFiles: 3, new FixedTime(Moment)))
        {
            log.Write("kept");
        }

        Assert.Equal(["2026-12-23T04:30:00.125Z kept"], LinesOf("quorvel.log"));
    }

    [Fact]
    public void Lines_after_dispose_are_dropped_quietly()
    {
        // No using here, because the test writes once more after disposing.
        var log = new FileLog(LogDir);
        log.Write("in");
        log.Dispose();
        log.Write("out");

        Assert.Single(LinesOf("quorvel.log"));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void The_log_is_owner_only()
    {
        using (var log = new FileLog(LogDir))
        {
            log.Write("x");
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(LogDir, "quorvel.log")));
    }
}
