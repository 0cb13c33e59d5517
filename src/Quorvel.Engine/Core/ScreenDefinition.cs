namespace Quorvel.Engine.Core;

/// <summary>Builds one screen: its objects, widgets and controllers, and the handlers wired to the widgets.</summary>
public abstract class ScreenDefinition
{
    public abstract string Name { get; }

    /// <summary>Creates the screen's objects. Runs at the start of the frame in which the screen opens.</summary>
    public abstract void Build(Runtime runtime);

    /// <summary>
    /// Work a background load does before the switch, a piece a frame; each item is the fraction done (0 to 1).
    /// </summary>
    public virtual IEnumerable<float> Prepare(Runtime runtime)
    {
        yield break;
    }
}

/// <summary>A screen definition made of a name and a build action.</summary>
public sealed class DelegateScreen : ScreenDefinition
{
    private readonly Action<Runtime> _build;

    public DelegateScreen(string name, Action<Runtime> build)
    {
        Name = name;
        _build = build;
    }

    public override string Name { get; }

    public override void Build(Runtime runtime) => _build(runtime);
}

/// <summary>A screen being loaded in the background: progress runs from 0 to 0.9, then the screen switches.</summary>
public sealed class ScreenLoad
{
    internal ScreenLoad(ScreenDefinition screen, IEnumerator<float> work)
    {
        Screen = screen;
        Work = work;
    }

    public ScreenDefinition Screen { get; }

    public float Progress { get; internal set; }

    /// <summary>True once the new screen has opened.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator<float> Work { get; }
}
