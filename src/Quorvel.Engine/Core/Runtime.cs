using System.Numerics;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Core;

/// <summary>
/// Runs the screens: objects, components, the frame order, step routines, input and drawing.
/// One instance per run; nothing here is static, so tests never leak into each other.
/// </summary>
public sealed partial class Runtime
{
    private readonly Dictionary<string, ScreenDefinition> _screens = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _survivors = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _frameSteps = new();
    private readonly List<Component> _physicsSteps = new();
    private readonly List<Component> _immediateDrawers = new();
    private List<Component> _pendingOpen = new();
    // The batch the opening pass walks while new components queue in _pendingOpen; swapped, never copied.
    private List<Component> _opening = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _routinesBuffer = new();
    private readonly List<SceneObject> _destroyed = new();
    private readonly List<(Component Source, Action Handler)> _widgetEvents = new();
    private readonly List<IInputSource> _inputSources = new();
    private readonly List<InputEvent> _eventBuffer = new();
    private readonly List<Component> _cloneCreated = new();
    private readonly HashSet<SceneObject> _destroyedParents = new(ReferenceEqualityComparer.Instance);
    private ScreenDefinition? _pendingScreen;
    private ScreenLoad? _backgroundLoad;
    private long _nextCreation;
    private long _nextRoutine;
    // Set while a screen is built or a tree is attached: creation hooks wait until the whole tree is in place.
    private bool _deferCreationHooks;
    private bool _componentsDirty;
    // Components ended since the lists were last compacted.
    private int _endedSincePrune;

    public Runtime(IRenderer renderer, ILog log, Vector2? canvasSize = null)
    {
        Renderer = renderer;
        Log = log;
        CanvasSize = canvasSize ?? new Vector2(480, 854);
        Routing = new InputRouter(this);
    }

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    public ILog Log { get; }

    public IRenderer Renderer { get; set; }

    public Services Services { get; } = new();

    public Theme Theme { get; set; } = Theme.Default;

    /// <summary>Size of the canvas in canvas units (portrait phone by default).</summary>
    public Vector2 CanvasSize { get; }

    /// <summary>The physics world of the open screen, when it has one.</summary>
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Name of the open screen, "" before the first one opens.</summary>
    public string ScreenName { get; private set; } = "";

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void AddInputSource(IInputSource source) => _inputSources.Add(source);

    public void RegisterScreen(ScreenDefinition screen) => _screens[screen.Name] = screen;

    public bool HasScreen(string name) => _screens.ContainsKey(name);

    /// <summary>Opens the named screen at the start of the next frame.</summary>
    public void LoadScreen(string name)
    {
        if (!_screens.TryGetValue(name, out var screen))
        {
            Log.Write($"No screen named '{name}'");
            return;
        }

        _pendingScreen = screen;
    }

    /// <summary>Prepares the named screen over the coming frames and opens it when done.</summary>
    public ScreenLoad? LoadScreenInBackground(string name)
    {
        if (!_screens.TryGetValue(name, out var screen))
        {
            Log.Write($"No screen named '{name}'");
            return null;
        }

        _backgroundLoad = new ScreenLoad(screen, screen.Prepare(this).GetEnumerator());
        return _backgroundLoad;
    }

    /// <summary>Creates a root object of the open screen.</summary>
    public SceneObject CreateObject(string name, RectF rect = default)
    {
        var o = new SceneObject(name) { Rect = rect };
        AddRoot(o);
        return o;
    }

    public void AddRoot(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            obj.Parent.RemoveChild(obj);
        }

        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }

        if (obj.Runtime == null)
        {
            Attach(obj);
        }
    }

    /// <summary>Keeps the object (a root, or made one) alive across screen changes.</summary>
    public void MarkSurvivor(SceneObject obj)
    {
        if (obj.Parent != null || !_roots.Contains(obj))
        {
            AddRoot(obj);
        }

        _survivors.Add(obj);
    }

    public bool IsSurvivor(SceneObject obj) => _survivors.Contains(obj);

    /// <summary>Finds an active object by name among the open screen's objects and the survivors.</summary>
    public SceneObject? Find(string name) => FindIn(name, activeOnly: true);

    /// <summary>Like <see cref="Find"/>, but a missing object fails loudly with the name it looked for.</summary>
    public SceneObject Ensure(string name) => Find(name) ?? throw new InvalidOperationException($"No object '{name}' on screen '{ScreenName}'");

    /// <summary>Finds an object by name, hidden ones too (tests and scripts ask for hidden panels).</summary>
    public SceneObject? FindAny(string name) => FindIn(name, activeOnly: false);

    /// <summary>Finds "Name" or "Name/child/path": the first part by name, the rest as a child path under it.</summary>
    public SceneObject? FindPath(string path, bool activeOnly = false)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return FindIn(path, activeOnly);
        }

        var head = FindIn(path[..slash], activeOnly);
        return head?.Find(path[(slash + 1)..]);
    }

    private SceneObject? FindIn(string name, bool activeOnly)
    {
        foreach (var root in _roots)
        {
            var found = FindDepthFirst(root, name, activeOnly);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindDepthFirst(SceneObject obj, string name, bool activeOnly)
    {
        if (obj.IsDestroyed || (activeOnly && !obj.ActiveSelf))
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var c in obj.ChildList)
        {
            var found = FindDepthFirst(c, name, activeOnly);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Clones the template under the parent (or as a root); the clone keeps its local placement.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        SceneObject copy;
        try
        {
            copy = Cloner.Clone(template, _cloneCreated);
        }
        finally
        {
            _cloneCreated.Clear();
        }

        if (parent != null)
        {
            parent.AddChild(copy);
        }
        else
        {
            AddRoot(copy);
        }

        return copy;
    }

    /// <summary>Destroys the object at the end of the frame; from now on it is no longer found.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
        obj.Parent?.Touch();
        _destroyed.Add(obj);
    }

    // The whole tree goes, so nothing under the object is found or resumed from now on either.
    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.ChildList)
        {
            MarkDestroyed(child);
        }
    }

    /// <summary>Queues a widget's handler for the widget-event step of this frame.</summary>
    public void PostWidgetEvent(Component source, Action handler) => _widgetEvents.Add((source, handler));

    /// <summary>Runs an action for a component; an exception ends only that action, with a log line.</summary>
    public void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Write($"{c.GetType().Name} on {(c.HasObject ? c.Object.Path : "?")}: {what} ended by {ex.GetType().Name}: {ex.Message}");
        }
    }

    internal void Attach(SceneObject obj)
    {
        if (_deferCreationHooks)
        {
            AttachTree(obj);
            return;
        }

        // A tree added at once (a clone) is in place before its creation hooks run, as a built screen is.
        var first = _pendingOpen.Count;
        _deferCreationHooks = true;
        try
        {
            AttachTree(obj);
        }
        finally
        {
            _deferCreationHooks = false;
        }

        RunCreationHooks(first, _pendingOpen.Count);
    }

    /// <summary>
    /// Runs the creation hooks of the components registered from <paramref name="from"/> to <paramref name="to"/>.
    /// Hooks that attach more objects run those objects' hooks themselves, so this stops at the end of the batch.
    /// </summary>
    private void RunCreationHooks(int from, int to)
    {
        for (var i = from; i < to && i < _pendingOpen.Count; i++)
        {
            var c = _pendingOpen[i];
            if (!c.IsEnded && c.OverriddenHooks.Create)
            {
                Guard(c, "creation hook", c.OnCreate);
            }
        }
    }

    private void AttachTree(SceneObject obj)
    {
        obj.Runtime = this;
        obj.CreationIndex = _nextCreation++;
        foreach (var c in obj.ComponentSpan)
        {
            Register(c);
        }

        foreach (var child in obj.ChildList)
        {
            AttachTree(child);
        }
    }

    internal void Register(Component c)
    {
        if (c.Created || c.IsEnded)
        {
            return;
        }

        c.CreationIndex = _nextCreation++;
        _components.Add(c);
        var hooks = c.OverriddenHooks;
        if (hooks.Frame)
        {
            _frameSteps.Add(c);
        }

        if (hooks.Physics)
        {
            _physicsSteps.Add(c);
        }

        if (hooks.Immediate)
        {
            _immediateDrawers.Add(c);
        }

        c.Created = true;
        _pendingOpen.Add(c);
        if (!_deferCreationHooks && hooks.Create)
        {
            Guard(c, "creation hook", c.OnCreate);
        }
    }

    internal Routine StartRoutine(Component owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps, _nextRoutine++);
        owner.StartedRoutine = true;
        if (owner.IsEnded)
        {
            r.Stop();
            return r;
        }

        _routines.Add(r);
        r.Step(this);
        return r;
    }

    /// <summary>
    /// True while a live routine waits for a task that has not finished (a call to a server, say):
    /// drivers and tests wait on it instead of guessing how long an answer takes.
    /// </summary>
    public bool IsWaitingForTasks
    {
        get
        {
            foreach (var r in _routines)
            {
                if (!r.IsDone && r.Current is { Kind: WaitKind.Task, Task.IsCompleted: false })
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal void StopRoutines(Component owner)
    {
        if (!owner.StartedRoutine)
        {
            return;
        }

        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }
}
