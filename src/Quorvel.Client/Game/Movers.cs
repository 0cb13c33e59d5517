using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;

#pragma warning disable CS8981 // The movers keep the names their screens know them by.

namespace Quorvel.Client.Game;

/// <summary>The dice of the game's spawners and movers: one per thread, as the engine runs on one.</summary>
internal static class Dice
{
    [ThreadStatic]
    private static Random? _random;

    public static Random Random => _random ??= new Random();
}

/// <summary>A cloud: one sideways push when created, at a speed from −5 to 4 (0 becomes 4).</summary>
public sealed class cloudgo : Component
{
    public int s;

    public override void OnCreate()
    {
        // A template (inactive) keeps still; its clones push off when they are created.
        if (!IsActive)
        {
            return;
        }

        s = Dice.Random.Next(-5, 5);
        if (s == 0)
        {
            s = 4;
        }

        Object.Require<PhysicsBody>().AddImpulse(new Vector2(0.5f * s, 0));
    }
}

/// <summary>An arrow flying right: one push when created, at speed 3 or 4.</summary>
public sealed class cungten2go : Component
{
    public int s;

    public override void OnCreate()
    {
        // A template (inactive) keeps still; its clones push off when they are created.
        if (!IsActive)
        {
            return;
        }

        s = Dice.Random.Next(3, 5);
        Object.Require<PhysicsBody>().AddImpulse(new Vector2(0.5f * s, 0));
    }
}

/// <summary>An arrow flying left: one push when created, at speed 3 or 4.</summary>
public sealed class cungten2go1 : Component
{
    public int s;

    public override void OnCreate()
    {
        // A template (inactive) keeps still; its clones push off when they are created.
        if (!IsActive)
        {
            return;
        }

        s = Dice.Random.Next(3, 5);
        Object.Require<PhysicsBody>().AddImpulse(new Vector2(-0.5f * s, 0));
    }
}
