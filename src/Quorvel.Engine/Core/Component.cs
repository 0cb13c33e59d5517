using Quorvel.Engine.Drawing;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Core;

/// <summary>
/// A component of an object: controllers and widgets alike. The engine calls the hooks in its frame order.
/// Public fields are copied when the object is cloned; references into the cloned tree follow the clone.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private HookTable? _hooks;

    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");
        internal set => _object = value;
    }

    public bool HasObject => _object != null;

    public Runtime Runtime => Object.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Path}' is not in a running screen");

    public ILog Log => Runtime.Log;

    /// <summary>Set when the engine has ended the component (its object was destroyed).</summary>
    public bool IsEnded { get; internal set; }

    internal long CreationIndex { get; set; }

    internal bool Created { get; set; }

    internal bool Opened { get; set; }

    /// <summary>Which hooks this component's type overrides; looked up once, then kept (clones share it).</summary>
    internal HookTable OverriddenHooks => _hooks ??= HookTable.For(GetType());

    /// <summary>Set by the first routine it starts: ending a component that never started one scans no routines.</summary>
    internal bool StartedRoutine { get; set; }

    /// <summary>Whether the per-frame step and the drawing pass run: the object is active in its tree.</summary>
    public bool IsActive => _object != null && !IsEnded && _object.ActiveInHierarchy;

    /// <summary>Creation hook: runs once when the component's screen is built (or when it is added later).</summary>
    public virtual void OnCreate()
    {
    }

    /// <summary>Opening step: runs once after every creation hook of the screen has run.</summary>
    public virtual void OnOpen()
    {
    }

    /// <summary>Per-frame step.</summary>
    public virtual void OnFrame()
    {
    }

    /// <summary>Physics step: once for every fixed step of game time.</summary>
    public virtual void OnPhysicsStep()
    {
    }

    public virtual void OnTriggerEnter(SceneObject other)
    {
    }

    public virtual void OnTriggerStay(SceneObject other)
    {
    }

    public virtual void OnCollisionEnter(SceneObject other)
    {
    }

    public virtual void OnCollisionStay(SceneObject other)
    {
    }

    /// <summary>The other object has left this one's trigger area (or was removed from the world).</summary>
    public virtual void OnTriggerExit(SceneObject other)
    {
    }

    public virtual void OnCollisionExit(SceneObject other)
    {
    }

    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    public virtual void OnFocusChanged(bool hasFocus)
    {
    }

    /// <summary>The app was paused (minimised, true) or resumed (false).</summary>
    public virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>Immediate-mode drawing pass, after the widgets.</summary>
    public virtual void OnDrawImmediate(IRenderer r)
    {
    }

    /// <summary>Runs when the component is ended; its routines are already stopped.</summary>
    public virtual void OnEnded()
    {
    }

    /// <summary>Starts a step routine; its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerable<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.StartRoutine(this, routine.GetEnumerator());
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Runtime.StopRoutines(this);

    /// <summary>A copy of this component for a clone of its object; references are remapped afterwards.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._object = null;
        copy.IsEnded = false;
        copy.Created = false;
        copy.Opened = false;
        copy.StartedRoutine = false;
        return copy;
    }

    /// <summary>Called on a fresh clone after its fields were copied and remapped.</summary>
    protected internal virtual void OnCloned()
    {
    }
}
