using Quorvel.Engine.Automation;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Automation;

/// <summary>Scripts reaching every part of a screen: the n-th row, rows off screen, drop-down options, names with spaces, answers still in flight.</summary>
public sealed class ReachTests
{
    private const int RowCount = 30;

    private sealed class Screen : Component
    {
        public readonly List<int> Picked = new();
        public readonly List<string> Chosen = new();
        public ScrollList List = null!;
        public Dropdown Choice = null!;
        public Label Answer = null!;
        public int DayClicks;

        /// <summary>Starts a call that answers after <paramref name="delay"/> of real time; the routine writes the answer.</summary>
        public void btnAsk(TimeSpan delay) => StartRoutine(Ask(delay));

        private IEnumerable<Wait> Ask(TimeSpan delay)
        {
            // Answered by a thread of its own, so a busy thread pool on a loaded machine cannot hold the answer back.
            var call = new TaskCompletionSource();
            new Thread(() =>
            {
                Thread.Sleep(delay);
                call.SetResult();
            }) { IsBackground = true }.Start();
            yield return Wait.For(call.Task);
            Answer.Text = "answered";
        }
    }

    private sealed record Fixture(Driver Driver, Screen Screen, StringWriter Output, ScriptRunner Runner);

    /// <summary>
    /// A hidden row template ahead of a 300-high list of 30 rows of 60 (so most rows start off screen),
    /// each "Row" holding a label "Name" ("row i", 1-based) and a button "Pick"; a drop-down, a button
    /// named with a space, a shown and a hidden object of one name.
    /// </summary>
    private static Fixture Start()
    {
        Screen screen = null!;
        var run = Scripted.Open("Rows", rt =>
        {
            var canvas = rt.CreateObject("Canvas", new RectF(0, 0, 480, 854));
            screen = rt.CreateObject("Manager").AddComponent(new Screen());
            var template = Ui.Node(canvas, "Row", new RectF(0, 0, 460, 60));
            Ui.Label(template, "Name", new RectF(0, 0, 300, 60), "template");
            template.SetActive(false);

            var hidden = Ui.Label(canvas, "Ghost", new RectF(0, 0, 10, 10), "hidden ghost");
            hidden.Object.SetActive(false);
            Ui.Label(canvas, "Ghost", new RectF(0, 20, 10, 10), "shown ghost");

            screen.List = Ui.ScrollList(canvas, "List", new RectF(0, 100, 480, 300));
            for (var i = 1; i <= RowCount; i++)
            {
                var n = i;
                var row = Ui.Node(screen.List.Content!, "Row", new RectF(0, 0, 460, 60));
                Ui.Label(row, "Name", new RectF(0, 0, 300, 60), "row " + i);
                Ui.Button(row, "Pick", new RectF(320, 10, 120, 40), "Pick", () => screen.Picked.Add(n));
            }

            screen.Choice = Ui.Dropdown(canvas, "Choice", new RectF(10, 450, 300, 44), ["Alpha", "Beta", "Gamma"]);
            screen.Choice.OnChange(i => screen.Chosen.Add(i + ":" + screen.Choice.CaptionText));
            Ui.Button(canvas, "Day 12", new RectF(10, 520, 100, 40), "12", () => screen.DayClicks++);
            screen.Answer = Ui.Label(canvas, "Answer", new RectF(10, 600, 300, 40));
        }, TimeSpan.FromSeconds(10));
        return new Fixture(run.Driver, screen, run.Output, run.Runner);
    }

    [Theory]
    [InlineData("Row/Name", "row 1")] // the hidden template comes first in the tree but is not shown
    [InlineData("Row#1/Name", "row 1")]
    [InlineData("Row#3/Name", "row 3")]
    [InlineData("Row#30/Name", "row 30")]
    [InlineData("Ghost", "shown ghost")]
    [InlineData("Ghost#1", "shown ghost")]
    public void A_path_names_the_shown_match_and_counts_rows_from_one(string path, string text)
    {
        var f = Start();
        Assert.Equal(text, f.Driver.Text(path));
    }

    [Theory]
    [InlineData("Row#31")]
    [InlineData("Row/Nothing")]
    [InlineData("Nothing#2")]
    [InlineData("Ghost#2")] // one of two is shown: only shown ones are counted
    public void A_path_past_the_last_match_names_nothing(string path)
    {
        var f = Start();
        Assert.Null(f.Driver.Find(path));
    }

    [Fact]
    public void Expect_hidden_names_the_first_object_at_all_only_when_none_of_that_name_is_shown()
    {
        var f = Start();
        Assert.Equal(ScriptRunner.Failed, f.Runner.Run("expect-hidden Ghost"));
        Assert.Contains("'Ghost' is visible", f.Output.ToString());

        f.Driver.Find("Ghost")!.SetActive(false);
        var code = f.Runner.Run("expect-hidden Ghost\nexpect-text Ghost hidden ghost\nexpect-hidden Ghost#2");
        Assert.True(code == ScriptRunner.Passed, f.Output.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)] // half under the viewport's bottom edge
    [InlineData(25)]
    [InlineData(30)]
    public void A_click_on_a_row_off_screen_scrolls_it_into_view_first(int row)
    {
        var f = Start();
        f.Driver.Click($"Row#{row}/Pick");

        Assert.Equal([row], f.Screen.Picked);
        var pick = f.Driver.Find($"Row#{row}/Pick")!.WorldRect;
        var view = f.Screen.List.Object.WorldRect;
        Assert.True(pick.Y >= view.Y && pick.Bottom <= view.Bottom, $"Pick of row {row} at {pick}, viewport {view}");
    }

    [Fact]
    public void Going_back_up_the_list_reaches_a_row_scrolled_out_above()
    {
        var f = Start();
        Assert.Equal(ScriptRunner.Passed, f.Runner.Run("click Row#30/Pick\nclick Row#2/Pick\nclick Row#29/Pick"));
        Assert.Equal([30, 2, 29], f.Screen.Picked);
    }

    [Fact]
    public void Choose_picks_an_option_by_caption_through_clicks_and_runs_the_change_handlers()
    {
        var f = Start();
        var code = f.Runner.Run("""
            choose Choice Gamma
            expect-text Choice Gamma
            choose Choice Beta
            choose Choice Beta
            """);

        Assert.True(code == ScriptRunner.Passed, f.Output.ToString());
        // Picking the option already shown changes nothing, as a click on it would.
        Assert.Equal(["2:Gamma", "1:Beta"], f.Screen.Chosen);
        Assert.False(f.Screen.Choice.IsOpen);
    }

    [Fact]
    public void Choose_names_the_options_when_the_caption_is_not_one()
    {
        var f = Start();
        Assert.Equal(ScriptRunner.Failed, f.Runner.Run("choose Choice Delta"));
        Assert.Contains("'Choice' has no option \"Delta\" (options: \"Alpha\", \"Beta\", \"Gamma\")", f.Output.ToString());
        Assert.Empty(f.Screen.Chosen);
    }

    [Theory]
    [InlineData("click Day 12")]
    [InlineData("click \"Day 12\"")]
    [InlineData("expect-visible Day 12\nclick Day 12")]
    [InlineData("expect-text \"Day 12\" 12\nclick  Day 12  ")]
    public void A_name_with_spaces_is_quoted_or_the_rest_of_the_line(string script)
    {
        var f = Start();
        Assert.True(f.Runner.Run(script) == ScriptRunner.Passed, f.Output.ToString());
        Assert.Equal(1, f.Screen.DayClicks);
    }

    [Fact]
    public void An_expectation_waits_for_an_answer_still_in_flight()
    {
        var f = Start();
        f.Screen.btnAsk(TimeSpan.FromMilliseconds(100));
        var code = f.Runner.Run("expect-text Answer answered");
        Assert.True(code == ScriptRunner.Passed, f.Output.ToString());
    }

    [Fact]
    public void A_headless_wait_lets_an_answer_in_flight_arrive()
    {
        var f = Start();
        f.Screen.btnAsk(TimeSpan.FromMilliseconds(100));

        // Headless frames take no time: unpaced, the 90 frames of this wait pass long before the call is back.
        f.Driver.Seconds(1.5);

        Assert.Equal("answered", f.Screen.Answer.Text);
    }
}
