/*
 * Keeps each clip already intersected when pushed, so the top entry alone is the effective clip.
 */
namespace Quorvel.Engine.Drawing;

/// <summary>Nested clip rectangles, each intersected with the one around it.</summary>
public sealed class ClipStack
{
    private readonly Stack<RectF> _stack = new();

    public RectF? Current => _stack.Count == 0 ? null : _stack.Peek();

    public RectF Push(RectF rect)
    {
        var r = _stack.Count == 0 ? rect : _stack.Peek().Intersect(rect);
        _stack.Push(r);
        return r;
    }

    public RectF? Pop()
    {
        // Popping an empty stack does nothing, and the null returned then means no clip.
        if (_stack.Count > 0)
        {
            _stack.Pop();
        }

        return Current;
    }

    public void Clear() => _stack.Clear();
}
