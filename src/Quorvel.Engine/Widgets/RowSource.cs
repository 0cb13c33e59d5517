using Quorvel.Engine.Core;

namespace Quorvel.Engine.Widgets;

/// <summary>
/// Where a scroll list's rows come from when it builds only the rows in view: the source makes row objects and
/// fills one from any of its entries; the list rebinds them as it scrolls.
/// </summary>
public interface IRowSource
{
    /// <summary>The height of each of its rows (one template, one height), scale included.</summary>
    float RowHeight { get; }

    /// <summary>Makes one row object as the last child of the content (a clone of the source's template, say).</summary>
    ShownRow CreateRow(SceneObject content);

    /// <summary>Fills the row from entry <paramref name="index"/>; <see cref="ShownRow.Index"/> is set already.</summary>
    void Bind(ShownRow row, int index);

    /// <summary>The row stops showing its entry: it is about to be rebound to another one or destroyed.</summary>
    void Unbind(ShownRow row);
}

/// <summary>A row object a list shows, bound to one entry of its source at a time.</summary>
public class ShownRow
{
    public ShownRow(SceneObject obj)
    {
        Object = obj ?? throw new ArgumentNullException(nameof(obj));
    }

    public SceneObject Object { get; }

    /// <summary>The entry it shows, in its source's numbering; -1 while it shows none.</summary>
    public int Index { get; internal set; } = -1;

    internal IRowSource? Source { get; set; }

    /// <summary>Its place among all the list's rows.</summary>
    internal int Position { get; set; } = -1;
}
