using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Benchmarks;

/// <summary>A screen with one scroll list and a row template of 14 labels, as the list screens have.</summary>
internal sealed class ListFixture
{
    public const int LabelsPerRow = 14;

    public ListFixture()
    {
        Runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        Host = new HeadlessHost(Runtime);
        Runtime.RegisterScreen(new DelegateScreen("List", Build));
        Runtime.LoadScreen("List");
        Host.Step();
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
        Template = Ui.Node(List.Content!, "Row", new RectF(0, 0, 468, 120));
        Template.AddComponent(new Panel { Fill = Color.White });
        for (var i = 0; i < LabelsPerRow; i++)
        {
            Ui.Label(Template, "Field" + i, new RectF(8 + (i % 2) * 230, 4 + (i / 2) * 16, 222, 16), "", 13);
        }

        Ui.Button(Template, "btnOpen", new RectF(400, 80, 60, 32), "Open");
        Template.SetActive(false);
    }

    /// <summary>Replaces the rows with <paramref name="count"/> clones of the template, each filled with its values.</summary>
    public void Rebuild(int count)
    {
        foreach (var row in Content.Children)
        {
            if (row != Template)
            {
                Runtime.Destroy(row);
            }
        }

        var labels = new List<Label>(LabelsPerRow);
        for (var n = 0; n < count; n++)
        {
            var row = Runtime.Instantiate(Template, Content);
            row.SetActive(true);
            labels.Clear();
            row.CollectInTree(labels);
            for (var i = 0; i < labels.Count; i++)
            {
                labels[i].Text = i == 0 ? "Nguyễn Văn An " + n : "value " + i;
            }
        }
    }
}
