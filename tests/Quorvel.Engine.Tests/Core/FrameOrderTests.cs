/*
 * Fixes the order in which the engine runs hooks, physics, input, routines and drawing within a
 * frame, and when screen changes take effect. Probes, a fake physics world and a button write
 * "name:event@frame" entries to one shared log, and the tests compare that log with an expected
 * sequence. Opening a screen runs frame 1, and each later click, send or single run advances one
 * frame, so the numbers after the @ follow from the order of calls in a test.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Two probes, a button and a physics world with one step a frame. "second" starts a routine in its
    /// creation hook and "first" in its opening step, so start order differs from creation order; the
    /// button (pressed in frame 2) starts a routine on "first" from its handler.
    /// </summary>
    private static TestRuntime Scenario()
    {
        var t = new TestRuntime();
        // Makes the physics step fall exactly once in each frame, so the expected lists hold one
        // world step apiece.
        t.Runtime.Clock.FixedStep = TestRuntime.FrameSeconds;
        t.Open("Order", canvas =>
        {
            // Set while the screen is being built, so it is in place for the physics step of frame
            // 1. The frame number is passed as a function because it must be read when the step is
            // logged.
            t.Runtime.Physics = new FakeWorld(t.Hooks, () => t.Frame);
            var first = t.Probe(canvas, "first", (p, hook) =>
            {
                if (hook == "open")
                {
                    // A routine logs its number at the start and after each wait, and "done" after
                    // the last one. With two waits this gives 0 in frame 1, 1 in frame 2 after the
                    // next-frame wait, and done later in frame 2 once it is drawn.
                    p.Run("first-routine", Wait.NextFrame, Wait.FrameDrawn);
                }
            });
            t.Probe(canvas, "second", (p, hook) =>
            {
                if (hook == "create")
                {
                    p.Run("second-routine", Wait.NextFrame);
                }
            });
            Ui.Button(canvas, "Go", new RectF(10, 100, 120, 40), "Go", () =>
            {
                t.Hooks.Add("go", "press", t.Frame);
                // Started by the press in frame 2, after both other routines, so its next-frame
                // wait ends in frame 3.
                first.Run("go-routine", Wait.NextFrame);
            });
        });
        // The click takes up frame 2 and the run after it frame 3, which completes the three
        // frames that the cases cover.
        t.Click(t.Runtime.Find("Go")!);
        t.Run();
        return t;
    }

    public static TheoryData<int, string[]> Frames => new()
    {
        {
            1, new[]
            {
                // Step 2: every creation hook, then every opening step, each in creation order;
                // a routine's first step runs inside the hook that starts it.
                "first:create@1", "second:create@1", "second-routine:0@1",
                "first:open@1", "first-routine:0@1", "second:open@1",
                "world:step@1", "first:physics@1", "second:physics@1",
                "first:frame@1", "second:frame@1",
                "first:draw@1", "second:draw@1", "host:drawn@1",
            }
        },
        {
            2, new[]
            {
                // The press is handled after the physics step and before the per-frame steps.
                "world:step@2", "first:physics@2", "second:physics@2",
                "go:press@2", "go-routine:0@2",
                "first:frame@2", "second:frame@2",

                // Routines resume in start order; the one started this frame waits for the next.
                "second-routine:done@2", "first-routine:1@2",
                "first:draw@2", "second:draw@2", "host:drawn@2",

                // A frame-drawn wait resumes after drawing, in the same frame.
                "first-routine:done@2",
            }
        },
        {
            3, new[]
            {
                "world:step@3", "first:physics@3", "second:physics@3",
                "first:frame@3", "second:frame@3",
                "go-routine:done@3",
                "first:draw@3", "second:draw@3", "host:drawn@3",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_frame_runs_its_steps_in_the_engine_order(int frame, string[] expected)
    {
        // The whole scenario is played again for each case, and only the entries of the frame in
        // question are compared.
        var t = Scenario();
        Assert.Equal(expected, t.Hooks.InFrame(frame));
    }

    [Fact]
    public void Once_another_screen_is_asked_for_the_outgoing_screens_steps_and_routines_rest_but_a_survivors_go_on()
    {
        var t = new TestRuntime();
        t.Runtime.RegisterScreen(new DelegateScreen("B", rt => rt.CreateObject("Root")));
        Probe keeper = null!;
        Probe worker = null!;
        t.Open("A", canvas =>
        {
            t.Probe(canvas, "leaver", (p, hook) =>
            {
                // The request comes in the middle of frame 3's per-frame steps, after leaver's own
                // step has begun and before later has had its turn.
                if (hook == "frame" && t.Frame == 3)
                {
                    t.Runtime.LoadScreen("B");
                }
            });
            t.Probe(canvas, "later");
            worker = t.Probe(canvas, "worker");
            var kept = t.Runtime.CreateObject("Kept");
            // Marks the object to outlive its screen, so keeper should go on through the switch
            // while worker, on the canvas, should not.
            t.Runtime.MarkSurvivor(kept);
            keeper = t.Probe(kept, "keeper");
        });
        // Both routines start in frame 1 with three next-frame waits, so left alone each would
        // finish in frame 4. That makes keep:done@4 and the missing work:done a direct comparison.
        worker.Run("work", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame);
        keeper.Run("keep", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame);
        t.Run(3);

        var third = t.Hooks.InFrame(3);
        Assert.Contains("leaver:frame@3", third);
        Assert.DoesNotContain("later:frame@3", third);
        // Routines resume after the per-frame steps, so by then the request has been made and
        // worker's routine is already at rest in frame 3.
        Assert.DoesNotContain(third, e => e.StartsWith("work:", StringComparison.Ordinal));
        Assert.Contains("keeper:frame@3", third);
        Assert.Contains(third, e => e.StartsWith("keep:", StringComparison.Ordinal));
        Assert.Equal("B", t.Runtime.ScreenName);
        Assert.Contains("keep:done@4", t.Hooks.Entries);
        Assert.DoesNotContain(t.Hooks.Entries, e => e.StartsWith("work:done", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loaded_screen_opens_at_the_start_of_the_next_frame_after_the_old_one_ended()
    {
        var t = new TestRuntime();
        t.Runtime.RegisterScreen(new DelegateScreen("B", rt =>
        {
            var root = rt.CreateObject("Root");
            var b1 = t.Probe(root, "b1", (p, hook) =>
            {
                // Creation hooks run once the whole screen is built, so later objects are there.
                if (hook == "create")
                {
                    t.Hooks.Add("b1", rt.Find("b3") != null ? "sees-b3" : "misses-b3", t.Frame);
                }
            });
            // A child of b1, made before b3, so the expected order b1, b2, b3 is the order of
            // creation.
            t.Probe(b1.Object, "b2");
            t.Probe(root, "b3");
        }));
        t.Open("A", canvas => t.Probe(canvas, "a", (p, hook) =>
        {
            if (hook == "frame" && t.Frame == 2)
            {
                t.Runtime.LoadScreen("B");
                // Logged straight after the request, and still "A": asking for a screen does not
                // switch to it at once.
                t.Hooks.Add("a", "screen " + t.Runtime.ScreenName, t.Frame);
            }
        }));
        t.Run(2);

        // The outgoing screen is still drawn in the frame that asked for the change; its end hook
        // waits for the start of frame 3.
        Assert.Equal(new[] { "a:frame@2", "a:screen A@2", "a:draw@2", "host:drawn@2" }, t.Hooks.InFrame(2));
        Assert.Equal(
            new[]
            {
                "a:end@3",
                "b1:create@3", "b1:sees-b3@3", "b2:create@3", "b3:create@3",
                "b1:open@3", "b2:open@3", "b3:open@3",
                "b1:frame@3", "b2:frame@3", "b3:frame@3",
                "b1:draw@3", "b2:draw@3", "b3:draw@3", "host:drawn@3",
            },
            t.Hooks.InFrame(3));
        Assert.Equal("B", t.Runtime.ScreenName);
    }

    [Fact]
    public void A_component_added_during_a_handler_opens_before_the_per_frame_steps_of_that_frame()
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            t.Probe(canvas, "old");
            Ui.Button(canvas, "Add", new RectF(10, 100, 120, 40), "Add", () => t.Probe(canvas, "new"));
        });
        // Drops the entries of frame 1, so the whole remaining log can be compared with frame 2
        // alone.
        t.Hooks.Clear();
        t.Click(t.Runtime.Find("Add")!);

        Assert.Equal(
            new[] { "new:create@2", "new:open@2", "old:frame@2", "new:frame@2", "old:draw@2", "new:draw@2", "host:drawn@2" },
            t.Hooks.Entries);
    }

    [Fact]
    public void A_component_added_during_a_per_frame_step_starts_its_steps_in_the_next_frame()
    {
        var t = new TestRuntime();
        t.Open("A", canvas => t.Probe(canvas, "maker", (p, hook) =>
        {
            // By this point in frame 2 the opening steps are over, so the new probe gets its
            // creation hook at once but has to wait until frame 3 to open.
            if (hook == "frame" && t.Frame == 2)
            {
                t.Probe(canvas, "late");
            }
        }));
        t.Run(3);

        // Draw entries are left out, so the test takes no position on whether the new probe is
        // drawn in the frame that made it.
        var steps = t.Hooks.Of("late").Where(e => !e.Contains(":draw@", StringComparison.Ordinal));
        Assert.Equal(new[] { "late:create@2", "late:open@3", "late:frame@3", "late:frame@4" }, steps.Take(4));
    }

    [Fact]
    public void Focus_and_pause_changes_reach_components_during_input_before_the_frame_steps()
    {
        var t = new TestRuntime();
        t.Open("A", canvas => t.Probe(canvas, "p"));
        t.Hooks.Clear();
        // The second pause repeats the current state and must reach nobody, which is why "pause
        // True" is expected once.
        t.Send(InputEvent.Focus(false), InputEvent.Pause(true), InputEvent.Pause(true));

        Assert.Equal(new[] { "p:focus False@2", "p:pause True@2", "p:frame@2", "p:draw@2" }, t.Hooks.Of("p"));
        Assert.False(t.Runtime.HasFocus);
        Assert.True(t.Runtime.IsPaused);
    }

    private sealed class SlowScreen : ScreenDefinition
    {
        private readonly TestRuntime _t;

        public SlowScreen(TestRuntime t) => _t = t;

        public override string Name => "Slow";

        public override void Build(Runtime runtime) => _t.Probe(runtime.CreateObject("Root"), "slow");

        /// <summary>
        /// Each value is the share of preparation finished, from 0 to 1, and the load takes one per
        /// frame.
        /// </summary>
        public override IEnumerable<float> Prepare(Runtime runtime)
        {
            yield return 0.25f;
            yield return 0.5f;
            yield return 1f;
        }
    }

    [Fact]
    public void A_background_load_reports_progress_up_to_nine_tenths_then_switches()
    {
        var t = new TestRuntime();
        t.Open("A", canvas => t.Probe(canvas, "a"));
        t.Runtime.RegisterScreen(new SlowScreen(t));
        var load = t.Runtime.LoadScreenInBackground("Slow")!;
        var seen = new List<(float Progress, bool Done, string Screen)>();
        // Four frames, 2 to 5: three take the values that Prepare yields and the fourth makes the
        // switch.
        for (var i = 0; i < 4; i++)
        {
            t.Run();
            seen.Add((load.Progress, load.IsDone, t.Runtime.ScreenName));
        }

        // Reported progress is the yielded share times 0.9: 0.25 gives 0.225, 0.5 gives 0.45 and 1
        // gives 0.9. It reaches 1 only when the new screen is in place. Rounding to three places
        // absorbs float error.
        Assert.Equal(
            new[] { (0.225f, false, "A"), (0.45f, false, "A"), (0.9f, false, "A"), (1f, true, "Slow") },
            seen.Select(s => (MathF.Round(s.Progress, 3), s.Done, s.Screen)));
        // Leaves out the per-frame and drawing entries, host:drawn included, so that only the
        // handover remains: the old screen ends before the new one is created and opened, all in
        // frame 5.
        Assert.Equal(new[] { "a:end@5", "slow:create@5", "slow:open@5" }, t.Hooks.InFrame(5).Where(e => !e.Contains("frame", StringComparison.Ordinal) && !e.Contains("draw", StringComparison.Ordinal)));
    }
}
