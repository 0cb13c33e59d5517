using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Benchmarks;

/// <summary>How a list gets its rows: a clone of the template per row, or only the rows in view from a source.</summary>
public enum RowBuilding
{
    CloneEveryRow,
    RowsInView,
}

/// <summary>A screen with one scroll list and a row template of 14 labels, as the list screens have.</summary>
internal sealed class ListFixture
{
    public const int LabelsPerRow = 14;

    private readonly Entries _entries;

    public ListFixture()
    {
        Runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        Host = new HeadlessHost(Runtime);
        Runtime.RegisterScreen(new DelegateScreen("List", Build));
        Runtime.LoadScreen("List");
        Host.Step();
        _entries = new Entries(Template);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public ScrollList List { get; private set; } = null!;

    public SceneObject Template { get; private set; } = null!;

    public SceneObject Content => List.Content!;

    private void Build(Runtime runtime)
    {
        var canvas = runtime.CreateObject("Canvas", new RectF(0, 0, 480, 854));
        List = Ui.ScrollList(canvas, "Scroll", new RectF(0, 80, 480, 774));

        // Outside the content: a list fed from a source destroys every child of its content when it is cleared.
        var templates = Ui.Node(canvas, "Templates", new RectF(0, 0, 480, 0));
        templates.SetActive(false);
        Template = Ui.Node(templates, "Row", new RectF(0, 0, 468, 120));
        Template.AddComponent(new Panel { Fill = Color.White });
        for (var i = 0; i < LabelsPerRow; i++)
        {
            Ui.Label(Template, "Field" + i, new RectF(8 + (i % 2) * 230, 4 + (i / 2) * 16, 222, 16), "", 13);
        }

        Ui.Button(Template, "btnOpen", new RectF(400, 80, 60, 32), "Open");
    }

    /// <summary>Replaces the rows with <paramref name="count"/> rows, each filled with its values, built as asked.</summary>
    public void Rebuild(int count, RowBuilding building = RowBuilding.CloneEveryRow)
    {
        if (building == RowBuilding.RowsInView)
        {
            List.ClearRows();
            List.AddRows(_entries, 0, count);
            return;
        }

        foreach (var row in Content.Children)
        {
            Runtime.Destroy(row);
        }

        var labels = new List<Label>(LabelsPerRow);
        for (var n = 0; n < count; n++)
        {
            var row = Runtime.Instantiate(Template, Content);
            row.SetActive(true);
            labels.Clear();
            row.CollectInTree(labels);
            Fill(labels, n);
        }
    }

    private static void Fill(List<Label> labels, int n)
    {
        for (var i = 0; i < labels.Count; i++)
        {
            labels[i].Text = i == 0 ? "Nguyễn Văn An " + n : "value " + i;
        }
    }

    /// <summary>The same values, bound to the rows in view as they come into it.</summary>
    private sealed class Entries : IRowSource
    {
        private readonly SceneObject _template;
        private readonly Dictionary<SceneObject, List<Label>> _labels = new();

        public Entries(SceneObject template)
        {
            _template = template;
        }

        public float RowHeight => _template.Rect.H;

        public ShownRow CreateRow(SceneObject content)
        {
            var row = content.Runtime!.Instantiate(_template, content);
            var labels = new List<Label>(LabelsPerRow);
            row.CollectInTree(labels);
            _labels[row] = labels;
            return new ShownRow(row);
        }

        public void Bind(ShownRow row, int index) => Fill(_labels[row.Object], index);

        public void Unbind(ShownRow row)
        {
            if (row.Object.IsDestroyed)
            {
                _labels.Remove(row.Object);
            }
        }
    }
}
