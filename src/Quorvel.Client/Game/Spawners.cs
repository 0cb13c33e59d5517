using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;

namespace Quorvel.Client.Game;

/// <summary>
/// Spawns obstacle patterns for as long as it lives: draws a pattern, waits the spawn interval of
/// <see cref="Fizzle"/> (its own <see cref="timeEnemie"/> on a screen without one), then creates the
/// pattern's pieces at x = 0 and the pattern's height. Game time: nothing comes while time stands still.
/// </summary>
public sealed class SpawnerEnemies : Component
{
    /// <summary>The piece templates, one for each <see cref="PieceKind"/> in its order.</summary>
    public List<SceneObject> Kinds = new();

    public IReadOnlyList<EnemyPattern> Patterns = EnemyPatterns.All;

    public float timeEnemie = 2.6f;

    /// <summary>Patterns created so far on this spawner, and the number of the last one.</summary>
    public int spawnedCount;

    public int lastPattern = -1;

    private Fizzle? _fizzle;

    public override void OnCreate()
    {
        if (!IsActive)
        {
            return;
        }

        // The first screen has no Fizzle; the spawner then keeps its own interval.
        _fizzle = Runtime.Find(GameObjects.PlayerName)?.Get<Fizzle>();
        StartRoutine(Spawn());
    }

    private IEnumerable<Wait> Spawn()
    {
        while (true)
        {
            var number = Dice.Random.Next(Patterns.Count);
            yield return Wait.Seconds(_fizzle?.timeEnemie ?? timeEnemie);
            Create(number);
        }
    }

    /// <summary>Creates the pieces of pattern <paramref name="number"/>, each an object of its own.</summary>
    public void Create(int number)
    {
        var pattern = Patterns[number];
        foreach (var piece in pattern.Pieces)
        {
            var template = Kinds[(int)piece.Kind];
            var z = template.Require<PhysicsBody>().Z;
            var obj = Runtime.Instantiate(template);
            GameObjects.MoveTo(obj, new Vector3(piece.X, pattern.Y + piece.Y, z));
        }

        spawnedCount++;
        lastPattern = number;
    }
}

/// <summary>Spawns one of five clouds every 1.5 to 3 s of game time, at a random x from −2.5 to 2.5.</summary>
public sealed class SpawnCloud : Component
{
    public List<SceneObject> Clouds = new();

    public override void OnCreate()
    {
        if (IsActive)
        {
            StartRoutine(Spawn());
        }
    }

    private IEnumerable<Wait> Spawn()
    {
        while (true)
        {
            var number = Dice.Random.Next(Clouds.Count);
            yield return Wait.Seconds(1.5 + Dice.Random.NextDouble() * 1.5);
            var template = Clouds[number];
            var at = template.Require<PhysicsBody>();
            var obj = Runtime.Instantiate(template);
            GameObjects.MoveTo(obj, new Vector3((float)(Dice.Random.NextDouble() * 5 - 2.5), at.Position.Y, at.Z));
        }
    }
}
