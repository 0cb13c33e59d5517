/*
 * Builds a headless runtime with the client installed over a temporary store, loads the Fizzle
 * screen and starts a run, so a benchmark or soak begins in play. Callers then steer with Point,
 * advance with Host.Step and top up the field with Fill. Dispose ends the client run and removes
 * the folder.
 */
using System.Numerics;
using Quorvel.Client;
using Quorvel.Client.Game;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Platform;

namespace Quorvel.Benchmarks;

/// <summary>The game's second screen in the headless host, a run started, the pointer where the test puts it.</summary>
internal sealed class GameFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-bench-game-" + Guid.NewGuid().ToString("N"));
    private readonly ClientRun _run;

    public GameFixture()
    {
        Runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        Host = new HeadlessHost(Runtime);
        _run = ClientRun.Install(Runtime, ClientSettings.Defaults, ClientRun.OpenStore(_dir, Runtime.Log), new RecordingUrlOpener(), _dir);
        Runtime.LoadScreen(ScreenNames.Fizzle);
        Host.Step();
        Host.Step();
        Fizzle = GameObjects.Fizzle(Runtime);
        Fizzle.btnStarGame();
        Host.Step();
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Fizzle Fizzle { get; }

    public PhysicsWorld World => (PhysicsWorld)Runtime.Physics!;

    /// <summary>
    /// Recounted from the root objects on each read, leaving out those already destroyed, so its
    /// cost grows with the scene.
    /// </summary>
    public int Obstacles => Runtime.Roots.Count(o => !o.IsDestroyed && o.Tag == GameTags.Enemie);

    public void Point(Vector2 canvas)
    {
        // The move is only queued here; the caller's next Host.Step plays it.
        Host.Automation.Enqueue(InputEvent.Move(canvas));
        Host.Automation.NextFrame();
    }

    /// <summary>Fills the field with still obstacles of every kind, in a grid, up to <paramref name="count"/> live ones.</summary>
    public void Fill(int count)
    {
        var kinds = Enum.GetValues<PieceKind>().Select(k => Runtime.FindPath("Templates/" + k)!).ToArray();
        var i = 0;
        // Live obstacles already present count towards the total, so a refill adds only the
        // shortfall.
        while (Obstacles < count)
        {
            var obj = Runtime.Instantiate(kinds[i % kinds.Length]);
            var body = obj.Require<PhysicsBody>();
            body.GravityScale = 0;
            body.Velocity = Vector2.Zero;
            // Twenty columns by ten rows: i = 45 gives column 5, row 2, so x = -1.25 and y = 0.1.
            // From i = 200 the cells repeat.
            body.Position = new Vector2(-2.6f + i % 20 * 0.27f, -1f + i / 20 % 10 * 0.55f);
            i++;
        }
    }

    public void Dispose()
    {
        // The run goes first because its store lives in the folder deleted next.
        _run.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
