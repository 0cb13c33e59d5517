using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;

#pragma warning disable CS8981 // The bar keeps the name its screens know it by.

namespace Quorvel.Client.Game;

/// <summary>
/// The push of a bouncing obstacle that the player touched, from where it stands against its
/// reference point: away sideways and up, straight up near the point.
/// </summary>
public static class Bounce
{
    /// <param name="test">The obstacle's reference point.</param>
    /// <param name="own">Where the obstacle is.</param>
    /// <param name="s">The obstacle's speed.</param>
    /// <param name="straightUp">The upward push near the reference point.</param>
    public static Vector2 Impulse(Vector2 test, Vector2 own, float s, float straightUp)
    {
        var d = test.X - own.X;
        if (d > 0.3f)
        {
            return new Vector2(-s, s);
        }

        if (d < -0.3f)
        {
            return new Vector2(s, s);
        }

        if (d > -0.3f && d < 0.3f)
        {
            return new Vector2(0, straightUp);
        }

        // Exactly 0.3 either side.
        return test.Y - own.Y < 0 ? new Vector2(s, 0) : Vector2.Zero;
    }
}

/// <summary>A crate: pushed away once, on its first contact with the player.</summary>
public sealed class EnemieFo : Component
{
    public const float Speed = 7f;

    /// <summary>The reference point (the template's; the origin when none is set).</summary>
    public Vector2 test;

    private bool _touched;

    public override void OnCollisionEnter(SceneObject other)
    {
        if (_touched || other.Tag != GameTags.Player)
        {
            return;
        }

        _touched = true;
        var body = Object.Require<PhysicsBody>();
        body.AddImpulse(Bounce.Impulse(test, body.Position, Speed, 1.6f * Speed));
    }
}

/// <summary>A wooden bar: pushed on every physics step it touches the player.</summary>
public sealed class thanhgo : Component
{
    public const float Speed = 5f;

    /// <summary>The reference point (the template's; the origin when none is set).</summary>
    public Vector2 test;

    public override void OnCollisionEnter(SceneObject other) => Push(other);

    public override void OnCollisionStay(SceneObject other) => Push(other);

    private void Push(SceneObject other)
    {
        if (other.Tag != GameTags.Player)
        {
            return;
        }

        var body = Object.Require<PhysicsBody>();
        body.AddImpulse(Bounce.Impulse(test, body.Position, Speed, Speed));
    }
}
