/*
 * Runs a screen's bodies through the Aether solver and reports which scene objects touch.
 * PhysicsBody calls Add and Remove as its object comes and goes; each fixture is tagged with the
 * object that hears its contacts and that object's id. Step applies gravity, advances the solver
 * and lets Collect rebuild the touching pairs, keeping the previous set beside the new one.
 * DeliverContacts compares the two sets, so it belongs once after each Step: a second call would
 * repeat the same reports.
 */
using Quorvel.Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The 2D physics world of a screen, on Aether.Physics2D. After each step it turns the solver's
/// touching contacts into enter, stay and exit reports per pair of objects: a pair touching now and
/// not before enters, one touching in both stays, one touching before and not now exits. A pair where
/// either shape is a sensor is a trigger contact, otherwise a collision.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld
{
    private readonly World _world;
    private Vector2 _gravity;
    private readonly List<(PhysicsBody Component, AetherBody Body)> _bodies = new();
    private readonly Dictionary<SceneObject, int> _ownerIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, int> _ownerUses = new(ReferenceEqualityComparer.Instance);
    private List<Touch> _now = new();
    private List<Touch> _before = new();
    private HashSet<long> _nowKeys = new();
    private HashSet<long> _beforeKeys = new();
    private int _nextOwnerId = 1;

    public PhysicsWorld(Vector2 gravity)
    {
        // Gravity is applied body by body, each with its own scale.
        _world = new World(AetherVector.Zero);
        _gravity = gravity;
    }

    public Vector2 Gravity
    {
        get => _gravity;
        set => _gravity = value;
    }

    /// <summary>Bodies in the world right now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs of objects touching after the last step.</summary>
    public int TouchingPairs => _now.Count;

    public void Step(float seconds)
    {
        // A hidden object takes no part: its contacts end, and come back when it is shown again.
        foreach (var (component, body) in _bodies)
        {
            var active = component.IsActive;
            if (body.Enabled != active)
            {
                body.Enabled = active;
            }

            if (active && body.BodyType == BodyType.Dynamic && component.GravityScale != 0)
            {
                // The force is scaled by mass, so the fall does not depend on it: gravity -10,
                // scale 0.5 and mass 4 give a force of -20 and an acceleration of -5. The solver
                // drops forces after a step, hence the call on every step.
                body.ApplyForce(ToAether(_gravity * (component.GravityScale * body.Mass)));
            }
        }

        _world.Step(seconds);
        Collect();
    }

    /// <summary>
    /// The sink must not step the world, because Step swaps and refills the collections read here.
    /// </summary>
    public void DeliverContacts(Action<SceneObject, SceneObject, ContactKind> sink)
    {
        foreach (var t in _now)
        {
            var kind = _beforeKeys.Contains(t.Key)
                ? (t.Sensor ? ContactKind.TriggerStay : ContactKind.CollisionStay)
                : (t.Sensor ? ContactKind.TriggerEnter : ContactKind.CollisionEnter);
            sink(t.A, t.B, kind);
            sink(t.B, t.A, kind);
        }

        foreach (var t in _before)
        {
            // A body removed since the last step has no contacts left, so its pairs end here too,
            // and the sink may get an object whose body is gone.
            if (!_nowKeys.Contains(t.Key))
            {
                var kind = t.Sensor ? ContactKind.TriggerExit : ContactKind.CollisionExit;
                sink(t.A, t.B, kind);
                sink(t.B, t.A, kind);
            }
        }
    }

    internal AetherBody Add(PhysicsBody component, Vector2 position, Vector2 velocity)
    {
        var type = component.Kind switch
        {
            BodyKind.Static => BodyType.Static,
            BodyKind.Kinematic => BodyType.Kinematic,
            _ => BodyType.Dynamic,
        };
        var body = _world.CreateBody(ToAether(position), 0, type);
        body.FixedRotation = true;
        body.LinearDamping = component.LinearDamping;
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        body.Tag = component;
        foreach (var c in component.Colliders)
        {
            // CreateRectangle takes half extents, so a box of 2 by 1 passes 1 and 0.5; a circle
            // reads its radius from Size.X alone.
            Shape shape = c.Shape == ColliderShape.Box
                ? new PolygonShape(PolygonTools.CreateRectangle(c.Size.X / 2, c.Size.Y / 2, ToAether(c.Offset), 0), 1f)
                : new CircleShape(c.Size.X, 1f) { Position = ToAether(c.Offset) };
            var fixture = body.CreateFixture(shape);
            fixture.IsSensor = c.IsSensor;
            fixture.Restitution = c.Restitution;
            fixture.Friction = c.Friction;
            fixture.CollisionCategories = (Category)c.Layer;
            fixture.CollidesWith = (Category)c.Mask;
            var owner = c.ReportTo.Length == 0 ? component.Object : component.Object.Find(c.ReportTo) ?? component.Object;
            fixture.Tag = new Owner(owner, OwnerId(owner));
        }

        if (type == BodyType.Dynamic)
        {
            // Set after the fixtures, since adding a shape with density makes the solver work the
            // mass out again.
            body.Mass = component.Mass;
        }

        body.LinearVelocity = ToAether(velocity);
        _bodies.Add((component, body));
        return body;
    }

    internal void Remove(PhysicsBody component, AetherBody body)
    {
        foreach (var f in body.FixtureList)
        {
            if (f.Tag is Owner o)
            {
                ReleaseOwner(o.Object);
            }
        }

        _world.Remove(body);
        var i = _bodies.FindIndex(b => ReferenceEquals(b.Body, body));
        if (i >= 0)
        {
            // Order does not matter here: swap with the last, so a removal costs no shift.
            _bodies[i] = _bodies[^1];
            _bodies.RemoveAt(_bodies.Count - 1);
        }
    }

    private void Collect()
    {
        (_before, _now) = (_now, _before);
        (_beforeKeys, _nowKeys) = (_nowKeys, _beforeKeys);
        // After the swap these hold the results of two steps ago, so they are emptied before being
        // refilled.
        _now.Clear();
        _nowKeys.Clear();
        foreach (var contact in _world.ContactList)
        {
            if (!contact.IsTouching || !contact.Enabled)
            {
                continue;
            }

            var fa = contact.FixtureA;
            var fb = contact.FixtureB;
            // Equal ids mean two shapes that report to the same object, which is no contact
            // between objects.
            if (fa.Tag is not Owner a || fb.Tag is not Owner b || a.Id == b.Id)
            {
                continue;
            }

            // The smaller id goes in the upper 32 bits, so a pair has one key in either order: 3
            // and 7 give 3 × 2^32 + 7 = 12884901895.
            var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
            // Several shapes of the same two objects may touch at once; only the first contact
            // found is kept, and it sets the sensor flag.
            if (_nowKeys.Add(key))
            {
                _now.Add(new Touch(a.Object, b.Object, key, fa.IsSensor || fb.IsSensor));
            }
        }
    }

    private int OwnerId(SceneObject owner)
    {
        if (!_ownerIds.TryGetValue(owner, out var id))
        {
            // Numbers only go up and a released one is not handed out again, so a new object
            // cannot inherit the pairs of one just removed.
            id = _nextOwnerId++;
            _ownerIds[owner] = id;
        }

        _ownerUses[owner] = _ownerUses.GetValueOrDefault(owner) + 1;
        return id;
    }

    /// <summary>
    /// With two fixtures the first release leaves a count of 1 and keeps the id; the second drops
    /// both entries, so the dictionaries no longer hold the object.
    /// </summary>
    private void ReleaseOwner(SceneObject owner)
    {
        var uses = _ownerUses.GetValueOrDefault(owner) - 1;
        if (uses > 0)
        {
            _ownerUses[owner] = uses;
            return;
        }

        _ownerUses.Remove(owner);
        _ownerIds.Remove(owner);
    }

    internal static AetherVector ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNumerics(AetherVector v) => new(v.X, v.Y);

    private sealed record Owner(SceneObject Object, int Id);

    private readonly record struct Touch(SceneObject A, SceneObject B, long Key, bool Sensor);
}
