using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Core;

namespace Quorvel.Benchmarks;

/// <summary>
/// One frame of play with 200 live obstacles in the field: a physics step, the spawners, movers and
/// contacts (every obstacle touches the field's sweeper), the score, and drawing through the world view.
/// The player is kept off the field, so the run never ends during the measurement.
/// </summary>
[MemoryDiagnoser]
public class GameFrame
{
    private GameFixture _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameFixture();
        _game.Point(new Vector2(-400, 1400));
        _game.Host.Step();
        _game.Fill(200);
        _game.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Frame()
    {
        _game.Host.Step();
        if (_game.Obstacles < 190)
        {
            _game.Fill(200);
        }
    }

    [Benchmark]
    public void PhysicsStepOnly()
    {
        _game.World.Step(1f / 60);
        _game.World.DeliverContacts(static (_, _, _) => { });
    }
}
