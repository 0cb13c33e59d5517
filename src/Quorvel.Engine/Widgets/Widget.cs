using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>A component that draws itself in its object's rectangle and may take the pointer.</summary>
public abstract class Widget : Component
{
    /// <summary>Whether the widget takes pointer input (and blocks what lies under it).</summary>
    public virtual bool Interactable => false;

    /// <summary>Whether the widget takes every pointer press for now (an open drop-down list).</summary>
    public virtual bool CapturesPointer => false;

    /// <summary>Whether the widget draws its object's children itself (lists do, to draw only what is visible).</summary>
    public virtual bool DrawsChildren => false;

    protected Theme Theme => Runtime.Theme;

    protected internal virtual void Draw(IRenderer r, RectF rect)
    {
    }

    protected internal virtual void DrawChildren(IRenderer r, RectF rect)
    {
    }

    /// <summary>Where the widget takes the pointer; its rectangle unless it says otherwise.</summary>
    protected internal virtual RectF HitBounds(RectF rect) => rect;

    protected internal virtual void PointerDown(Vector2 p)
    {
    }

    protected internal virtual void PointerDrag(Vector2 p)
    {
    }

    protected internal virtual void PointerUp(Vector2 p, bool inside)
    {
    }

    /// <summary>The press went to another widget (a list took over the drag).</summary>
    protected internal virtual void PointerCancel()
    {
    }

    /// <summary>Runs each handler, each guarded, so one that throws does not stop the others.</summary>
    protected void Raise(List<Action> handlers)
    {
        foreach (var h in handlers.ToArray())
        {
            Guarded(h);
        }
    }

    protected void Raise<T>(List<Action<T>> handlers, T value)
    {
        foreach (var h in handlers.ToArray())
        {
            Guarded(() => h(value));
        }
    }

    private void Guarded(Action a)
    {
        if (HasObject && Object.Runtime is { } rt)
        {
            rt.Guard(this, "handler", a);
        }
        else
        {
            a();
        }
    }
}
