using System.Numerics;
using Quorvel.Client.Game;
using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;

namespace Quorvel.Client.Tests.Game;

/// <summary>The client in the headless host with a game screen open, and the moves a player makes.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(IDictionary<string, int>? store = null)
    {
        C = new ClientFixture();
        foreach (var (key, value) in store ?? new Dictionary<string, int>())
        {
            C.Store.SetInt(key, value);
        }
    }

    public ClientFixture C { get; }

    public Runtime Runtime => C.Runtime;

    public string Screen => Runtime.ScreenName;

    public int Stored(string key) => C.Store.GetInt(key);

    /// <summary>Opens a screen straight away and runs the frame that opens it.</summary>
    public void Open(string screen)
    {
        Runtime.LoadScreen(screen);
        C.Driver.Frames(2);
    }

    public void Frames(int n) => C.Driver.Frames(n);

    public void Click(string path) => C.Driver.Click(path);

    public bool Visible(string path) => C.Driver.IsVisible(path);

    /// <summary>Moves the pointer to a point of the canvas (the player follows it while a run runs).</summary>
    public void Point(Vector2 canvas)
    {
        C.Host.Automation.Enqueue(InputEvent.Move(canvas));
        C.Host.Automation.NextFrame();
        C.Host.Step();
    }

    public SceneObject Player => GameObjects.Player(Runtime);

    public Fizzle Fizzle => Player.Require<Fizzle>();

    public BumblyController Bumbly => Player.Require<BumblyController>();

    public Vector2 PlayerAt => Player.Require<PhysicsBody>().Position;

    /// <summary>The obstacles in play (live clones tagged "enemie").</summary>
    public List<SceneObject> Live(string tag) =>
        Runtime.Roots.Where(o => !o.IsDestroyed && o.ActiveSelf && o.Tag == tag).ToList();

    /// <summary>Puts a fresh copy of a template (a piece kind, a cloud) at a world position.</summary>
    public SceneObject Drop(string template, Vector2 at)
    {
        var obj = Runtime.Instantiate(Runtime.FindPath("Templates/" + template) ?? throw new InvalidOperationException("no template " + template));
        obj.Require<PhysicsBody>().Position = at;
        return obj;
    }

    /// <summary>An obstacle right on the balloon: the next physics steps report the hit.</summary>
    public SceneObject DropOnBalloon() => Drop(nameof(PieceKind.Spike), PlayerAt + new Vector2(0, 0.08f));

    public void Dispose() => C.Dispose();
}
