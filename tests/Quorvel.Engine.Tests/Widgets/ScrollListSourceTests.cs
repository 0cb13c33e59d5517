/*
 * Checks that a scroll list fed by a row source keeps a small set of row objects and reuses them
 * for thousands of entries. Start builds the list and a hidden template, Fill adds entries and
 * runs the frame in which rows get made, and the tests then scroll and look at the result. Entries
 * clones the template and counts creations and binds, which is how recycling is told apart from
 * rebuilding. AssertDrawnInView works out the expected rows from offset, padding and spacing,
 * independently of the rows the list has built.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Widgets;

/// <summary>A list whose rows come from a source: only the rows in view exist, rebound as the list scrolls.</summary>
public sealed class ScrollListSourceTests
{
    private const float RowHeight = 40;

    /// <summary>Rows cloned from a template with a caption and a tick box; the tick state lives in the entries.</summary>
    private sealed class Entries : IRowSource
    {
        private readonly SceneObject _template;
        private readonly string _prefix;

        public Entries(SceneObject template, int count, string prefix = "Row ")
        {
            _template = template;
            _prefix = prefix;
            // One flag per entry, so binding an index of count or more would throw.
            Ticked = new bool[count];
        }

        public bool[] Ticked { get; }

        public int Made { get; private set; }

        /// <summary>
        /// Counts binds, including a row object bound again to another entry, so it can grow while
        /// Made stands still.
        /// </summary>
        public int Bound { get; private set; }

        public List<int> Pressed { get; } = new();

        /// <summary>
        /// Hides the outer constant of the same name; the value is the template's height, which
        /// Start sets to 40.
        /// </summary>
        public float RowHeight => _template.Rect.H;

        public ShownRow CreateRow(SceneObject content)
        {
            Made++;
            var obj = content.Runtime!.Instantiate(_template, content);
            var row = new ShownRow(obj);
            // Both handlers read row.Index when they fire. The row object is reused for other
            // entries, so an index captured at creation would soon point at the wrong one.
            obj.Find("Tick")!.Get<Toggle>()!.OnChange(on => Ticked[row.Index] = on);
            obj.Get<Button>()!.OnPress(() => Pressed.Add(row.Index));
            return row;
        }

        public void Bind(ShownRow row, int index)
        {
            Bound++;
            row.Object.Find("Text")!.Get<Label>()!.Text = _prefix + index;
            // Binding just shows stored state. A notifying setter would run the OnChange handler,
            // which writes into Ticked at row.Index.
            row.Object.Find("Tick")!.Get<Toggle>()!.SetWithoutNotify(Ticked[index]);
        }

        /// <summary>
        /// Nothing to release: the tick is already in Ticked and the next Bind sets both caption
        /// and toggle.
        /// </summary>
        public void Unbind(ShownRow row)
        {
        }
    }

    private sealed record Fixture(TestRuntime T, ScrollList List, SceneObject Template);

    /// <summary>A 400-high list at y = 100 and a hidden row template outside it.</summary>
    private static Fixture Start()
    {
        var t = new TestRuntime();
        ScrollList list = null!;
        SceneObject template = null!;
        t.Open("List", canvas =>
        {
            list = Ui.ScrollList(canvas, "List", new RectF(0, 100, 480, 400));
            template = Ui.Button(canvas, "Row", new RectF(0, 0, 480, RowHeight), "Row template").Object;
            Ui.Toggle(template, "Tick", new RectF(430, 4, 32, 32));
            // Its own caption starts with "Row ", so a visible template would turn up in
            // DrawnCaptions.
            template.SetActive(false);
        });
        return new Fixture(t, list, template);
    }

    /// <summary>
    /// Rows are made as the list runs a frame, so the counters mean something only after the Run
    /// here.
    /// </summary>
    private static Entries Fill(Fixture f, int count)
    {
        var entries = new Entries(f.Template, count);
        f.List.AddRows(entries, 0, count);
        f.T.Run();
        return entries;
    }

    /// <summary>
    /// Destroyed rows stay among the children until the next frame and spare rows may be inactive,
    /// so both are skipped.
    /// </summary>
    private static List<string> Captions(ScrollList list) => list.Content!.Children
        .Where(c => !c.IsDestroyed && c.ActiveSelf)
        .Select(c => c.Find("Text")!.Get<Label>()!.Text)
        .ToList();

    private static List<string> DrawnCaptions(TestRuntime t) =>
        t.DrawnTexts.Where(s => s.StartsWith("Row ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Checks the drawn captions against the offset alone: every row wholly in view is drawn, in order, and no row
    /// outside it (a row cut by an edge may lose its caption to the clip). Returns the captions of the rows in view.
    /// </summary>
    private static List<string> AssertDrawnInView(Fixture f, int count)
    {
        var list = f.List;
        var pitch = RowHeight + list.Spacing;
        float Top(int i) => list.Padding + i * pitch;
        // With padding and spacing 0 and offset 20, the view spans 20 to 420: rows 0 to 10 overlap
        // it, but rows 1 to 9 are whole. The comparisons include equality, so a row that merely
        // touches an edge counts as overlapping and may be drawn or not.
        var overlapping = Enumerable.Range(0, count).Where(i => Top(i) <= list.Offset + list.Object.Rect.H && Top(i) + RowHeight >= list.Offset).ToList();
        var whole = overlapping.Where(i => Top(i) >= list.Offset && Top(i) + RowHeight <= list.Offset + list.Object.Rect.H).Select(i => "Row " + i).ToList();
        var drawn = DrawnCaptions(f.T);
        var shown = overlapping.Select(i => "Row " + i).ToList();
        // Assert.Subset takes the larger set first: what is drawn must overlap the view, and what
        // is whole must be drawn.
        Assert.Subset(shown.ToHashSet(), drawn.ToHashSet());
        Assert.Subset(drawn.ToHashSet(), whole.ToHashSet());
        // Sets ignore order and repeats, so this sequence check catches rows drawn out of order or
        // twice.
        Assert.Equal(shown.Where(drawn.Contains), drawn);
        return shown;
    }

    /// <summary>
    /// 1e9 is far past the end of the content; the checks read the offset back from the list and
    /// not from this value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(61_000f)]
    [InlineData(1e9f)]
    public void Only_a_screenful_of_rows_exists_and_the_rows_in_view_are_drawn_in_order(float offset)
    {
        var f = Start();
        var entries = Fill(f, 3000);
        f.List.ScrollTo(offset);
        f.T.Run();

        var inView = AssertDrawnInView(f, 3000);
        var built = Captions(f.List);

        // One more where the view's edge falls in the gap between two rows.
        Assert.InRange(built.Count, inView.Count, inView.Count + 2 * f.List.Margin + 1);
        // Sorted by number, because as text "Row 10" would come before "Row 9".
        Assert.Equal(built.OrderBy(c => int.Parse(c[4..], System.Globalization.CultureInfo.InvariantCulture)), built);
        // Each row brings its height and one spacing; the last row has no spacing after it, and
        // padding is added at both ends.
        Assert.Equal(3000 * (RowHeight + f.List.Spacing) - f.List.Spacing + 2 * f.List.Padding, f.List.ContentHeight);
        Assert.Equal(3000, f.List.RowCount);
        Assert.True(entries.Made <= built.Count + 2 * f.List.Margin, $"{entries.Made} rows made");
    }

    [Fact]
    public void Scrolling_rebinds_the_rows_it_has_and_binds_only_the_rows_that_come_into_view()
    {
        var f = Start();
        var entries = Fill(f, 3000);
        var made = entries.Made;
        var pitch = RowHeight + f.List.Spacing;

        // One row further down: the row that left at the top shows the one that came in at the bottom.
        f.List.ScrollTo(100 * pitch);
        f.T.Run();
        // Taken after the jump to row 100 has settled, so the difference below belongs to the
        // one-row step alone.
        var bound = entries.Bound;
        f.List.ScrollTo(101 * pitch);
        f.T.Run();
        Assert.Equal(bound + 1, entries.Bound);

        // A step of 37 is less than a row, so the view's edges cut the rows at many different
        // places.
        for (var frame = 0; frame < 200; frame++)
        {
            f.List.ScrollTo(f.List.Offset + 37);
            f.T.Run();
            AssertDrawnInView(f, 3000);
        }

        // A jump far away rebinds the whole window and still makes nothing new.
        f.List.ScrollTo(100_000);
        f.T.Run();
        AssertDrawnInView(f, 3000);
        Assert.Equal(made, entries.Made);
        // Inactive rows are counted too: those first made are all still there, none destroyed and
        // replaced.
        Assert.Equal(made, f.List.Content!.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void A_tick_lives_in_its_entry_so_a_row_scrolled_out_and_back_keeps_it()
    {
        var f = Start();
        var entries = Fill(f, 500);
        var row3 = f.List.BringRowIntoView(3);
        f.T.Click(row3.Find("Tick")!);
        Assert.True(entries.Ticked[3]);

        f.List.ScrollTo(10_000);
        f.T.Run();
        Assert.DoesNotContain("Row 3", Captions(f.List));
        // The object that showed row 3 now shows another entry, so a tick left over from before
        // the rebind would be found here.
        Assert.DoesNotContain(f.List.Content!.Children, c => c.Find("Tick")!.Get<Toggle>()!.IsOn);

        var back = f.List.BringRowIntoView(3);
        Assert.Equal("Row 3", back.Find("Text")!.Get<Label>()!.Text);
        Assert.True(back.Find("Tick")!.Get<Toggle>()!.IsOn);
        // Entry 3 alone is ticked, so rebinding its row object wrote nothing into other entries.
        Assert.Equal(new[] { 3 }, entries.Ticked.Select((on, i) => (on, i)).Where(x => x.on).Select(x => x.i));
    }

    [Fact]
    public void A_row_far_below_is_brought_into_view_and_a_click_on_it_presses_that_entry()
    {
        var f = Start();
        var entries = Fill(f, 3000);
        var row = f.List.BringRowIntoView(2500);
        f.T.Run();
        Assert.Equal("Row 2500", row.Find("Text")!.Get<Label>()!.Text);
        Assert.Contains("Row 2500", DrawnCaptions(f.T));

        f.T.Click(row);
        Assert.Equal(new[] { 2500 }, entries.Pressed);
    }

    [Fact]
    public void Rows_added_later_follow_the_rows_there_and_clearing_destroys_them_all()
    {
        var f = Start();
        var first = Fill(f, 3);
        // The prefix still starts with "Row ", which DrawnCaptions needs to pick these rows up.
        var more = new Entries(f.Template, 2, "Row more ");
        f.List.AddRows(more, 0, 2);
        // A count of 0 must add nothing. Index 3 is already past the end of this source, so
        // binding it would throw.
        f.List.AddRows(first, 3, 0);
        f.T.Run();

        Assert.Equal(new[] { "Row 0", "Row 1", "Row 2", "Row more 0", "Row more 1" }, Captions(f.List));
        Assert.Equal(new[] { "Row 0", "Row 1", "Row 2", "Row more 0", "Row more 1" }, DrawnCaptions(f.T));
        var tops = f.List.Content!.Children.Select(c => c.Rect.Y).ToArray();
        Assert.Equal(tops.OrderBy(y => y), tops);

        f.List.ClearRows();
        // Clearing marks the rows destroyed at once, but they leave Children only with the next
        // frame.
        Assert.All(f.List.Content.Children, c => Assert.True(c.IsDestroyed));
        f.T.Run();
        Assert.Empty(f.List.Content.Children);
        // An empty list has no height at all, not even its padding.
        Assert.Equal(0, f.List.ContentHeight);
        Assert.Equal(0, f.List.RowCount);
        Assert.Empty(DrawnCaptions(f.T));
    }

    [Fact]
    public void A_row_destroyed_by_someone_else_is_made_again()
    {
        var f = Start();
        var entries = Fill(f, 50);
        // At offset 0 the children stand in row order, so this is the object showing row 1,
        // destroyed without telling the list.
        f.T.Runtime.Destroy(f.List.Content!.Children[1]);
        f.T.Run();

        AssertDrawnInView(f, 50);
        Assert.Contains("Row 1", Captions(f.List));
        Assert.True(entries.Made > 0);
    }
}
