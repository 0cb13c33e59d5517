using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Quorvel.Engine.Platform;

/// <summary>
/// Where the start's time goes: marks taken from the process's start, written to the log as one line once the
/// first frame is drawn. Only with QUORVEL_START_TIMES=1 in the environment; otherwise a mark costs a flag test.
/// </summary>
public static class StartTimes
{
    public const string Variable = "QUORVEL_START_TIMES";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly List<(string What, double Ms)> Marks = new();
    private static int _written;

    public static bool IsEnabled => Enabled;

    /// <summary>Marks the end of a piece of the start; any thread.</summary>
    public static void Mark(string what)
    {
        if (!Enabled)
        {
            return;
        }

        var ms = Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
        lock (Marks)
        {
            Marks.Add((what, ms));
        }
    }

    /// <summary>Writes the marks so far once, after the time the runtime took to reach the first mark's class; call it on the thread that draws.</summary>
    public static void WriteOnce(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!Enabled || Interlocked.Exchange(ref _written, 1) == 1)
        {
            return;
        }

        var runtime = RuntimeStartMs();
        var line = new StringBuilder("start times (ms from the process's start): runtime ").Append(Format(runtime));
        lock (Marks)
        {
            foreach (var (what, ms) in Marks)
            {
                line.Append(", ").Append(what).Append(' ').Append(Format(runtime + ms));
            }
        }

        // Methods the JIT compiled are those the precompiled (ReadyToRun) code did not cover.
        line.Append("; jitted ").Append(JitInfo.GetCompiledMethodCount()).Append(" methods in ")
            .Append(Format(JitInfo.GetCompilationTime().TotalMilliseconds)).Append(" ms, ")
            .Append(AppDomain.CurrentDomain.GetAssemblies().Length).Append(" assemblies loaded")
            .Append("; of them on the thread that draws, which the start waits for, ").Append(JitInfo.GetCompiledMethodCount(true))
            .Append(" in ").Append(Format(JitInfo.GetCompilationTime(true).TotalMilliseconds)).Append(" ms");
        log.Write(line.ToString());
    }

    // The process's start time is kept to the clock tick (10 ms on Linux): enough to tell the runtime's share.
    private static double RuntimeStartMs()
    {
        using var self = Process.GetCurrentProcess();
        var startedAgo = TimeProvider.System.GetUtcNow() - new DateTimeOffset(self.StartTime);
        return startedAgo.TotalMilliseconds - Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
    }

    private static string Format(double ms) => ms.ToString("0", CultureInfo.InvariantCulture);
}
