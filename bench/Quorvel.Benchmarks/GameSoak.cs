using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Platform;

namespace Quorvel.Benchmarks;

/// <summary>
/// Ten minutes of play in the headless host (36,000 frames of 1/60 s), a pointer sweeping to and fro,
/// every game over restarted at once. Prints, each minute, the live objects, bodies, log lines and the
/// heap after a full collection: all must stay flat.
/// </summary>
internal static class GameSoak
{
    public static void Print(int minutes)
    {
        using var game = new GameFixture();
        var runs = 0;
        Console.WriteLine("minute  runs  roots  obstacles  bodies  log lines  heap KiB");
        for (var frame = 1; frame <= minutes * 3600; frame++)
        {
            game.Point(new Vector2(240 + 170 * MathF.Sin(frame / 50f), 600 + 60 * MathF.Sin(frame / 23f)));
            game.Host.Step();
            if (game.Fizzle.btnReStarGame.Object.ActiveSelf)
            {
                runs++;
                game.Fizzle.ReStar();
            }

            if (frame % 3600 == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Console.WriteLine($"{frame / 3600,6}  {runs,4}  {game.Runtime.Roots.Count,5}  {game.Obstacles,9}  {((PhysicsWorld)game.Runtime.Physics!).BodyCount,6}  {((MemoryLog)game.Runtime.Log).Lines.Count,9}  {GC.GetTotalMemory(true) / 1024,8}");
            }
        }
    }
}
