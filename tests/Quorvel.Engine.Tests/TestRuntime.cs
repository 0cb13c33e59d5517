using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests;

/// <summary>
/// A runtime driven the way the headless host drives it: a recording renderer, a memory log,
/// automation input and frames of 1/60 s. Hook calls of every probe go into <see cref="Hooks"/>.
/// </summary>
internal sealed class TestRuntime
{
    public const float FrameSeconds = 1f / 60f;

    public TestRuntime()
    {
        Renderer = new RecordingRenderer { Recording = true };
        Runtime = new Runtime(Renderer, Log);

        // No physics steps unless a test asks for them, so hook logs hold only what a test looks at.
        Runtime.Clock.FixedStep = 0;
        Runtime.AddInputSource(Input);
        Runtime.FrameDrawn += () => Hooks.Add("host", "drawn", Runtime.Clock.FrameCount);
    }

    public Runtime Runtime { get; }

    public RecordingRenderer Renderer { get; }

    public MemoryLog Log { get; } = new();

    public AutomationInput Input { get; } = new();

    public HookLog Hooks { get; } = new();

    /// <summary>The full-canvas root object of the screen opened by <see cref="Open"/>.</summary>
    public SceneObject Canvas { get; private set; } = null!;

    public long Frame => Runtime.Clock.FrameCount;

    /// <summary>Registers a screen with a "Canvas" root, loads it and runs the frame that opens it.</summary>
    public void Open(string name, Action<SceneObject> build)
    {
        Runtime.RegisterScreen(new DelegateScreen(name, rt =>
        {
            Canvas = rt.CreateObject("Canvas", new RectF(0, 0, rt.CanvasSize.X, rt.CanvasSize.Y));
            build(Canvas);
        }));
        Runtime.LoadScreen(name);
        Run();
    }

    /// <summary>Runs frames; the texts of the last one are in <see cref="Renderer"/>.</summary>
    public void Run(int frames = 1, float seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Renderer.Clear();
            Runtime.RunFrame(seconds);
            SeenTexts.AddRange(Renderer.Texts.Select(x => x.Text));
        }
    }

    /// <summary>Every text drawn in every frame run so far.</summary>
    public List<string> SeenTexts { get; } = new();

    public Probe Probe(SceneObject parent, string id, Action<Probe, string>? then = null)
        => parent.CreateChild(id, new RectF(0, 0, 10, 10)).AddComponent(new Probe { Id = id, Hooks = Hooks, Then = then });

    public void Click(SceneObject target) => Click(target.WorldRect.Center);

    /// <summary>A press and release at one point, delivered in one frame.</summary>
    public void Click(Vector2 p)
    {
        Input.Enqueue(InputEvent.Down(p));
        Input.Enqueue(InputEvent.Up(p));
        Run();
    }

    /// <summary>Sends the events in one frame and runs it.</summary>
    public void Send(params InputEvent[] events)
    {
        foreach (var e in events)
        {
            Input.Enqueue(e);
        }

        Run();
    }

    public void Type(string text) => Send(InputEvent.Typed(text));

    public void Tap(Key key) => Send(InputEvent.KeyDown(key), InputEvent.KeyUp(key));

    /// <summary>Control held with the key, as one chord.</summary>
    public void Chord(Key key) => Send(
        InputEvent.KeyDown(Key.Control), InputEvent.KeyDown(key), InputEvent.KeyUp(key), InputEvent.KeyUp(Key.Control));

    public IReadOnlyList<string> DrawnTexts => Renderer.Texts.Select(t => t.Text).ToList();
}

/// <summary>Hook calls in the order they happened, as "name:hook@frame".</summary>
internal sealed class HookLog
{
    private readonly List<string> _entries = new();

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string who, string what, long frame) => _entries.Add($"{who}:{what}@{frame}");

    public IReadOnlyList<string> InFrame(long frame) => _entries.Where(e => e.EndsWith("@" + frame, StringComparison.Ordinal)).ToList();

    public IReadOnlyList<string> Of(string who) => _entries.Where(e => e.StartsWith(who + ":", StringComparison.Ordinal)).ToList();

    public void Clear() => _entries.Clear();
}

/// <summary>A component that writes each of its hooks into the shared log, then runs <see cref="Then"/>.</summary>
internal sealed class Probe : Component
{
    public string Id = "";

    // A class, not a list, so a clone writes into the same log as its template.
    public HookLog Hooks = null!;

    public Action<Probe, string>? Then;

    public void Note(string what)
    {
        Hooks.Add(Id, what, Object.Runtime?.Clock.FrameCount ?? -1);
        Then?.Invoke(this, what);
    }

    /// <summary>Starts a routine named <paramref name="name"/> that notes each step and waits as told between them.</summary>
    public Routine Run(string name, params Wait[] waits) => StartRoutine(Steps(name, waits));

    private IEnumerable<Wait> Steps(string name, Wait[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            Hooks.Add(name, i.ToString(System.Globalization.CultureInfo.InvariantCulture), Runtime.Clock.FrameCount);
            yield return waits[i];
        }

        Hooks.Add(name, "done", Runtime.Clock.FrameCount);
    }

    public override void OnCreate() => Note("create");

    public override void OnOpen() => Note("open");

    public override void OnFrame() => Note("frame");

    public override void OnPhysicsStep() => Note("physics");

    public override void OnDrawImmediate(IRenderer r) => Note("draw");

    public override void OnEnded() => Note("end");

    public override void OnTriggerEnter(SceneObject other) => Note("trigger-enter " + other.Name);

    public override void OnTriggerStay(SceneObject other) => Note("trigger-stay " + other.Name);

    public override void OnCollisionEnter(SceneObject other) => Note("collision-enter " + other.Name);

    public override void OnCollisionStay(SceneObject other) => Note("collision-stay " + other.Name);

    public override void OnTriggerExit(SceneObject other) => Note("trigger-exit " + other.Name);

    public override void OnCollisionExit(SceneObject other) => Note("collision-exit " + other.Name);

    public override void OnFocusChanged(bool hasFocus) => Note("focus " + hasFocus);

    public override void OnPauseChanged(bool paused) => Note("pause " + paused);
}

/// <summary>A physics world that notes its steps and hands out the contacts queued for the next step.</summary>
internal sealed class FakeWorld : IPhysicsWorld
{
    private readonly HookLog _hooks;
    private readonly Func<long> _frame;
    private readonly List<(SceneObject Self, SceneObject Other, ContactKind Kind)> _next = new();
    private List<(SceneObject Self, SceneObject Other, ContactKind Kind)> _last = new();

    public FakeWorld(HookLog hooks, Func<long> frame)
    {
        _hooks = hooks;
        _frame = frame;
    }

    public List<float> Steps { get; } = new();

    /// <summary>A contact the next step reports, to the components of <paramref name="self"/>.</summary>
    public void Touch(SceneObject self, SceneObject other, ContactKind kind) => _next.Add((self, other, kind));

    public void Step(float seconds)
    {
        Steps.Add(seconds);
        _hooks.Add("world", "step", _frame());
        _last = new(_next);
        _next.Clear();
    }

    public void DeliverContacts(Action<SceneObject, SceneObject, ContactKind> sink)
    {
        foreach (var (self, other, kind) in _last)
        {
            sink(self, other, kind);
        }
    }
}
