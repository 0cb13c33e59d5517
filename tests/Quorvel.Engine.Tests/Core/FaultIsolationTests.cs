/*
 * Checks that an exception in one hook, handler, widget, screen build or listener is logged and
 * stops nothing else. Each test makes something that throws beside something that works, runs a
 * frame or two, then looks in the hook log for the working part and in the message log for the
 * failure. Hook entries read "id:hook@frame"; opening a screen runs frame 1, so the first later
 * run is frame 2.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Core;

public sealed class FaultIsolationTests
{
    /// <summary>
    /// "bad" throws in the named hook, "good" was made after it; the hook of "good" still runs,
    /// the frame still draws, and the log names who failed where, in one line that is no stack trace.
    /// </summary>
    [Theory]
    [InlineData("create", "creation hook")]
    [InlineData("open", "opening step")]
    [InlineData("frame", "per-frame step")]
    [InlineData("physics", "physics step")]
    [InlineData("draw", "drawing pass")]
    [InlineData("end", "end")]
    public void A_hook_that_throws_ends_only_itself(string hook, string what)
    {
        var t = new TestRuntime();
        // One physics step per frame, so that the "physics" case is reached in frame 1 like the
        // others.
        t.Runtime.Clock.FixedStep = TestRuntime.FrameSeconds;
        t.Open("A", canvas =>
        {
            t.Probe(canvas, "bad", (_, h) =>
            {
                if (h == hook)
                {
                    throw new InvalidOperationException("bad " + h);
                }
            });
            t.Probe(canvas, "good");
        });
        // Switching to an empty screen ends the first one in frame 2, which is what brings the
        // "end" hook about. It also means the other hooks run in frame 1 only, so a throwing
        // "frame" or "draw" hook logs one line and not two.
        t.Runtime.RegisterScreen(new DelegateScreen("B", _ => { }));
        t.Runtime.LoadScreen("B");
        t.Run();

        Assert.Contains($"good:{hook}@{(hook == "end" ? 2 : 1)}", t.Hooks.Entries);
        Assert.Contains("host:drawn@1", t.Hooks.Entries);
        Assert.Contains("host:drawn@2", t.Hooks.Entries);
        var line = Assert.Single(t.Log.Lines);
        Assert.Equal($"Probe on Canvas/bad: {what} ended by InvalidOperationException: bad {hook}", line);
    }

    [Fact]
    public void A_handler_that_throws_leaves_the_other_handlers_and_the_frame_going()
    {
        var t = new TestRuntime();
        var calls = new List<string>();
        t.Open("A", canvas =>
        {
            var button = Ui.Button(canvas, "Go", new RectF(10, 10, 100, 40), "Go", () => throw new InvalidOperationException("first handler"));
            // Added after the throwing handler, so it is called only if the loop over handlers
            // survives the first one.
            button.OnPress(() => calls.Add("second"));
            t.Probe(canvas, "after");
        });
        t.Click(t.Runtime.Find("Go")!);

        Assert.Equal(new[] { "second" }, calls);
        Assert.Contains("after:frame@2", t.Hooks.Entries);
        Assert.Contains("host:drawn@2", t.Hooks.Entries);
        Assert.Equal("Button on Canvas/Go: handler ended by InvalidOperationException: first handler", Assert.Single(t.Log.Lines));
    }

    private sealed class BrokenWidget : Widget
    {
        protected internal override void Draw(IRenderer r, RectF rect) => throw new InvalidOperationException("cannot draw");
    }

    [Fact]
    public void A_widget_that_cannot_draw_leaves_the_others_drawn()
    {
        var t = new TestRuntime();
        t.Open("A", canvas =>
        {
            // Comes before the label among the canvas's children, so the failure happens ahead of
            // the drawing that must still take place.
            canvas.CreateChild("Broken", new RectF(0, 0, 50, 50)).AddComponent(new BrokenWidget());
            Ui.Label(canvas, "After", new RectF(0, 60, 200, 40), "still here");
        });

        Assert.Contains("still here", t.DrawnTexts);
        Assert.Contains(t.Log.Lines, l => l.Contains("Canvas/Broken", StringComparison.Ordinal) && l.Contains("cannot draw", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_whose_build_throws_opens_with_what_was_built_and_says_so()
    {
        var t = new TestRuntime();
        t.Runtime.RegisterScreen(new DelegateScreen("Half", rt =>
        {
            // Made before the throw, so this object must stay and go through its usual create,
            // open and frame hooks.
            t.Probe(rt.CreateObject("Root"), "built");
            throw new InvalidOperationException("missing asset");
        }));
        t.Runtime.LoadScreen("Half");
        t.Run(2);

        // Two frames are run, so more entries follow; only the first three, all in frame 1, matter
        // here.
        Assert.Equal(new[] { "built:create@1", "built:open@1", "built:frame@1" }, t.Hooks.Of("built").Take(3));
        Assert.Contains(t.Log.Lines, l => l.Contains("Half", StringComparison.Ordinal) && l.Contains("missing asset", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_drawn_listener_that_throws_does_not_stop_the_end_of_the_frame()
    {
        var t = new TestRuntime();
        Probe owner = null!;
        t.Open("A", canvas => owner = t.Probe(canvas, "owner"));
        t.Runtime.FrameDrawn += () => throw new InvalidOperationException("capture failed");
        // The routine's wait and the end of the destroyed probe are both settled late in frame 2,
        // so each shows that the frame went on after the listener threw.
        owner.Run("wait", Wait.FrameDrawn);
        var gone = t.Probe(t.Canvas, "gone");
        t.Runtime.Destroy(gone.Object);
        t.Run();

        Assert.Contains("wait:done@2", t.Hooks.Entries);
        Assert.Contains("gone:end@2", t.Hooks.Entries);
        Assert.Contains(t.Log.Lines, l => l.Contains("capture failed", StringComparison.Ordinal));
    }
}
