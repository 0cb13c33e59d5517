using System.Numerics;
using Quorvel.Engine.Core;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Quorvel.Engine.Physics;

public enum BodyKind
{
    /// <summary>Never moves.</summary>
    Static,

    /// <summary>Moved by code; pushes dynamic bodies, is pushed by nothing.</summary>
    Kinematic,

    /// <summary>Moved by gravity, impulses and contacts.</summary>
    Dynamic,
}

/// <summary>
/// An object's place in the 2D world and, in a running world, its physics body. The body is made when
/// the object is created active in a screen that has a <see cref="PhysicsWorld"/>, and removed with the
/// object. Templates (inactive) keep only their placement, which their clones start from.
/// </summary>
public sealed class PhysicsBody : Component
{
    public BodyKind Kind = BodyKind.Dynamic;

    public List<Collider> Colliders = new();

    private float _mass = 1f;
    private float _damping;

    /// <summary>Depth for drawing: larger is further back.</summary>
    public float Z;

    private Vector2 _position;
    private Vector2 _velocity;
    private AetherBody? _body;
    private PhysicsWorld? _world;

    /// <summary>The body's mass; an impulse changes its velocity by impulse ÷ mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(value, 1e-4f);
            if (_body != null && Kind == BodyKind.Dynamic)
            {
                _body.Mass = _mass;
            }
        }
    }

    /// <summary>Slows the body down over time; a body falling under gravity tops out at about gravity ÷ damping.</summary>
    public float LinearDamping
    {
        get => _damping;
        set
        {
            _damping = value;
            if (_body != null)
            {
                _body.LinearDamping = value;
            }
        }
    }

    /// <summary>How much of the world's gravity pulls this body: 0 none, 1 all of it.</summary>
    public float GravityScale = 1f;

    /// <summary>Whether the body is in a running world.</summary>
    public bool IsSimulated => _body != null;

    public Vector2 Position
    {
        get => _body != null ? PhysicsWorld.ToNumerics(_body.Position) : _position;
        set
        {
            _position = value;
            _body?.SetTransform(PhysicsWorld.ToAether(value), 0);
        }
    }

    public Vector2 Velocity
    {
        get => _body != null ? PhysicsWorld.ToNumerics(_body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (_body != null)
            {
                _body.LinearVelocity = PhysicsWorld.ToAether(value);
            }
        }
    }

    /// <summary>Changes the velocity by impulse ÷ mass at once (dynamic bodies only, as the solver has it).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Kind != BodyKind.Dynamic)
        {
            return;
        }

        if (_body != null)
        {
            _body.ApplyLinearImpulse(PhysicsWorld.ToAether(impulse));
        }
        else
        {
            _velocity += impulse / _mass;
        }
    }

    public override void OnCreate()
    {
        if (IsActive && Runtime.Physics is PhysicsWorld world)
        {
            _world = world;
            _body = world.Add(this, _position, _velocity);
        }
    }

    public override void OnEnded()
    {
        if (_world != null && _body != null)
        {
            _world.Remove(this, _body);
        }

        _body = null;
        _world = null;
    }

    protected override void OnCloned()
    {
        // The template's body (if it had one) stays with the template; the clone makes its own when created.
        _position = Position;
        _velocity = Velocity;
        _body = null;
        _world = null;
    }
}
