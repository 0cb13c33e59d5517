/*
 * Checks how the runtime drives an IPhysicsWorld from its clock, turning scaled frame time into
 * steps of fixed size, up to a cap per frame. Within a step the world advances, then its contacts
 * reach the objects, then the physics hooks run. Start hands out a FakeWorld, which records its
 * steps and passes on contacts queued with Touch; the last test uses a world that throws instead.
 */
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Tests.Core;

public sealed class PhysicsTests
{
    /// <summary>Opens a screen with a world; the opening frame runs with time stopped, so no game time is left over.</summary>
    private static (TestRuntime T, FakeWorld World) Start(float fixedStep, int maxSteps = 8)
    {
        var t = new TestRuntime();
        var world = new FakeWorld(t.Hooks, () => t.Frame);
        t.Runtime.Clock.FixedStep = fixedStep;
        t.Runtime.Clock.MaxStepsPerFrame = maxSteps;
        // Has to be set before Open; time left over from frame 1 could add a step to the counts
        // the tests expect.
        t.Runtime.Clock.TimeScale = 0;
        t.Open("Game", canvas =>
        {
            t.Runtime.Physics = world;
            t.Probe(canvas, "body");
        });
        t.Runtime.Clock.TimeScale = 1;
        t.Hooks.Clear();
        return (t, world);
    }

    /// <summary>
    /// Expected steps are frames × frame time × scale ÷ step: 60 frames of 1/60 s make 50 steps of
    /// 0.02 s, while 3 frames make 0.05 s, so 2 steps with 0.01 s left. In the last row 50 steps
    /// are due in one frame, but the cap of 8 applies.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f / 60, 60, 1f, 50)]
    [InlineData(0.02f, 1f / 60, 3, 1f, 2)]
    [InlineData(0.02f, 1f / 60, 60, 0.5f, 25)]
    [InlineData(0.02f, 1f / 60, 60, 0f, 0)]
    [InlineData(1f / 60, 1f / 30, 10, 1f, 20)]
    [InlineData(0.02f, 1f, 1, 1f, 8)]
    public void Physics_steps_follow_game_time_in_fixed_steps(float step, float frame, int frames, float scale, int expected)
    {
        var (t, world) = Start(step);
        t.Runtime.Clock.TimeScale = scale;
        t.Run(frames, frame);

        Assert.Equal(expected, world.Steps.Count);
        Assert.All(world.Steps, s => Assert.Equal(step, s));
        Assert.Equal(expected, t.Hooks.Of("body").Count(e => e.StartsWith("body:physics@", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_does_not_catch_up_afterwards()
    {
        var (t, world) = Start(0.02f, maxSteps: 4);
        t.Run(1, 2f);
        Assert.Equal(4, world.Steps.Count);

        // These frames add 0.05 s, worth 2 steps. Had the 1.92 s beyond the cap been kept, each
        // frame would run 4 steps, 12 in all.
        t.Run(3, 1f / 60);
        Assert.Equal(4 + 2, world.Steps.Count);
    }

    [Fact]
    public void Each_step_advances_the_world_then_delivers_its_contacts_then_runs_the_physics_steps()
    {
        var (t, world) = Start(1f / 60);
        var body = t.Runtime.Find("body")!;
        var wall = t.Runtime.Find("Canvas")!.CreateChild("Wall", default);
        // Contacts queued here are delivered in this order after the world's step. Wall has no
        // Probe, so the log shows only the body's side.
        world.Touch(body, wall, ContactKind.TriggerEnter);
        world.Touch(body, wall, ContactKind.CollisionEnter);
        t.Run();
        world.Touch(body, wall, ContactKind.TriggerStay);
        world.Touch(body, wall, ContactKind.CollisionStay);
        t.Run();

        Assert.Equal(
            new[]
            {
                "world:step@2", "body:trigger-enter Wall@2", "body:collision-enter Wall@2", "body:physics@2",
                "world:step@3", "body:trigger-stay Wall@3", "body:collision-stay Wall@3", "body:physics@3",
            },
            t.Hooks.Entries.Where(e => !e.Contains(":frame@", StringComparison.Ordinal) && !e.Contains("draw", StringComparison.Ordinal)));
    }

    [Fact]
    public void Contacts_skip_hidden_and_destroyed_objects()
    {
        var (t, world) = Start(1f / 60);
        var canvas = t.Runtime.Find("Canvas")!;
        var hidden = t.Probe(canvas, "hidden");
        var gone = t.Probe(canvas, "gone");
        hidden.Object.SetActive(false);
        t.Runtime.Destroy(gone.Object);
        var other = canvas.CreateChild("Other", default);
        world.Touch(hidden.Object, other, ContactKind.TriggerEnter);
        world.Touch(gone.Object, other, ContactKind.TriggerEnter);
        t.Run();

        Assert.DoesNotContain(t.Hooks.Entries, e => e.Contains("trigger", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Hooks.Entries, e => e.StartsWith("hidden:physics", StringComparison.Ordinal));
    }

    [Fact]
    public void A_physics_world_that_throws_is_logged_and_the_frame_goes_on()
    {
        // Start would stop time in the opening frame; here that frame has to take a step, so that
        // the failure falls in frame 1.
        var t = new TestRuntime();
        t.Runtime.Clock.FixedStep = 1f / 60;
        t.Open("Game", canvas =>
        {
            t.Runtime.Physics = new ThrowingWorld();
            t.Probe(canvas, "body");
        });

        Assert.Contains("body:physics@1", t.Hooks.Entries);
        Assert.Contains("host:drawn@1", t.Hooks.Entries);
        Assert.Contains(t.Log.Lines, l => l.Contains("solver blew up", StringComparison.Ordinal));
    }

    private sealed class ThrowingWorld : IPhysicsWorld
    {
        public void Step(float seconds) => throw new InvalidOperationException("solver blew up");

        public void DeliverContacts(Action<SceneObject, SceneObject, ContactKind> sink)
        {
        }
    }
}
