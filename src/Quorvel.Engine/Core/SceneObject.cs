using System.Numerics;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Core;

/// <summary>
/// An object of a screen: a name, a tag, an active flag, ordered children, a placement and components.
/// </summary>
public sealed class SceneObject
{
    // Shared by every object without children; never changed.
    private static readonly List<SceneObject> NoChildren = new();

    // Made on the first child: most objects of a list row are leaves.
    private List<SceneObject>? _children;
    // A bare array, not a list: every object of a list row carries one, and rows come by the thousand.
    private Component[] _components = Array.Empty<Component>();
    private int _componentCount;
    private bool _active = true;

    public SceneObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>The rectangle relative to the parent's top-left corner, in canvas units.</summary>
    public RectF Rect { get; set; }

    /// <summary>Scale applied to this object and everything under it.</summary>
    public float Scale { get; set; } = 1f;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children ?? NoChildren;

    public IReadOnlyList<Component> Components => new ArraySegment<Component>(_components, 0, _componentCount);

    public Runtime? Runtime { get; internal set; }

    /// <summary>Set once Destroy was called; the object is no longer found from that moment.</summary>
    public bool IsDestroyed { get; internal set; }

    internal long CreationIndex { get; set; }

    public bool ActiveSelf
    {
        get => _active;
        set => SetActive(value);
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o._active || o.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_active == active)
        {
            return;
        }

        _active = active;
        if (Parent != null)
        {
            Parent.ChildrenVersion++;
        }
    }

    /// <summary>Changes whenever a child is added, removed, moved, shown or hidden; layouts watch it.</summary>
    public int ChildrenVersion { get; private set; }

    /// <summary>Rectangle on the canvas, with the parents' offsets, scale and scrolling applied.</summary>
    public RectF WorldRect
    {
        get
        {
            if (Parent == null)
            {
                return new RectF(Rect.X, Rect.Y, Rect.W * Scale, Rect.H * Scale);
            }

            var p = Parent.WorldRect;
            var s = Parent.WorldScale;
            var offset = Parent.ChildOffset;
            return new RectF(
                p.X + (Rect.X + offset.X) * s,
                p.Y + (Rect.Y + offset.Y) * s,
                Rect.W * s * Scale,
                Rect.H * s * Scale);
        }
    }

    public float WorldScale => (Parent?.WorldScale ?? 1f) * Scale;

    /// <summary>Extra offset applied to the children (a scroll list moves its content this way).</summary>
    public Vector2 ChildOffset { get; set; }

    public SceneObject AddChild(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != null)
        {
            child.Parent._children?.Remove(child);
            child.Parent.ChildrenVersion++;
        }

        child.Parent = this;
        (_children ??= new List<SceneObject>()).Add(child);
        ChildrenVersion++;
        if (Runtime != null && child.Runtime == null)
        {
            Runtime.Attach(child);
        }

        return child;
    }

    /// <summary>Creates a child object with the given name and rectangle.</summary>
    public SceneObject CreateChild(string name, RectF rect)
    {
        var child = new SceneObject(name) { Rect = rect };
        AddChild(child);
        return child;
    }

    public void RemoveChild(SceneObject child)
    {
        if (_children != null && _children.Remove(child))
        {
            child.Parent = null;
            ChildrenVersion++;
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }

        var siblings = Parent._children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.ChildrenVersion++;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Object = this;
        AppendComponent(component);
        Runtime?.Register(component);
        return component;
    }

    public T Add<T>()
        where T : Component, new() => AddComponent(new T());

    public T? Get<T>()
        where T : class
    {
        foreach (var c in ComponentSpan)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T Require<T>()
        where T : class
        => Get<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    /// <summary>Looks a child path ("TitlePanel/Button/StaffCode2") up under this object.</summary>
    public SceneObject? Find(string path) => Find(path.Split('/', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Looks up a child path already split into its names (list rows look the same paths up thousands of times).</summary>
    public SceneObject? Find(string[] names)
    {
        var current = this;
        foreach (var part in names)
        {
            SceneObject? next = null;
            foreach (var c in current.ChildList)
            {
                if (!c.IsDestroyed && c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Like <see cref="Find"/>, but a missing path fails loudly with the path it looked for.</summary>
    public SceneObject Ensure(string path)
        => Find(path) ?? throw new InvalidOperationException($"No object '{path}' under '{Path}'");

    /// <summary>The first component of the type under this object, depth-first in child order, the object itself first.</summary>
    public T? FirstInTree<T>()
        where T : class
    {
        var own = Get<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var c in ChildList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var found = c.FirstInTree<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type under this object, depth-first, the object itself first.</summary>
    public void CollectInTree<T>(List<T> into)
        where T : class
    {
        foreach (var c in ComponentSpan)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }

        foreach (var child in ChildList)
        {
            child.CollectInTree(into);
        }
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;

    /// <summary>The children for reading; never add to it (leaves share one empty list).</summary>
    internal List<SceneObject> ChildList => _children ?? NoChildren;

    /// <summary>A fresh clone holds exactly this many components and children: rows come by the thousand.</summary>
    internal void ReserveForClone(int components, int children)
    {
        if (components > 0)
        {
            _components = new Component[components];
        }

        if (children > 0)
        {
            _children = new List<SceneObject>(children);
        }
    }

    /// <summary>Appends a child during cloning, without the attach and version bookkeeping of AddChild.</summary>
    internal void AppendClonedChild(SceneObject child)
    {
        child.Parent = this;
        (_children ??= new List<SceneObject>()).Add(child);
    }

    /// <summary>Drops the destroyed children in one pass.</summary>
    internal void RemoveDestroyedChildren()
    {
        if (_children != null && _children.RemoveAll(static c => c.IsDestroyed) > 0)
        {
            ChildrenVersion++;
        }
    }

    internal ReadOnlySpan<Component> ComponentSpan => new(_components, 0, _componentCount);

    internal void AppendComponent(Component component)
    {
        if (_componentCount == _components.Length)
        {
            Array.Resize(ref _components, Math.Max(1, _components.Length * 2));
        }

        _components[_componentCount++] = component;
    }

    internal void Touch() => ChildrenVersion++;
}
