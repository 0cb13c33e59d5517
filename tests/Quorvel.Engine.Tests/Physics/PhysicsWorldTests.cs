/*
 * Checks PhysicsWorld as the runtime drives it: contacts, layers, impulses, gravity, stopped time,
 * and bodies that are hidden, destroyed or cloned. Every test builds a Scene, gives it bodies and
 * advances it with Steps, whose frame time equals the fixed step, so n frames are n physics steps
 * of 0.02 s while the time scale is 1. Results are read from the bodies themselves or from
 * Scene.Contacts, which turns the shared hook log into one object's contact history.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public sealed class PhysicsWorldTests
{
    private const float Step = 1f / 50;

    /// <summary>A screen with a world without gravity, run in steps of exactly one physics step.</summary>
    private sealed class Scene
    {
        public Scene(Vector2? gravity = null)
        {
            // Set before Open, since opening the screen already runs a frame.
            T.Runtime.Clock.FixedStep = Step;
            World = new PhysicsWorld(gravity ?? Vector2.Zero);
            T.Open("World", canvas => T.Runtime.Physics = World);
        }

        public TestRuntime T { get; } = new();

        public PhysicsWorld World { get; }

        public SceneObject Canvas => T.Canvas;

        public (Probe Probe, PhysicsBody Body) Add(string name, BodyKind kind, Vector2 at, params Collider[] colliders)
        {
            var obj = Canvas.CreateChild(name, default);
            // With GravityScale 0 a body stays put even in a world with gravity, so a test has to
            // opt in body by body.
            var body = obj.AddComponent(new PhysicsBody { Kind = kind, Colliders = colliders.ToList(), GravityScale = 0 });
            body.Position = at;
            // The probe's Id equals the object's name, so Contacts can be asked by that name.
            var probe = obj.AddComponent(new Probe { Id = name, Hooks = T.Hooks });
            return (probe, body);
        }

        public void Steps(int n) => T.Run(n, Step);

        /// <summary>The contact hooks one object got, in order, with repeats of one kind folded.</summary>
        public List<string> Contacts(string who) => T.Hooks.Of(who)
            .Select(e => e[(who.Length + 1)..e.IndexOf('@', StringComparison.Ordinal)])
            .Where(e => e.StartsWith("trigger", StringComparison.Ordinal) || e.StartsWith("collision", StringComparison.Ordinal))
            .Aggregate(new List<string>(), (list, e) =>
            {
                // An entry such as Rock:collision-enter Pad@24 arrives here as collision-enter
                // Pad. Only the last one kept is compared, so a second visit after an exit still
                // shows; repeats that alternate between two partners are not folded.
                if (list.Count == 0 || list[^1] != e)
                {
                    list.Add(e);
                }

                return list;
            });
    }

    [Theory]
    [InlineData(false, "collision")]
    [InlineData(true, "trigger")]
    public void A_pair_enters_stays_and_exits_and_both_sides_hear_of_it(bool sensor, string kind)
    {
        var s = new Scene();
        var (_, rock) = s.Add("Rock", BodyKind.Dynamic, new Vector2(0, 3), Collider.Circle(0.5f));
        s.Add("Pad", BodyKind.Kinematic, Vector2.Zero, Collider.Box(2, 0.5f) with { IsSensor = sensor });

        // Falls into the pad at 5 units a second, sits there, then is carried off sideways.
        rock.Velocity = new Vector2(0, -5);
        // They touch at about y = 0.75, half the pad's height plus the radius, some 23 steps in.
        // The solid pad stops the rock there, but a sensor lets it fall on to about y = -1 by step
        // 40, past the pad, so in that case the exit comes before the move below.
        s.Steps(40);
        rock.Position = new Vector2(6, 0);
        rock.Velocity = Vector2.Zero;
        s.Steps(3);

        var expected = new[] { $"{kind}-enter", $"{kind}-stay", $"{kind}-exit" };
        Assert.Equal(expected.Select(e => e + " Pad"), s.Contacts("Rock"));
        Assert.Equal(expected.Select(e => e + " Rock"), s.Contacts("Pad"));
        // Contacts has folded repeats away, so the raw log is needed to prove a single enter.
        Assert.Single(s.T.Hooks.Of("Rock"), e => e.StartsWith("Rock:" + kind + "-enter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_collision_stops_a_body_where_a_trigger_lets_it_through()
    {
        var wall = new Scene();
        var (_, a) = wall.Add("Ball", BodyKind.Dynamic, new Vector2(0, 2), Collider.Circle(0.25f));
        wall.Add("Wall", BodyKind.Static, Vector2.Zero, Collider.Box(4, 0.5f));
        a.Velocity = new Vector2(0, -4);
        wall.Steps(60);

        var gate = new Scene();
        var (_, b) = gate.Add("Ball", BodyKind.Dynamic, new Vector2(0, 2), Collider.Circle(0.25f));
        gate.Add("Gate", BodyKind.Static, Vector2.Zero, Collider.Box(4, 0.5f) with { IsSensor = true });
        b.Velocity = new Vector2(0, -4);
        gate.Steps(60);

        // The ball rests at about 0.5, its radius of 0.25 plus half the wall's height. Through the
        // gate, 60 steps at 4 units a second cover 4.8 units, from 2 down to -2.8.
        Assert.InRange(a.Position.Y, 0.4f, 0.6f);
        Assert.True(b.Position.Y < -2, $"went through to {b.Position.Y}");
    }

    [Fact]
    public void Layers_keep_apart_what_their_masks_leave_out()
    {
        var s = new Scene();
        // Layer and Mask are bits, and both sides have to accept each other. Wall accepts every
        // layer, but Ghost's mask 4 leaves out Wall's layer 1, so they overlap without contact.
        // Ghost and Net accept each other: mask 4 takes layer 4, and mask 2 takes layer 2.
        s.Add("Ghost", BodyKind.Dynamic, Vector2.Zero, Collider.Circle(0.5f) with { Layer = 2, Mask = 4 });
        s.Add("Wall", BodyKind.Static, Vector2.Zero, Collider.Box(2, 2) with { Layer = 1, Mask = ushort.MaxValue });
        s.Add("Net", BodyKind.Static, Vector2.Zero, Collider.Box(2, 2) with { Layer = 4, Mask = 2, IsSensor = true });
        s.Steps(3);

        Assert.Equal(new[] { "trigger-enter Net", "trigger-stay Net" }, s.Contacts("Ghost"));
        Assert.Empty(s.Contacts("Wall"));
    }

    [Fact]
    public void An_impulse_changes_the_velocity_by_impulse_over_mass()
    {
        var s = new Scene();
        var (_, body) = s.Add("Box", BodyKind.Dynamic, Vector2.Zero, Collider.Box(1, 1));
        body.Mass = 2;
        s.Steps(1);
        // With mass 2 the velocity becomes (4 ÷ 2, -6 ÷ 2) = (2, -3). The 50 steps that follow
        // make one second, so x ends near 2 if the speed holds.
        body.AddImpulse(new Vector2(4, -6));
        s.Steps(50);

        Assert.Equal(2f, body.Velocity.X, 3);
        Assert.Equal(-3f, body.Velocity.Y, 3);
        Assert.Equal(2f, body.Position.X, 1);
    }

    [Fact]
    public void Each_body_falls_by_its_own_share_of_gravity_and_damping_slows_it_to_a_top_speed()
    {
        var s = new Scene(new Vector2(0, -10));
        // The bodies stand three units apart so that they do not touch, and gravity and damping
        // alone decide their speeds.
        var (_, full) = s.Add("Full", BodyKind.Dynamic, new Vector2(-3, 0), Collider.Circle(0.1f));
        var (_, half) = s.Add("Half", BodyKind.Dynamic, new Vector2(0, 0), Collider.Circle(0.1f));
        var (_, none) = s.Add("None", BodyKind.Dynamic, new Vector2(3, 0), Collider.Circle(0.1f));
        var (_, damped) = s.Add("Damped", BodyKind.Dynamic, new Vector2(6, 0), Collider.Circle(0.1f));
        full.GravityScale = 1;
        half.GravityScale = 0.5f;
        damped.GravityScale = 0.3f;
        damped.LinearDamping = 1;
        s.Steps(50);

        Assert.Equal(-10f, full.Velocity.Y, 1);
        Assert.Equal(-5f, half.Velocity.Y, 1);
        Assert.Equal(Vector2.Zero, none.Velocity);
        // About gravity ÷ damping (the solver damps by 1 − step × damping, a step's worth less).
        s.Steps(500);
        // 10 × 0.3 ÷ 1 gives 3, and 2 percent less for one step gives 2.94. The first second is
        // too short to settle at that speed, hence the 500 further steps.
        Assert.InRange(damped.Velocity.Y, -3.02f, -2.9f);
    }

    [Fact]
    public void Time_scale_zero_stops_the_world_and_game_time_waits_until_it_runs_again()
    {
        var s = new Scene(new Vector2(0, -10));
        var (probe, body) = s.Add("Stone", BodyKind.Dynamic, Vector2.Zero, Collider.Circle(0.2f));
        body.GravityScale = 1;
        s.Steps(5);
        var before = body.Position;
        var seen = s.T.Hooks.Entries.Count(e => e.StartsWith("Stone:physics", StringComparison.Ordinal));

        s.T.Runtime.Clock.TimeScale = 0;
        // Started while time stands still, so the 120 frames must not shorten it. The 6 steps run
        // later give 0.12 s, enough for the 0.1 s asked for.
        probe.Run("wait", Wait.Seconds(0.1));
        s.T.Run(120);

        // An exact comparison works because not one step may run; the stone is already falling, so
        // a single step would move it.
        Assert.Equal(before, body.Position);
        Assert.Equal(seen, s.T.Hooks.Entries.Count(e => e.StartsWith("Stone:physics", StringComparison.Ordinal)));
        Assert.DoesNotContain("wait:done", s.T.Hooks.Entries.Select(e => e[..e.IndexOf('@', StringComparison.Ordinal)]));

        s.T.Runtime.Clock.TimeScale = 1;
        s.Steps(6);
        Assert.True(body.Position.Y < before.Y);
        Assert.Contains("wait:done", s.T.Hooks.Entries.Select(e => e[..e.IndexOf('@', StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_destroyed_or_hidden_body_leaves_the_world_and_its_partner_hears_the_exit()
    {
        var s = new Scene();
        s.Add("Area", BodyKind.Static, Vector2.Zero, Collider.Box(4, 4) with { IsSensor = true });
        var (gone, _) = s.Add("Gone", BodyKind.Dynamic, Vector2.Zero, Collider.Circle(0.3f));
        var (hidden, _) = s.Add("Hidden", BodyKind.Dynamic, new Vector2(1, 0), Collider.Circle(0.3f));
        // Two steps give each partner one enter and one stay. More steps could make the stays of
        // Gone and Hidden alternate in Area's history, where Contacts does not fold them, and the
        // exact lists below would no longer match.
        s.Steps(2);
        Assert.Equal(3, s.World.BodyCount);

        s.T.Runtime.Destroy(gone.Object);
        hidden.Object.SetActive(false);
        s.Steps(2);
        // Only the destroyed body drops out of the count. The hidden one is still counted,
        // although Area is told of its exit.
        Assert.Equal(2, s.World.BodyCount);
        Assert.Equal(new[] { "trigger-enter Gone", "trigger-stay Gone", "trigger-exit Gone" }, s.Contacts("Area").Where(c => c.EndsWith("Gone", StringComparison.Ordinal)));
        Assert.Equal("trigger-exit Hidden", s.Contacts("Area").Last(c => c.EndsWith("Hidden", StringComparison.Ordinal)));

        // Shown again, it comes back as a new contact.
        hidden.Object.SetActive(true);
        s.Steps(3);
        Assert.Equal(
            new[] { "trigger-enter Hidden", "trigger-stay Hidden", "trigger-exit Hidden", "trigger-enter Hidden", "trigger-stay Hidden" },
            s.Contacts("Area").Where(c => c.EndsWith("Hidden", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_clone_of_a_template_gets_its_own_body_where_the_template_was_placed()
    {
        var s = new Scene();
        var holder = s.Canvas.CreateChild("Templates", default);
        // Hides the template through its holder, which keeps its body out of the world: the count
        // is still 0 after a step.
        holder.SetActive(false);
        var template = holder.CreateChild("Rock", default);
        var tb = template.AddComponent(new PhysicsBody { Colliders = { Collider.Circle(0.5f) }, GravityScale = 0 });
        tb.Position = new Vector2(1, 6);
        s.Steps(1);
        Assert.Equal(0, s.World.BodyCount);

        // The clones are simulated although the template is not, and they start from the position
        // stored in the template's component, (1, 6).
        var a = s.T.Runtime.Instantiate(template).Require<PhysicsBody>();
        var b = s.T.Runtime.Instantiate(template).Require<PhysicsBody>();
        // Now two units from the other clone, with radii of 0.5, so they do not touch. The impulse
        // given to a must leave b exactly here, and moving b must not move the template.
        b.Position = new Vector2(-1, 6);
        a.AddImpulse(new Vector2(0, -1));
        s.Steps(10);

        Assert.Equal(2, s.World.BodyCount);
        Assert.True(a.IsSimulated && b.IsSimulated && !tb.IsSimulated);
        Assert.Equal(1f, a.Position.X, 3);
        Assert.True(a.Position.Y < 6);
        Assert.Equal(new Vector2(-1, 6), b.Position);
        Assert.Equal(new Vector2(1, 6), tb.Position);
    }

    [Fact]
    public void A_shape_can_report_its_contacts_to_a_child_object()
    {
        var s = new Scene();
        var player = s.Canvas.CreateChild("Player", default);
        player.AddComponent(new Probe { Id = "Player", Hooks = s.T.Hooks });
        player.CreateChild("Balloon", default).AddComponent(new Probe { Id = "Balloon", Hooks = s.T.Hooks });
        // Two circles, one above and one below the centre: the first names the child Balloon as
        // its receiver, the second leaves its contacts with the object that carries the body.
        player.AddComponent(new PhysicsBody
        {
            Kind = BodyKind.Kinematic,
            Colliders = { Collider.Circle(0.3f, new Vector2(0, 1)) with { ReportTo = "Balloon" }, Collider.Circle(0.3f, new Vector2(0, -1)) },
        });
        // Placed at the centre of its circle, as Low is below, so both overlap from the start and
        // two steps are enough for an enter and a stay.
        s.Add("High", BodyKind.Dynamic, new Vector2(0, 1), Collider.Circle(0.2f));
        s.Add("Low", BodyKind.Dynamic, new Vector2(0, -1), Collider.Circle(0.2f));
        s.Steps(2);

        Assert.Equal(new[] { "collision-enter High", "collision-stay High" }, s.Contacts("Balloon"));
        Assert.Equal(new[] { "collision-enter Low", "collision-stay Low" }, s.Contacts("Player"));
        // The redirect holds for the partner too: High is told that it touched Balloon, not
        // Player.
        Assert.Equal(new[] { "collision-enter Balloon", "collision-stay Balloon" }, s.Contacts("High"));
    }
}
