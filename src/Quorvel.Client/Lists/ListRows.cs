using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>
/// A list screen's records as rows of its scroll list: clones of the row template, made only for the rows in
/// view and rebound to other records as the list scrolls.
/// </summary>
internal sealed class ListRows : IRowSource
{
    private readonly ListScreen _list;

    public ListRows(ListScreen list)
    {
        _list = list;
    }

    public float RowHeight => Template.Rect.H * Template.Scale;

    private SceneObject Template => _list.template ?? throw new InvalidOperationException($"{_list.GetType().Name} has no row template");

    public ShownRow CreateRow(SceneObject content)
    {
        var row = new RowSlot(_list.Runtime.Instantiate(Template, content), _list.RowsLayout);

        // The tick box writes its record, so the record, not the row object, holds the state.
        row.Toggle?.OnChange(on => _list.Toggled(row, on));
        return row;
    }

    public void Bind(ShownRow row, int index) => _list.InitializeItemView((RowSlot)row, _list.views[index]);

    public void Unbind(ShownRow row)
    {
        var slot = (RowSlot)row;
        if (slot.View is { } view)
        {
            view.Shown = null;
            slot.View = null;
        }
    }
}

/// <summary>One row object with its labels looked up once, by the layout's child paths, and its tick box.</summary>
internal sealed class RowSlot : ShownRow
{
    public RowSlot(SceneObject row, RowLayout layout)
        : base(row)
    {
        var paths = layout.SplitPaths;
        for (var i = 0; i < paths.Count; i++)
        {
            Labels[layout.Labels[i].Field] = row.Find(paths[i])?.Get<Label>();
        }

        Toggle = row.FirstInTree<Toggle>();
        Picture = row.Find(RowLayout.PicturePath)?.Get<Picture>();
    }

    public Label?[] Labels { get; } = new Label?[ExampleItemModel.Fields + 1];

    public Toggle? Toggle { get; }

    public Picture? Picture { get; }

    /// <summary>The record's view the row shows now.</summary>
    public ExampleItemView? View { get; set; }
}
