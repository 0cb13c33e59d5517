/*
 * Checks routines, iterators of Wait values that a component starts and the runtime resumes: when
 * waits end, how nested routines hand back control, and how stopping, destruction and exceptions
 * end them. Start spends frame 1 on opening a screen, so routines begin between frames, their
 * first step running inside the start call. Probe.Run logs name:0, name:1 and so on before its
 * waits and name:done after the last; ResumedIn reads the frame number from the done entry, or
 * gives null without one. Nested routines are built with Steps, which notes progress in a shared
 * list.
 */
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Tests.Core;

public sealed class RoutineTests
{
    private static (TestRuntime T, Probe Owner) Start()
    {
        var t = new TestRuntime();
        Probe owner = null!;
        t.Open("A", canvas => owner = t.Probe(canvas, "owner"));
        return (t, owner);
    }

    /// <summary>The frame (counted from the start) in which the routine's second step ran, or null.</summary>
    private static long? ResumedIn(TestRuntime t, string name) =>
        t.Hooks.Of(name).Where(e => e.StartsWith(name + ":done@", StringComparison.Ordinal))
            .Select(e => (long?)long.Parse(e[(e.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture))
            .FirstOrDefault();

    /// <summary>
    /// A default frame lasts 1/60 s, so frames = seconds ÷ scale × 60: 0.5 s at scale 0.5 takes 60
    /// frames, and 1 s at scale 2 takes 30.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1f, 30)]
    [InlineData(0.5, 0.5f, 60)]
    [InlineData(1.0, 2f, 30)]
    public void Game_seconds_follow_the_time_scale(double seconds, float scale, int frames)
    {
        var (t, owner) = Start();
        t.Runtime.Clock.TimeScale = scale;
        var started = t.Frame;
        owner.Run("wait", Wait.Seconds(seconds));
        // The five spare frames let a slightly late resume show its wrong frame number instead of
        // just null.
        t.Run(frames + 5);

        Assert.Equal(started + frames, ResumedIn(t, "wait"));
    }

    [Fact]
    public void Game_seconds_stand_still_while_the_time_scale_is_zero_and_go_on_after()
    {
        var (t, owner) = Start();
        t.Runtime.Clock.TimeScale = 0;
        owner.Run("wait", Wait.Seconds(0.5));
        t.Run(120);
        Assert.Null(ResumedIn(t, "wait"));

        t.Runtime.Clock.TimeScale = 1;
        var resumed = t.Frame;
        t.Run(40);
        // None of the 120 stopped frames counted, so the full half second, 30 frames, was still to
        // come.
        Assert.Equal(resumed + 30, ResumedIn(t, "wait"));
    }

    /// <summary>
    /// Half a second is 30 frames in each case, even at scale 0, where a wait on game time would
    /// not end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Real_seconds_run_whatever_the_time_scale(float scale)
    {
        var (t, owner) = Start();
        t.Runtime.Clock.TimeScale = scale;
        var started = t.Frame;
        owner.Run("wait", Wait.RealSeconds(0.5));
        t.Run(40);

        Assert.Equal(started + 30, ResumedIn(t, "wait"));
    }

    [Fact]
    public void Next_frame_resumes_in_the_following_frame_once()
    {
        var (t, owner) = Start();
        var started = t.Frame;
        owner.Run("wait", Wait.NextFrame, Wait.NextFrame);
        t.Run(3);

        // Two waits cost two frames: a routine that resumes must not use up its next wait in the
        // same frame.
        Assert.Equal(new[] { $"wait:0@{started}", $"wait:1@{started + 1}", $"wait:done@{started + 2}" }, t.Hooks.Of("wait"));
    }

    [Fact]
    public void A_condition_is_checked_every_frame_and_resumes_the_frame_it_holds()
    {
        var (t, owner) = Start();
        var open = false;
        var checks = 0;
        owner.Run("wait", Wait.Until(() =>
        {
            checks++;
            return open;
        }));
        t.Run(5);
        Assert.Null(ResumedIn(t, "wait"));
        // One check per frame and none inside the start call, which would make it 6.
        Assert.Equal(5, checks);

        open = true;
        t.Run();
        Assert.Equal(t.Frame, ResumedIn(t, "wait"));
    }

    [Theory]
    [InlineData("result")]
    [InlineData("fault")]
    [InlineData("cancel")]
    public void A_task_wait_counts_as_waiting_until_the_task_ends_whichever_way_and_resumes_the_frame_after(string ending)
    {
        var (t, owner) = Start();
        // With this option, completing the task does not run its continuations inside the TrySet
        // call.
        var call = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.False(t.Runtime.IsWaitingForTasks);
        owner.Run("wait", Wait.For(call.Task));
        t.Run(3);
        Assert.Null(ResumedIn(t, "wait"));
        Assert.True(t.Runtime.IsWaitingForTasks);

        // The switch only picks which call to make, and its bool result is dropped. A fault or a
        // cancel has to let the routine go on to its done entry just as a result does.
        _ = ending switch
        {
            "result" => call.TrySetResult("ok"),
            "fault" => call.TrySetException(new InvalidOperationException("down")),
            _ => call.TrySetCanceled(),
        };
        // Read before another frame runs, so the flag has to change as soon as the task ends, not
        // when the routine resumes.
        Assert.False(t.Runtime.IsWaitingForTasks);
        t.Run();
        Assert.Equal(t.Frame, ResumedIn(t, "wait"));
    }

    [Fact]
    public void A_frame_drawn_wait_resumes_after_drawing_and_after_the_frame_drawn_event()
    {
        var (t, owner) = Start();
        t.Hooks.Clear();
        owner.Run("wait", Wait.NextFrame, Wait.FrameDrawn, Wait.FrameDrawn);
        t.Run(3);

        // The first of the three frames run. In it NextFrame resumes after the frame hook but
        // before drawing, and the first FrameDrawn after host:drawn. The second FrameDrawn is
        // requested when frame f has already been drawn, so it has to wait for f + 1.
        var f = t.Frame - 2;
        Assert.Equal(
            new[]
            {
                "wait:0@" + (f - 1),
                "owner:frame@" + f, "wait:1@" + f, "owner:draw@" + f, "host:drawn@" + f, "wait:2@" + f,
                "owner:frame@" + (f + 1), "owner:draw@" + (f + 1), "host:drawn@" + (f + 1), "wait:done@" + (f + 1),
                "owner:frame@" + (f + 2), "owner:draw@" + (f + 2), "host:drawn@" + (f + 2),
            },
            t.Hooks.Entries);
    }

    [Fact]
    public void Routines_of_a_destroyed_object_never_resume_even_in_the_frame_of_the_destroy()
    {
        var (t, owner) = Start();
        var child = t.Probe(owner.Object, "child");
        // Both conditions already hold, so these routines would resume in frame 2 if the destroy
        // did not stop them first. Destroying the owner's object must reach the child's routine as
        // well.
        owner.Run("own", Wait.Until(() => true));
        child.Run("childs", Wait.Until(() => true), Wait.FrameDrawn);
        t.Runtime.Destroy(owner.Object);
        t.Run(3);

        Assert.Equal(new[] { "own:0@1" }, t.Hooks.Of("own"));
        Assert.Equal(new[] { "childs:0@1" }, t.Hooks.Of("childs"));
        Assert.Contains("child:end@2", t.Hooks.Entries);
    }

    [Fact]
    public void Stopping_the_routines_of_a_component_leaves_the_others_running()
    {
        var (t, owner) = Start();
        var other = t.Probe(t.Canvas, "other");
        owner.Run("a", Wait.NextFrame);
        other.Run("b", Wait.NextFrame);
        // Both routines wait for the same frame, so only the component they belong to can decide
        // which one stops.
        owner.StopAllRoutines();
        t.Run();

        Assert.Null(ResumedIn(t, "a"));
        Assert.Equal(t.Frame, ResumedIn(t, "b"));
    }

    /// <summary>
    /// Builds a traceable routine: it waits the given number of frames, runs inner if there is one,
    /// then throws or ends. Being an iterator, it does nothing until enumerated. The finally block
    /// logs disposed on a normal end, on a throw and when stopped in the middle of a wait, so the
    /// list shows that the routine was cleaned up.
    /// </summary>
    private static IEnumerable<Wait> Steps(List<string> seen, string name, int frames, Func<IEnumerable<Wait>>? inner = null, bool throws = false)
    {
        try
        {
            seen.Add(name + ":start");
            for (var i = 0; i < frames; i++)
            {
                yield return Wait.NextFrame;
                seen.Add(name + ":" + i);
            }

            if (inner != null)
            {
                yield return Wait.ForRoutine(inner());
                seen.Add(name + ":after inner");
            }

            if (throws)
            {
                throw new InvalidOperationException(name + " failed");
            }

            seen.Add(name + ":end");
        }
        finally
        {
            seen.Add(name + ":disposed");
        }
    }

    [Fact]
    public void A_routine_waited_for_starts_at_once_keeps_its_own_waits_and_its_parent_goes_on_in_the_step_it_ends()
    {
        var (t, owner) = Start();
        var seen = new List<string>();
        IEnumerable<Wait> Innermost() => Steps(seen, "c", 1);
        IEnumerable<Wait> Inner() => Steps(seen, "b", 1, Innermost);
        var r = owner.StartRoutine(Steps(seen, "a", 0, Inner));

        // Routine a waits no frames of its own, so it reaches b in its first step, and b starts
        // within the same call.
        Assert.Equal(new[] { "a:start", "b:start" }, seen);
        t.Run();
        Assert.Equal(new[] { "a:start", "b:start", "b:0", "c:start" }, seen);
        t.Run();
        // The ends of c, b and a all fall in the second frame: returning to a parent costs no
        // extra frame, so the single frame waits of b and c are the whole cost.
        Assert.Equal(
            new[] { "a:start", "b:start", "b:0", "c:start", "c:0", "c:end", "c:disposed", "b:after inner", "b:end", "b:disposed", "a:after inner", "a:end", "a:disposed" },
            seen);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void What_a_routine_waited_for_throws_ends_its_parent_with_one_log_line()
    {
        var (t, owner) = Start();
        var seen = new List<string>();
        var r = owner.StartRoutine(Steps(seen, "a", 0, () => Steps(seen, "b", 1, throws: true)));
        t.Run(3);

        Assert.True(r.IsDone);
        Assert.Equal(new[] { "a:start", "b:start", "b:0", "b:disposed", "a:disposed" }, seen);
        // The exception passes from b through a, yet must be logged once, not once per level.
        Assert.Single(t.Log.Lines, l => l.Contains("b failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_a_routine_stops_the_routine_it_waits_for()
    {
        var (t, owner) = Start();
        var seen = new List<string>();
        var r = owner.StartRoutine(Steps(seen, "a", 0, () => Steps(seen, "b", 5)));
        t.Run();
        r.Stop();
        t.Run(6);

        // The inner routine is disposed before the outer one, and the six frames after the stop
        // add nothing.
        Assert.Equal(new[] { "a:start", "b:start", "b:0", "b:disposed", "a:disposed" }, seen);
    }

    private static IEnumerable<Wait> Throwing(HookLog hooks)
    {
        hooks.Add("bad", "0", 0);
        // Yielding first moves the throw into a resumed step, inside a frame instead of the start
        // call.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("broken step");
    }

    [Fact]
    public void A_throwing_routine_ends_alone_with_a_log_line_and_the_frame_goes_on()
    {
        var (t, owner) = Start();
        var bad = owner.StartRoutine(Throwing(t.Hooks));
        // Started after the throwing routine, so its progress shows that the throw did not cut
        // short the work on later routines.
        owner.Run("good", Wait.NextFrame, Wait.NextFrame);
        t.Run(2);

        Assert.True(bad.IsDone);
        Assert.Equal(t.Frame, ResumedIn(t, "good"));
        Assert.Contains("host:drawn@" + t.Frame, t.Hooks.Entries);
        var line = Assert.Single(t.Log.Lines, l => l.Contains("broken step", StringComparison.Ordinal));
        Assert.Contains("Probe", line, StringComparison.Ordinal);
        // Lines of a .NET stack trace contain " at ", so this demands a message without a trace.
        Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_condition_that_throws_ends_its_routine_with_a_log_line()
    {
        var (t, owner) = Start();
        // The runtime's check of the condition throws here, not the routine's own code, and that
        // must end the routine just the same.
        var r = owner.Run("wait", Wait.Until(() => throw new InvalidOperationException("bad condition")));
        owner.Run("good", Wait.NextFrame);
        t.Run(2);

        Assert.True(r.IsDone);
        Assert.Null(ResumedIn(t, "wait"));
        Assert.NotNull(ResumedIn(t, "good"));
        Assert.Contains(t.Log.Lines, l => l.Contains("bad condition", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_that_throws_in_its_first_step_ends_inside_the_start_call()
    {
        var (t, owner) = Start();
        // Calling an iterator runs none of its body, so the throw happens inside StartRoutine,
        // which has to log it and return a finished routine instead of passing it on.
        var r = owner.StartRoutine(ThrowAtOnce());
        Assert.True(r.IsDone);
        Assert.Contains(t.Log.Lines, l => l.Contains("first step", StringComparison.Ordinal));
        t.Run();

        static IEnumerable<Wait> ThrowAtOnce()
        {
            throw new InvalidOperationException("first step");
#pragma warning disable CS0162 // an iterator needs a yield to be one
            yield break;
#pragma warning restore CS0162
        }
    }
}
