/*
 * Places two buttons side by side, each with a listener component on the same object, and sends
 * pointer events through TestRuntime. Listeners record the click details they receive, while the
 * buttons' own actions go into a separate list, so a test can tell a click that was heard from one
 * that pressed the button.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Widgets;

/// <summary>Clicks as the listeners beside a widget hear them: the button, the place and the run of quick left clicks.</summary>
public sealed class ClickListenerTests
{
    private sealed class Listener : Component, IPointerClickHandler
    {
        public readonly List<PointerClick> Heard = new();

        public void OnPointerClick(PointerClick click) => Heard.Add(click);
    }

    private sealed record Fixture(TestRuntime T, Listener A, Listener B, List<string> Pressed);

    private static Fixture Start()
    {
        var t = new TestRuntime();
        var pressed = new List<string>();
        Listener a = null!, b = null!;
        t.Open("A", canvas =>
        {
            // The listener goes on the button's own object. A covers x 50 to 150 and B x 200 to
            // 300, both y 100 to 140, so (100, 120) and (250, 120) are their centres.
            a = Ui.Button(canvas, "A", new RectF(50, 100, 100, 40), "A", () => pressed.Add("A")).Object.AddComponent(new Listener());
            b = Ui.Button(canvas, "B", new RectF(200, 100, 100, 40), "B", () => pressed.Add("B")).Object.AddComponent(new Listener());
        });
        return new Fixture(t, a, b, pressed);
    }

    private static readonly Vector2 OnA = new(100, 120);

    private static void ClickWith(TestRuntime t, Vector2 p, PointerButton button) =>
        t.Send(InputEvent.Down(p, button), InputEvent.Up(p, button));

    [Fact]
    public void Quick_left_clicks_on_one_place_count_up_and_a_pause_starts_again()
    {
        var f = Start();
        f.T.Click(OnA);
        f.T.Click(OnA);
        f.T.Click(OnA);
        // 30 frames of 1/60 s make half a second, long enough to end the run, so the next click
        // counts as 1 and not 4.
        f.T.Run(30);
        f.T.Click(OnA);

        Assert.Equal(new[] { 1, 2, 3, 1 }, f.A.Heard.Select(c => c.ClickCount));
        Assert.All(f.A.Heard, c => Assert.Equal((PointerButton.Left, OnA), (c.Button, c.Position)));
        // The button acts on each click, whatever its place in the run.
        Assert.Equal(4, f.Pressed.Count);
    }

    [Fact]
    public void A_quick_click_elsewhere_is_a_first_click_and_a_release_outside_is_none()
    {
        var f = Start();
        f.T.Click(OnA);
        f.T.Click(new Vector2(250, 120));
        // Pressed on A and released on B: neither hears a click, so both lists below still hold
        // the one from before.
        f.T.Send(InputEvent.Down(OnA), InputEvent.Up(new Vector2(250, 120)));

        Assert.Equal(new[] { 1 }, f.A.Heard.Select(c => c.ClickCount));
        Assert.Equal(new[] { 1 }, f.B.Heard.Select(c => c.ClickCount));
    }

    [Theory]
    [InlineData(PointerButton.Right)]
    [InlineData(PointerButton.Middle)]
    public void Other_buttons_reach_the_listeners_and_press_nothing(PointerButton button)
    {
        var f = Start();
        ClickWith(f.T, OnA, button);
        // The same drag off A with the other button adds nothing, which is why A has heard a
        // single click.
        f.T.Send(InputEvent.Down(OnA, button), InputEvent.Up(new Vector2(250, 120), button));

        var heard = Assert.Single(f.A.Heard);
        Assert.Equal((button, 1), (heard.Button, heard.ClickCount));
        Assert.Empty(f.B.Heard);
        // The click reached A's listener, yet the button's action did not run: that is left to the
        // left button.
        Assert.Empty(f.Pressed);
        Assert.False(f.T.Runtime.Input.PointerDown);
    }
}
