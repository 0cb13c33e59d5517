/*
 * Checks which widget gets a press when buttons overlap, are hidden, disabled or covered by a
 * modal panel, and when input is spread over frames or packed into one. Start builds a shared
 * scene whose buttons add their names to one list, so a test can assert both who was pressed and
 * in what order. Events passed together in one Send arrive in one frame, while separate Sends take
 * separate frames.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Widgets;

public sealed class PointerTests
{
    private sealed record Fixture(TestRuntime T, List<string> Pressed, SceneObject Dialog);

    /// <summary>
    /// "Back" and "Front" overlap at (150, 120) with Front made later (drawn on top); "Side" stands alone;
    /// "Dialog" is a hidden modal panel with its own "Ok" button, placed away from the others.
    /// </summary>
    private static Fixture Start()
    {
        var t = new TestRuntime();
        var pressed = new List<string>();
        SceneObject dialog = null!;
        t.Open("A", canvas =>
        {
            Ui.Button(canvas, "Back", new RectF(50, 100, 200, 40), "Back", () => pressed.Add("Back"));
            Ui.Button(canvas, "Front", new RectF(100, 100, 200, 40), "Front", () => pressed.Add("Front"));
            Ui.Button(canvas, "Side", new RectF(50, 300, 200, 40), "Side", () => pressed.Add("Side"));
            // Nothing here hides the panel: the tests count on a modal panel starting inactive
            // until SetActive(true).
            dialog = Ui.Panel(canvas, "Dialog", new RectF(40, 500, 400, 200), modal: true);
            Ui.Button(dialog, "Ok", new RectF(20, 20, 100, 40), "Ok", () => pressed.Add("Ok"));
        });
        return new Fixture(t, pressed, dialog);
    }

    /// <summary>
    /// Back covers x 50 to 250 and Front x 100 to 300 at the same height, so x = 150 lies in both.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 120);

    [Fact]
    public void A_click_goes_to_the_topmost_widget_under_it()
    {
        var f = Start();
        f.T.Click(Overlap);
        // x = 60 is left of Front's edge at 100, so Back is the one button under this point.
        f.T.Click(new Vector2(60, 120));

        Assert.Equal(new[] { "Front", "Back" }, f.Pressed);
    }

    [Fact]
    public void A_hidden_widget_takes_no_click_even_in_the_frame_it_was_hidden()
    {
        var f = Start();
        // No frame is run between hiding and clicking, so a hit test that trusts the last drawn
        // frame alone would still press Front. The first click falls through to Back, the second
        // finds neither.
        f.T.Canvas.Find("Front")!.SetActive(false);
        f.T.Click(Overlap);
        f.T.Canvas.Find("Back")!.SetActive(false);
        f.T.Click(Overlap);

        Assert.Equal(new[] { "Back" }, f.Pressed);
    }

    [Fact]
    public void A_widget_under_a_hidden_parent_takes_no_click()
    {
        var f = Start();
        f.T.Click(f.Dialog.Find("Ok")!.WorldRect.Center);

        Assert.Empty(f.Pressed);
    }

    [Fact]
    public void A_shown_modal_panel_blocks_the_widgets_behind_it_but_not_its_own()
    {
        var f = Start();
        f.Dialog.SetActive(true);
        // The panel has to be drawn once before the clicks. Side and the overlap point lie outside
        // its rectangle, so this shows that a modal panel blocks beyond its own area.
        f.T.Run();
        f.T.Click(f.T.Canvas.Find("Side")!);
        f.T.Click(Overlap);
        f.T.Click(f.Dialog.Find("Ok")!);

        Assert.Equal(new[] { "Ok" }, f.Pressed);

        f.Dialog.SetActive(false);
        f.T.Click(f.T.Canvas.Find("Side")!);
        Assert.Equal(new[] { "Ok", "Side" }, f.Pressed);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_press()
    {
        var f = Start();
        var side = f.T.Canvas.Find("Side")!.WorldRect;
        f.T.Send(InputEvent.Down(side.Center));
        // Side ends at y = 340, so y = 370 is over no button when the release comes.
        f.T.Send(InputEvent.Move(new Vector2(side.Center.X, side.Bottom + 30)));
        f.T.Send(InputEvent.Up(new Vector2(side.Center.X, side.Bottom + 30)));

        Assert.Empty(f.Pressed);
    }

    [Fact]
    public void A_release_on_another_button_presses_neither()
    {
        var f = Start();
        f.T.Send(InputEvent.Down(f.T.Canvas.Find("Side")!.WorldRect.Center), InputEvent.Up(Overlap));

        Assert.Empty(f.Pressed);
    }

    [Fact]
    public void A_disabled_button_takes_the_click_and_does_nothing()
    {
        var f = Start();
        // Back lies under the same point, so an empty list also shows that a disabled button does
        // not let the click through.
        f.T.Canvas.Find("Front")!.Get<Button>()!.Enabled = false;
        f.T.Click(Overlap);

        Assert.Empty(f.Pressed);
    }

    [Fact]
    public void A_click_on_the_first_frame_of_a_screen_uses_what_that_frame_drew()
    {
        var t = new TestRuntime();
        var pressed = 0;
        // The screen is registered by hand instead of through Open, so that the test's first Send
        // is also the frame that builds the screen.
        t.Runtime.RegisterScreen(new DelegateScreen("A", rt =>
            Ui.Button(rt.CreateObject("Canvas", new RectF(0, 0, 480, 854)), "Go", new RectF(10, 10, 100, 40), "Go", () => pressed++)));
        t.Runtime.LoadScreen("A");

        // The screen is built in step 2, after this frame's input: the click finds nothing yet.
        t.Send(InputEvent.Down(new Vector2(50, 30)), InputEvent.Up(new Vector2(50, 30)));
        Assert.Equal(0, pressed);

        // The same point now works, because the frame before has drawn the button.
        t.Click(new Vector2(50, 30));
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Buttons_press_in_the_order_they_were_clicked_within_one_frame()
    {
        var f = Start();
        f.T.Send(
            InputEvent.Down(f.T.Canvas.Find("Side")!.WorldRect.Center), InputEvent.Up(f.T.Canvas.Find("Side")!.WorldRect.Center),
            InputEvent.Down(Overlap), InputEvent.Up(Overlap));

        // Front was created before Side, so handlers run in creation order would give the reverse
        // of this list.
        Assert.Equal(new[] { "Side", "Front" }, f.Pressed);
    }

    [Fact]
    public void Queued_batches_arrive_one_frame_each()
    {
        var f = Start();
        var side = f.T.Canvas.Find("Side")!.WorldRect.Center;
        // NextFrame closes a batch, so the press and the release land in two frames. The first Run
        // leaves the button held with nothing pressed; the second delivers the release and empties
        // the queue.
        f.T.Input.Enqueue(InputEvent.Down(side));
        f.T.Input.NextFrame();
        f.T.Input.Enqueue(InputEvent.Up(side));
        f.T.Input.NextFrame();

        f.T.Run();
        Assert.True(f.T.Canvas.Find("Side")!.Get<Button>()!.IsHeld);
        Assert.Empty(f.Pressed);
        f.T.Run();
        Assert.Equal(new[] { "Side" }, f.Pressed);
        Assert.False(f.T.Input.HasPending);
    }
}
