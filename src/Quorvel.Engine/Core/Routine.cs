namespace Quorvel.Engine.Core;

/// <summary>A step routine: an iterator of waits that belongs to a component and ends with it.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _steps;

    // Routines waited for with Wait.ForRoutine, innermost last; each runs in its parent's place.
    private readonly Stack<IEnumerator<Wait>> _nested = new();
    private double _resumeAt;

    internal Routine(Component owner, IEnumerator<Wait> steps, long order)
    {
        Owner = owner;
        _steps = steps;
        Order = order;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal long Order { get; }

    internal Wait? Current { get; private set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        while (_nested.Count > 0)
        {
            _nested.Pop().Dispose();
        }

        _steps.Dispose();
    }

    /// <summary>Runs one step; returns false once the routine has ended.</summary>
    internal bool Step(Runtime runtime)
    {
        if (IsDone)
        {
            return false;
        }

        Wait next;
        while (true)
        {
            var steps = _nested.Count > 0 ? _nested.Peek() : _steps;
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception ex)
            {
                runtime.Log.Write($"{Owner.GetType().Name} on {Owner.Object?.Path}: routine ended by {ex.GetType().Name}: {ex.Message}");
                Stop();
                return false;
            }

            if (!more)
            {
                if (_nested.Count == 0)
                {
                    Stop();
                    return false;
                }

                // The inner routine ended: its parent goes on in this same step.
                _nested.Pop().Dispose();
                continue;
            }

            next = steps.Current ?? Wait.NextFrame;
            if (next.Kind != WaitKind.Routine)
            {
                break;
            }

            _nested.Push(next.Steps!.GetEnumerator());
        }

        Current = next;
        _resumeAt = Current.Kind switch
        {
            WaitKind.GameSeconds => runtime.Clock.GameTime + Current.Duration,
            WaitKind.RealSeconds => runtime.Clock.RealTime + Current.Duration,
            _ => 0,
        };
        ResumeFrame = runtime.Clock.FrameCount;
        return true;
    }

    /// <summary>The frame in which the current wait began; a next-frame wait resumes in a later one.</summary>
    internal long ResumeFrame { get; private set; }

    internal bool IsReady(Runtime runtime)
    {
        if (IsDone || Current == null)
        {
            return false;
        }

        var clock = runtime.Clock;
        return Current.Kind switch
        {
            WaitKind.NextFrame => clock.FrameCount > ResumeFrame,
            WaitKind.GameSeconds => clock.GameTime >= _resumeAt - 1e-9,
            WaitKind.RealSeconds => clock.RealTime >= _resumeAt - 1e-9,
            WaitKind.Until => Current.Condition!(),
            WaitKind.Task => Current.Task!.IsCompleted,

            // Only asked in the pass after drawing, so the frame has been drawn by then.
            WaitKind.FrameDrawn => true,
            _ => false,
        };
    }
}
