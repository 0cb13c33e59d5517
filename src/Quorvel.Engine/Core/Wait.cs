namespace Quorvel.Engine.Core;

public enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    Task,
    FrameDrawn,
    Routine,
}

/// <summary>What a step routine waits for before its next step. Build one with the factories.</summary>
public sealed class Wait
{
    private Wait(WaitKind kind, double seconds = 0, Func<bool>? condition = null, Task? task = null, IEnumerable<Wait>? steps = null)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
        Task = task;
        Steps = steps;
    }

    public WaitKind Kind { get; }

    public double Duration { get; }

    public Func<bool>? Condition { get; }

    public Task? Task { get; }

    public IEnumerable<Wait>? Steps { get; }

    public static Wait NextFrame { get; } = new(WaitKind.NextFrame);

    /// <summary>Resumes once the frame has been drawn, before the next frame starts.</summary>
    public static Wait FrameDrawn { get; } = new(WaitKind.FrameDrawn);

    /// <summary>Game-time seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Real-time seconds: runs on whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Until the task (an HTTP call, say) has completed, whichever way it ended.</summary>
    public static Wait For(Task task) => new(WaitKind.Task, task: task ?? throw new ArgumentNullException(nameof(task)));

    /// <summary>
    /// Runs the routine as part of this one, from its first step at once, and goes on when it has ended. What it
    /// throws ends this routine too, as if thrown here; stopping this routine stops it.
    /// </summary>
    public static Wait ForRoutine(IEnumerable<Wait> routine) => new(WaitKind.Routine, steps: routine ?? throw new ArgumentNullException(nameof(routine)));
}
