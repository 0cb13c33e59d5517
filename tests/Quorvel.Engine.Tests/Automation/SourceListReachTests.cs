/*
 * Checks that a numbered path such as Row#250/Name reaches a row of a source-backed scroll list
 * even when no object for that row exists yet. Start opens a headless screen through Scripted.Open
 * and keeps the list and the row source that the build callback makes. The tests then look rows up
 * through the driver or click them from a script. The source turns a row's index into its label
 * text and into an entry in Picked, so the text read and the clicks recorded both show which row
 * was reached.
 */
using Quorvel.Engine.Automation;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Automation;

/// <summary>Scripts reaching rows of a list that builds only the rows in view: rows are counted by their place, not by which objects exist.</summary>
public sealed class SourceListReachTests
{
    private const int Count = 500;

    /// <summary>Rows "Row" with a label "Name" ("row i", 1-based) and a button "Pick" that records the entry it shows.</summary>
    private sealed class Entries : IRowSource
    {
        private readonly SceneObject _template;

        public Entries(SceneObject template) => _template = template;

        public List<int> Picked { get; } = new();

        public float RowHeight => _template.Rect.H;

        public ShownRow CreateRow(SceneObject content)
        {
            var obj = content.Runtime!.Instantiate(_template, content);
            var row = new ShownRow(obj);
            // The handler reads row.Index when pressed, not when the row is made, so a row object
            // later bound to another index records the entry it shows then. Index 399 is recorded
            // as 400.
            obj.Find("Pick")!.Get<Button>()!.OnPress(() => Picked.Add(row.Index + 1));
            return row;
        }

        public void Bind(ShownRow row, int index) => row.Object.Find("Name")!.Get<Label>()!.Text = "row " + (index + 1);

        public void Unbind(ShownRow row)
        {
        }
    }

    private sealed record Fixture(Driver Driver, ScrollList List, Entries Entries, ScriptRunner Runner, StringWriter Output);

    /// <summary>A hidden "Row" template ahead of a 300-high list of 500 rows of 60 from a source.</summary>
    private static Fixture Start()
    {
        // Both are assigned inside the build callback, which has run by the time Scripted.Open
        // returns because it steps the host once after loading the screen.
        ScrollList list = null!;
        Entries entries = null!;
        var run = Scripted.Open("Rows", rt =>
        {
            var canvas = rt.CreateObject("Canvas", new RectF(0, 0, 480, 854));
            var template = Ui.Node(canvas, "Row", new RectF(0, 0, 460, 60));
            Ui.Label(template, "Name", new RectF(0, 0, 300, 60), "template");
            Ui.Button(template, "Pick", new RectF(320, 10, 120, 40), "Pick");
            // The hidden template is also named Row and comes ahead of the list, so Row/Name has
            // to pass over it; landing on it would read "template" instead of "row 1".
            template.SetActive(false);
            list = Ui.ScrollList(canvas, "List", new RectF(0, 100, 480, 300));
            entries = new Entries(template);
            list.AddRows(entries, 0, Count);
        }, TimeSpan.FromSeconds(2));
        return new Fixture(run.Driver, list, entries, run.Runner, run.Output);
    }

    [Theory]
    [InlineData(0f, "Row/Name", "row 1")]
    [InlineData(0f, "Row#4/Name", "row 4")]
    [InlineData(0f, "Row#250/Name", "row 250")]
    [InlineData(0f, "Row#500/Name", "row 500")]
    [InlineData(15_000f, "Row/Name", "row 1")] // scrolled to the middle: the first row is still the list's first
    [InlineData(15_000f, "Row#3/Name", "row 3")]
    [InlineData(15_000f, "Row#490/Name", "row 490")]
    public void A_row_not_built_is_found_by_its_place_in_the_list(float offset, string path, string text)
    {
        var f = Start();
        f.List.ScrollTo(offset);
        f.Driver.Frames(1);
        // A 300-high view over 60-high rows shows five or six at a time, so this bound proves that
        // the far rows in the cases had no object before the lookup.
        Assert.True(f.List.ShownRows.Count < 20, $"{f.List.ShownRows.Count} row objects");

        Assert.Equal(text, f.Driver.Text(path));
    }

    [Fact]
    public void Past_the_last_row_nothing_is_named_and_the_list_stays_where_it_was()
    {
        var f = Start();
        f.List.ScrollTo(600);
        f.Driver.Frames(1);

        // Rows count from 1, so 501 is the first number past the end. The list starts ten rows
        // down (600 / 60), which lets the last assertion notice a failed search that left it
        // scrolled.
        Assert.Null(f.Driver.Find("Row#501/Name"));
        Assert.Null(f.Driver.Find("Nothing"));
        Assert.Equal(600, f.List.Offset);
    }

    [Fact]
    public void A_script_clicks_rows_far_down_and_back_up()
    {
        var f = Start();
        var code = f.Runner.Run("""
            click Row#400/Pick
            expect-text Row#400/Name row 400
            click Row#2/Pick
            click Row#500/Pick
            expect-visible Row#123/Pick
            """);

        Assert.True(code == ScriptRunner.Passed, f.Output.ToString());
        // Picks are in script order, down, up and down again. Row 123 is missing because the
        // script only asks whether it is visible.
        Assert.Equal([400, 2, 500], f.Entries.Picked);
    }
}
