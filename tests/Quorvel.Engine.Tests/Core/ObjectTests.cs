/*
 * Checks the life of scene objects: when destruction takes effect, what outlives a screen change,
 * how lookups search, and how rectangles combine through parents. Each test opens a screen with
 * TestRuntime.Open, which already spends frame 1; some then step further frames with Run and
 * compare the hook log, whose entries read name:hook@frame. Destruction has two stages: lookups
 * forget the object at once, while end hooks and removal from the parent wait until a frame ends.
 * Tree builds a fresh hierarchy for several of the lookup tests.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Core;

public sealed class ObjectTests
{
    [Fact]
    public void A_destroyed_object_is_gone_from_lookups_at_once_and_from_its_parent_at_the_end_of_the_frame()
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            var row = t.Probe(canvas, "Row", (p, hook) =>
            {
                // The row destroys itself from its own frame hook, so the rest of frame 2 has to
                // cope with an object that is gone but still listed, and its next sibling must
                // still get its hooks.
                if (hook == "frame" && t.Frame == 2)
                {
                    t.Runtime.Destroy(p.Object);
                    // Logged while the removal is pending: the three lookups must give null, even
                    // for the child Cell, while Children still holds the row.
                    t.Hooks.Add("check", $"{t.Runtime.FindAny("Row") == null} {t.Runtime.FindPath("Canvas/Row/Cell") == null} {t.Runtime.FindAny("Cell") == null} {canvas.Children.Contains(p.Object)}", t.Frame);
                }
            });
            t.Probe(row.Object, "Cell");
            t.Probe(canvas, "After");
        });
        // Fetched before the destroy, since a lookup could not return it afterwards.
        var rowObject = t.Canvas.Find("Row")!;
        t.Hooks.Clear();
        t.Run(2);

        Assert.Equal(
            new[]
            {
                // Found by nobody at once, still a child until the frame ends; its tree does no more steps.
                "Row:frame@2", "check:True True True True@2", "After:frame@2",
                "After:draw@2", "host:drawn@2", "Row:end@2", "Cell:end@2",
                "After:frame@3", "After:draw@3", "host:drawn@3",
            },
            t.Hooks.Entries);
        Assert.DoesNotContain(rowObject, t.Canvas.Children);
        // Components can still be read from a destroyed object, which lets the test see that the
        // probe ended.
        Assert.True(rowObject.Get<Probe>()!.IsEnded);
    }

    [Fact]
    public void An_object_destroyed_in_its_creation_hook_gets_no_opening_step_and_no_per_frame_step()
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            t.Probe(canvas, "stay");
            var gone = t.Probe(canvas, "gone", (p, hook) =>
            {
                if (hook == "create")
                {
                    t.Runtime.Destroy(p.Object);
                }
            });
            // The parent is already destroyed here, yet it still accepts a child; that child must
            // then end in the same frame.
            t.Probe(gone.Object, "under");
        });
        t.Run();

        Assert.Equal(new[] { "gone:create@1", "gone:end@1" }, t.Hooks.Of("gone"));
        Assert.Equal("under:end@1", t.Hooks.Of("under")[^1]);
        Assert.DoesNotContain(t.Hooks.Of("under"), e => e.Contains(":open@", StringComparison.Ordinal) || e.Contains(":frame@", StringComparison.Ordinal));
        Assert.Contains("stay:open@1", t.Hooks.Entries);
    }

    [Fact]
    public void Destroying_one_row_of_many_keeps_the_others_in_order()
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            for (var i = 0; i < 5; i++)
            {
                canvas.CreateChild("Row" + i, default);
            }
        });
        // Called between frames, so both rows stay children until the next frame ends; closing the
        // gaps must not reorder the rest.
        t.Runtime.Destroy(t.Canvas.Find("Row1")!);
        t.Runtime.Destroy(t.Canvas.Find("Row3")!);
        t.Run();

        Assert.Equal(new[] { "Row0", "Row2", "Row4" }, t.Canvas.Children.Select(c => c.Name));
    }

    [Fact]
    public void Survivors_live_across_a_screen_change_while_everything_else_ends()
    {
        var t = new TestRuntime();
        Probe keeper = null!;
        t.Open("A", canvas =>
        {
            keeper = t.Probe(t.Runtime.CreateObject("ManagerAD"), "keeper");
            // The mark goes on the root ManagerAD, not on the probe's object below it, so the test
            // also shows that a survivor takes its children along.
            t.Runtime.MarkSurvivor(keeper.Object.Parent!);
            t.Probe(canvas, "local");
        });
        // The first step runs inside this call, in frame 1, and is cleared from the log below.
        // Frames 2 and 3 use up two of the three waits, so the routine must still be unfinished at
        // the end.
        var routine = keeper.Run("poll", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame);
        t.Runtime.RegisterScreen(new DelegateScreen("B", rt => rt.CreateObject("Fresh")));
        // The old screen's objects end in frame 2, not inside this call, which is why local:end is
        // still found after the log is cleared.
        t.Runtime.LoadScreen("B");
        t.Hooks.Clear();
        t.Run(2);

        Assert.Contains("local:end@2", t.Hooks.Entries);
        Assert.DoesNotContain(t.Hooks.Entries, e => e.StartsWith("keeper:end", StringComparison.Ordinal));
        Assert.Equal(new[] { "keeper:frame@2", "keeper:frame@3" }, t.Hooks.Of("keeper").Where(e => e.Contains("frame", StringComparison.Ordinal)));
        Assert.Equal(new[] { "poll:1@2", "poll:2@3" }, t.Hooks.Of("poll"));
        Assert.False(routine.IsDone);
        Assert.NotNull(t.Runtime.Find("ManagerAD"));
        Assert.NotNull(t.Runtime.Find("Fresh"));
        Assert.Null(t.Runtime.FindAny("local"));
        // Screen B creates no canvas, so one found here could only be left over from screen A.
        Assert.Null(t.Runtime.FindAny("Canvas"));
    }

    [Fact]
    public void A_child_marked_to_survive_becomes_a_root_and_survives()
    {
        var t = new TestRuntime();
        // Keep starts below the canvas, which goes away with screen A, so marking it has to cut it
        // loose from that parent.
        t.Open("A", canvas => t.Runtime.MarkSurvivor(canvas.CreateChild("Keep", default)));
        // Screen B builds nothing, so the single remaining root has to be the survivor.
        t.Runtime.RegisterScreen(new DelegateScreen("B", _ => { }));
        t.Runtime.LoadScreen("B");
        t.Run();

        var keep = Assert.Single(t.Runtime.Roots);
        Assert.Equal("Keep", keep.Name);
        Assert.Null(keep.Parent);
    }

    [Fact]
    public void Loading_an_unknown_screen_keeps_the_open_one_and_says_so()
    {
        var t = new TestRuntime();
        t.Open("A", canvas => t.Probe(canvas, "p"));
        // An unregistered name does not throw here; it leaves a log line containing that name.
        t.Runtime.LoadScreen("Nowhere");
        t.Run();

        Assert.Equal("A", t.Runtime.ScreenName);
        Assert.Contains(t.Log.Lines, l => l.Contains("Nowhere", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Hooks.Entries, e => e.StartsWith("p:end", StringComparison.Ordinal));
    }

    /// <summary>Canvas / Panel (hidden) / Inner, and Canvas / Title / Button / Caption.</summary>
    private static TestRuntime Tree()
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            var panel = canvas.CreateChild("Panel", default);
            panel.CreateChild("Inner", default);
            // Hides Inner too, through its parent, although Inner itself is not switched off.
            panel.SetActive(false);
            var title = canvas.CreateChild("Title", default);
            title.CreateChild("Button", default).CreateChild("Caption", default);
            // A second root with its own Caption makes that name ambiguous; Find must return the
            // one under Canvas, the earlier root.
            t.Runtime.CreateObject("Second").CreateChild("Caption", default).Tag = "second";
        });
        return t;
    }

    [Theory]
    [InlineData("Panel", false, null)]
    [InlineData("Panel", true, "Canvas/Panel")]
    [InlineData("Inner", false, null)]
    [InlineData("Inner", true, "Canvas/Panel/Inner")]
    [InlineData("Caption", false, "Canvas/Title/Button/Caption")]
    [InlineData("Second", false, "Second")]
    [InlineData("Missing", true, null)]
    public void Find_searches_active_objects_and_FindAny_hidden_ones_too(string name, bool any, string? expected)
    {
        var t = Tree();
        var found = any ? t.Runtime.FindAny(name) : t.Runtime.Find(name);
        Assert.Equal(expected, found?.Path);
    }

    /// <summary>
    /// Each part has to match a direct child: Title/Caption fails because Button lies between, and
    /// Button alone fails because it is not directly under the canvas. Hidden objects count, as
    /// Panel/Inner shows.
    /// </summary>
    [Theory]
    [InlineData("Title/Button/Caption", "Canvas/Title/Button/Caption")]
    [InlineData("Title/Button", "Canvas/Title/Button")]
    [InlineData("Panel/Inner", "Canvas/Panel/Inner")]
    [InlineData("Title/Caption", null)]
    [InlineData("Button", null)]
    public void A_child_path_is_looked_up_under_the_object_part_by_part(string path, string? expected)
    {
        var t = Tree();
        Assert.Equal(expected, t.Canvas.Find(path)?.Path);
    }

    [Fact]
    public void Ensure_names_the_missing_path()
    {
        var t = Tree();
        // Find gives null for a missing path, whereas Ensure throws and must quote the whole path.
        var ex = Assert.Throws<InvalidOperationException>(() => t.Canvas.Ensure("Title/Nope"));
        Assert.Contains("Title/Nope", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Row/A has no label of its own, so the search reaches A1 before A2. Row/B finds its own label
    /// although child C was added earlier. C finds none, as the search does not climb to parents.
    /// </summary>
    [Theory]
    [InlineData("Row", "row")]
    [InlineData("Row/A", "a1")]
    [InlineData("Row/B", "b")]
    [InlineData("Row/B/C", null)]
    public void The_first_label_under_an_object_is_depth_first_with_the_object_itself_first(string path, string? expected)
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            // Row has its own label; under it A holds A1 (deep) and B holds one directly.
            var row = canvas.CreateChild("Row", default);
            row.AddComponent(new Label { Text = "row" });
            var a = row.CreateChild("A", default);
            a.CreateChild("A1", default).AddComponent(new Label { Text = "a1" });
            a.CreateChild("A2", default).AddComponent(new Label { Text = "a2" });
            var b = row.CreateChild("B", default);
            b.AddComponent(new Button());
            b.CreateChild("C", default);
            b.AddComponent(new Label { Text = "b" });
        });

        Assert.Equal(expected, t.Canvas.Find(path)!.FirstInTree<Label>()?.Text);
    }

    [Fact]
    public void World_rectangles_add_parent_offsets_and_scale()
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            var panel = canvas.CreateChild("Panel", new RectF(100, 200, 200, 200));
            panel.Scale = 2;
            panel.CreateChild("Inner", new RectF(10, 5, 20, 10));
        });

        // The parent's scale applies to offset and size alike: x = 100 + 10 × 2 = 120, y = 200 + 5
        // × 2 = 210, and 20 by 10 becomes 40 by 20.
        Assert.Equal(new RectF(120, 210, 40, 20), t.Canvas.Find("Panel/Inner")!.WorldRect);
    }
}
