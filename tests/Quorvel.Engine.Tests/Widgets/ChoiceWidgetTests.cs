/*
 * Drives a toggle and a dropdown through real frames of TestRuntime and checks their values, their
 * drawn texts and the changes they raise. Start builds one form and runs its opening frame, so the
 * first click of a test lands in frame 2 and the next in frame 3. Changes are recorded twice: in
 * the hook log, where their order against a probe's frame hook shows, and in a plain list, where
 * just the sequence matters.
 */
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Widgets;

public sealed class ChoiceWidgetTests
{
    private static readonly string[] Months = { "Tháng 1", "Tháng 2", "Tháng 3" };

    private static (TestRuntime T, Toggle Toggle, Dropdown Dropdown, List<string> Seen) Start()
    {
        // Both widgets get two listeners, so a second OnChange must add to the first and not
        // replace it.
        var t = new TestRuntime();
        Toggle toggle = null!;
        Dropdown dropdown = null!;
        var seen = new List<string>();
        t.Open("Form", canvas =>
        {
            toggle = Ui.Toggle(canvas, "Tick", new RectF(10, 10, 40, 40));
            toggle.OnChange(on => t.Hooks.Add("toggle", on.ToString(), t.Frame));
            toggle.OnChange(on => seen.Add("toggle " + on));
            dropdown = Ui.Dropdown(canvas, "Month", new RectF(10, 100, 200, 44), Months);
            dropdown.OnChange(i => t.Hooks.Add("dropdown", i.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Frame));
            dropdown.OnChange(i => seen.Add("dropdown " + i));
            // Comes after the widgets and notes its own frame hook, giving the ordering tests
            // something to compare a change with.
            t.Probe(canvas, "after");
            // The dropdown covers y 100 to 144 and this button starts at 150, so the open list
            // falls over it.
            Ui.Button(canvas, "Below", new RectF(10, 150, 200, 44), "Below", () => seen.Add("below"));
        });
        // Drops the hooks of the opening frame, so the first entries left belong to the test's own
        // click.
        t.Hooks.Clear();
        return (t, toggle, dropdown, seen);
    }

    [Fact]
    public void A_click_flips_the_toggle_in_the_widget_event_step()
    {
        var (t, toggle, _, seen) = Start();
        t.Click(toggle.Object);

        Assert.True(toggle.IsOn);
        // The change comes before the probe's frame hook in the same frame, so components already
        // see the new value in OnFrame.
        Assert.Equal(new[] { "toggle:True@2", "after:frame@2" }, t.Hooks.Entries.Take(2));
        t.Click(toggle.Object);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { "toggle True", "toggle False" }, seen);
    }

    [Fact]
    public void Setting_the_toggle_from_code_raises_the_same_change_as_a_click_and_only_on_a_change()
    {
        var (_, toggle, _, seen) = Start();
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetWithoutNotify(false);
        // Raises again because the silent set had put the value back to false; the repeated true
        // before it raised nothing. Four sets give two changes.
        toggle.IsOn = true;

        Assert.Equal(new[] { "toggle True", "toggle True" }, seen);
    }

    [Fact]
    public void A_disabled_toggle_ignores_clicks()
    {
        var (t, toggle, _, seen) = Start();
        toggle.Enabled = false;
        t.Click(toggle.Object);

        Assert.False(toggle.IsOn);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_dropdown_opens_on_a_click_and_a_click_on_an_option_picks_it()
    {
        var (t, _, dropdown, seen) = Start();
        t.Click(dropdown.Object);
        Assert.True(dropdown.IsOpen);
        Assert.Empty(seen);
        Assert.True(Months.All(m => t.DrawnTexts.Contains(m)));

        t.Click(dropdown.OptionRect(2).Center);

        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Tháng 3", dropdown.CaptionText);
        Assert.Equal(new[] { "dropdown 2" }, seen);
        Assert.Equal(new[] { "dropdown:2@3", "after:frame@3" }, t.Hooks.InFrame(3).Take(2));
        // DrawnTexts covers the last frame run, so one more frame is needed to see the closed
        // dropdown, where the caption is the one month left.
        t.Run();
        Assert.Equal(new[] { "Tháng 3" }, t.DrawnTexts.Where(Months.Contains));
    }

    [Fact]
    public void An_open_dropdown_takes_the_click_that_would_reach_a_widget_under_its_list()
    {
        var (t, _, dropdown, seen) = Start();
        t.Click(dropdown.Object);
        var first = dropdown.OptionRect(0);
        // Guards the test's own premise: if the layout changed and the option no longer lay over
        // the button, the checks below would pass without proving anything.
        Assert.True(t.Canvas.Find("Below")!.WorldRect.Contains(first.Center));
        t.Click(first.Center);

        // The first option is already picked: no change, and nothing under the list hears the click.
        Assert.False(dropdown.IsOpen);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_click_outside_an_open_dropdown_closes_it_without_a_change()
    {
        var (t, _, dropdown, seen) = Start();
        t.Click(dropdown.Object);
        t.Click(new System.Numerics.Vector2(400, 800));

        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, dropdown.Value);
        Assert.Empty(seen);
    }

    [Fact]
    public void Code_may_overwrite_the_caption_and_the_value_setter_raises_the_change()
    {
        var (t, _, dropdown, seen) = Start();
        // Replaces the text alone; the value stays 0 and no change is raised, as the list checked
        // at the end shows.
        dropdown.CaptionText = "05/2024";
        t.Run();
        Assert.Contains("05/2024", t.DrawnTexts);
        Assert.DoesNotContain("Tháng 1", t.DrawnTexts);

        dropdown.Value = 1;
        dropdown.Value = 1;
        // An index past the end is held to the last option, so 99 becomes 2 and raises "dropdown
        // 2". The repeated 1 before it raises nothing.
        dropdown.Value = 99;
        dropdown.SetValueWithoutNotify(0);

        Assert.Equal(new[] { "dropdown 1", "dropdown 2" }, seen);
        // The silent set still refreshes the caption, replacing the text written by hand.
        Assert.Equal("Tháng 1", dropdown.CaptionText);
    }
}
