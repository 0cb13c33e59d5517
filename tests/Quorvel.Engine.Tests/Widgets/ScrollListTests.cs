/*
 * Checks a scroll list whose rows are ordinary child objects: how they are stacked, which are
 * drawn, and how wheel, drag and clicks act on them. Start fills the list with numbered buttons
 * that record their number when pressed. VisibleCaptions derives the expected rows from the placed
 * rectangles and the offset, and the tests compare it with the captions the renderer recorded.
 * Input sent in one frame is often followed by a Run, so that the comparison sees rows drawn at
 * the settled offset.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Widgets;

public sealed class ScrollListTests
{
    private const float RowHeight = 40;

    private sealed record Fixture(TestRuntime T, ScrollList List, List<int> Pressed);

    /// <summary>A 400-high list at y = 100 with <paramref name="rows"/> button rows captioned "Row i".</summary>
    private static Fixture Start(int rows = 3000)
    {
        var t = new TestRuntime();
        ScrollList list = null!;
        var pressed = new List<int>();
        t.Open("List", canvas =>
        {
            list = Ui.ScrollList(canvas, "List", new RectF(0, 100, 480, 400));
            for (var i = 0; i < rows; i++)
            {
                // A for loop has one shared variable, so without this copy each callback would add
                // the final value of i.
                var n = i;
                // Every row is given y = 0; the list itself has to stack them.
                Ui.Button(list.Content!, "Row" + i, new RectF(0, 0, 480, RowHeight), "Row " + i, () => pressed.Add(n));
            }
        });
        return new Fixture(t, list, pressed);
    }

    /// <summary>Captions of the rows that overlap the viewport at the list's offset, worked out from the row placement.</summary>
    private static List<string> VisibleCaptions(ScrollList list)
    {
        var top = list.Offset;
        var bottom = list.Offset + list.Object.Rect.H;
        // Strict comparisons: a row that only touches an edge is not visible. Destroyed or
        // inactive rows are not filtered out, so this suits lists whose rows are all live.
        return list.Content!.Children
            .Where(r => r.Rect.Y < bottom && r.Rect.Y + r.Rect.H > top)
            .Select(r => r.Find("Text")!.Get<Label>()!.Text)
            .ToList();
    }

    private static List<string> DrawnCaptions(TestRuntime t) =>
        t.DrawnTexts.Where(s => s.StartsWith("Row ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Only_the_rows_inside_the_viewport_are_drawn()
    {
        var f = Start();
        f.T.Run();

        var visible = VisibleCaptions(f.List);
        // Keeps the comparison below from passing on two empty lists, and catches a viewport test
        // that lets too many rows through.
        Assert.InRange(visible.Count, 2, 20);
        Assert.Equal(visible, DrawnCaptions(f.T));
        Assert.Equal(visible.Count, f.List.RowsDrawn);
        Assert.Equal("Row 0", visible[0]);
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(-50f)]
    [InlineData(-100000f)]
    [InlineData(5f)]
    public void The_wheel_scrolls_within_the_content(float amount)
    {
        var f = Start();
        f.T.Send(InputEvent.Scroll(f.List.Object.WorldRect.Center, amount));
        f.T.Run();

        // A negative amount scrolls down: -3 moves three wheel steps. An amount of 5 gives a
        // negative product, which is held at 0, and a very large scroll stops at MaxOffset.
        var expected = Math.Clamp(-amount * f.List.WheelStep, 0, f.List.MaxOffset);
        Assert.Equal(expected, f.List.Offset);
        Assert.Equal(VisibleCaptions(f.List), DrawnCaptions(f.T));
        Assert.Equal(VisibleCaptions(f.List).Count, f.List.RowsDrawn);
    }

    [Fact]
    public void The_last_row_ends_at_the_bottom_of_the_viewport_when_scrolled_to_the_end()
    {
        var f = Start(50);
        f.T.Send(InputEvent.Scroll(f.List.Object.WorldRect.Center, -1000));
        f.T.Run();

        var last = f.List.Content!.Children[^1];
        // In content coordinates the viewport's bottom is offset plus height, and the last row
        // must end one padding above it.
        Assert.Equal(f.List.Offset + f.List.Object.Rect.H, last.Rect.Bottom + f.List.Padding);
        Assert.Equal("Row 49", DrawnCaptions(f.T)[^1]);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_button_scrolls_the_list_and_presses_nothing()
    {
        var f = Start();
        var start = f.List.Content!.Find("Row2")!.WorldRect.Center;
        f.T.Send(InputEvent.Down(start));
        // Four moves of 50 drag the pointer up by 200 in all, and the offset must match that in
        // full, with nothing lost to the distance that starts a drag.
        for (var step = 1; step <= 4; step++)
        {
            f.T.Send(InputEvent.Move(start - new Vector2(0, 50 * step)));
        }

        f.T.Send(InputEvent.Up(start - new Vector2(0, 200)));
        // The extra frames would reveal a list that glides on after the release.
        f.T.Run(30);

        Assert.Equal(200, f.List.Offset);
        Assert.Empty(f.Pressed);
        // Once the drag belongs to the list, the button it began on must let go of its held state.
        Assert.False(f.List.Content.Find("Row2")!.Get<Button>()!.IsHeld);
        Assert.Equal(VisibleCaptions(f.List), DrawnCaptions(f.T));
    }

    [Fact]
    public void A_small_wobble_on_a_row_button_is_still_a_press_of_that_row()
    {
        var f = Start();
        var p = f.List.Content!.Find("Row3")!.WorldRect.Center;
        f.T.Send(InputEvent.Down(p));
        // (3, 4) is a distance of 5, still too short to count as a drag.
        f.T.Send(InputEvent.Move(p + new Vector2(3, 4)));
        f.T.Send(InputEvent.Up(p + new Vector2(3, 4)));

        Assert.Equal(new[] { 3 }, f.Pressed);
        Assert.Equal(0, f.List.Offset);
    }

    [Fact]
    public void After_scrolling_a_click_presses_the_row_drawn_under_it()
    {
        var f = Start();
        f.T.Send(InputEvent.Scroll(f.List.Object.WorldRect.Center, -10));
        f.T.Run();
        var row = f.List.Content!.Find("Row12")!;
        // A precondition: Row12 must be in view at this offset. If the wheel step or the spacing
        // changes, this fails first and explains why the click would miss.
        Assert.True(f.List.Object.WorldRect.Contains(row.WorldRect.Center));
        f.T.Click(row.WorldRect.Center);

        Assert.Equal(new[] { 12 }, f.Pressed);
    }

    [Fact]
    public void Rows_cut_by_the_viewport_take_no_clicks_outside_it()
    {
        var f = Start();

        // Scrolled so that rows stick out above and below the viewport.
        f.T.Send(InputEvent.Scroll(f.List.Object.WorldRect.Center, -0.5f));
        f.T.Run();
        var view = f.List.Object.WorldRect;
        var above = new Vector2(240, view.Y - 5);
        var below = new Vector2(240, view.Bottom + 5);
        // Proves that a row really reaches past each edge at these points; otherwise the empty
        // result would say nothing about clipping.
        Assert.Contains(f.List.Content!.Children, r => r.WorldRect.Contains(above));
        Assert.Contains(f.List.Content.Children, r => r.WorldRect.Contains(below));
        f.T.Click(above);
        f.T.Click(below);

        Assert.Empty(f.Pressed);
    }

    [Fact]
    public void Rows_that_are_hidden_or_destroyed_leave_no_gap()
    {
        var f = Start(10);
        var content = f.List.Content!;
        // Row0 is destroyed and Row1 hidden, two separate reasons to skip a row, so Row2 must move
        // up to the first place.
        f.T.Runtime.Destroy(content.Find("Row0")!);
        content.Find("Row1")!.SetActive(false);
        f.T.Run();

        Assert.Equal("Row 2", DrawnCaptions(f.T)[0]);
        Assert.Equal(f.List.Padding, content.Find("Row2")!.Rect.Y);
        Assert.Equal(content.Find("Row2")!.Rect.Bottom + f.List.Spacing, content.Find("Row3")!.Rect.Y);
    }

    [Fact]
    public void Rows_cloned_into_the_list_are_laid_out_and_drawn()
    {
        var f = Start(0);
        var template = Ui.Button(f.T.Canvas, "Template", new RectF(0, 0, 480, RowHeight), "Row template").Object;
        // The template's caption also starts with "Row ", so it has to stay hidden. Clones are
        // switched on one by one below.
        template.SetActive(false);
        for (var i = 0; i < 5; i++)
        {
            // Clones are parented to Content directly, without a call that tells the list about
            // them; the next frame must still lay them out.
            var row = f.T.Runtime.Instantiate(template, f.List.Content);
            row.Find("Text")!.Get<Label>()!.Text = "Row " + i;
            row.SetActive(true);
        }

        f.T.Run();

        Assert.Equal(new[] { "Row 0", "Row 1", "Row 2", "Row 3", "Row 4" }, DrawnCaptions(f.T));
        Assert.Equal(5, f.List.RowsDrawn);
    }

    /// <summary>
    /// The second value is a row number that is turned into a starting offset. Rows 0 and 5 from
    /// the top are already in view, row 40 from 400 needs a scroll up, and row 2999 a scroll down.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(40, 400)]
    [InlineData(2999, 400)]
    public void Bringing_a_row_into_view_scrolls_the_least_that_shows_it_whole(int index, int from)
    {
        var f = Start();
        f.List.ScrollTo(from * (RowHeight + f.List.Spacing));
        f.T.Run();

        var row = f.List.BringRowIntoView(index);
        f.T.Run();

        var view = f.List.Object.WorldRect;
        // Both edges of the row are checked against the view. The 0.01 allows for float rounding
        // at large offsets, and x + 1 keeps the probe point off the left edge.
        Assert.True(view.Contains(new Vector2(view.X + 1, row.WorldRect.Y)) && row.WorldRect.Bottom <= view.Bottom + 0.01f, $"row {index} at {row.WorldRect} outside {view}");
        Assert.Contains("Row " + index, DrawnCaptions(f.T));

        // Already whole on screen: a second call moves nothing.
        var offset = f.List.Offset;
        f.List.BringRowIntoView(index);
        Assert.Equal(offset, f.List.Offset);
    }

    [Fact]
    public void A_button_on_a_row_below_the_viewport_is_brought_into_view_and_then_clicked()
    {
        var f = Start();
        var caption = f.List.Content!.Find("Row700/Text")!;
        // Around finds the list from an object nested inside a row, but gives null for the list's
        // own object, as asserted further down.
        Assert.Same(f.List, ScrollList.Around(caption));

        f.List.BringIntoView(caption);
        f.T.Run();
        f.T.Click(caption.WorldRect.Center);

        Assert.Equal(new[] { 700 }, f.Pressed);
        Assert.Null(ScrollList.Around(f.List.Object));
        // Valid rows are 0 to 2999, so 3000 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.List.BringRowIntoView(3000));
    }

    [Fact]
    public void A_band_taller_than_the_viewport_is_shown_from_its_top()
    {
        var f = Start();
        // The arguments are top and height, and the viewport is 400 high. A band from 1000 to 1900
        // cannot fit, so its top wins. The band 1200 to 1300 is already inside 1000 to 1400 and
        // moves nothing. The band 1500 to 1600 needs its bottom at the view's bottom: 1600 - 400 =
        // 1200.
        f.List.ScrollIntoView(1000, 900);
        Assert.Equal(1000, f.List.Offset);
        f.List.ScrollIntoView(1200, 100);
        Assert.Equal(1000, f.List.Offset);
        f.List.ScrollIntoView(1500, 100);
        Assert.Equal(1200, f.List.Offset);
    }
}
