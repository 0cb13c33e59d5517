/*
 * Tests the script runner and its parser against a small form on a headless host. Start builds the
 * form and returns it with a driver, the captured output and a runner; a test then runs script
 * text and checks the result code, the output and the form's state. The result codes tell apart a
 * script that held, one that failed while running and one that could not be read. Parser tests
 * call ScriptParser directly and look at the path and argument of a single command.
 */
using Quorvel.Engine.Automation;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Automation;

public sealed class ScriptRunnerTests
{
    /// <summary>A small form: a field, a password field, a button that copies the field into a label, a hidden panel.</summary>
    private sealed class Form : Component
    {
        /// <summary>
        /// Name, Echo and Panel are filled in by the build callback in Start and are null until it
        /// has run.
        /// </summary>
        public TextField Name = null!;
        public Label Echo = null!;
        public SceneObject Panel = null!;
        public int Returns;

        /// <summary>
        /// Counts the frames in which Return was newly pressed, so a key that went down once adds
        /// one however many frames follow.
        /// </summary>
        public override void OnFrame()
        {
            if (Runtime.Input.WasPressed(Key.Return))
            {
                Returns++;
            }
        }

        public void btnCopy() => Echo.Text = Name.Text;

        public void btnShow() => Panel.SetActive(true);
    }

    private static (Driver Driver, Form Form, StringWriter Output, ScriptRunner Runner) Start()
    {
        Form form = null!;
        // The callback assigns the captured form variable, so it must have run by the time Open
        // returns, because the tuple below hands that variable out.
        var run = Scripted.Open("Form", rt =>
        {
            var canvas = rt.CreateObject("Canvas", new RectF(0, 0, 480, 854));
            form = rt.CreateObject("Manager").AddComponent(new Form());
            form.Name = Ui.Field(canvas, "Name", new RectF(10, 10, 300, 40));
            Ui.Field(canvas, "Secret", new RectF(10, 60, 300, 40), content: ContentType.Password);
            form.Echo = Ui.Label(canvas, "Echo", new RectF(10, 110, 300, 60));
            Ui.Button(canvas, "btnCopy", new RectF(10, 180, 140, 40), "Copy", () => form.btnCopy());
            Ui.Button(canvas, "btnShow", new RectF(160, 180, 140, 40), "Show", () => form.btnShow());
            // The panel starts hidden with no further call here. Tests rely on that: they expect
            // it hidden at first and take its being shown as proof that btnShow was clicked.
            form.Panel = Ui.Panel(canvas, "Panel", new RectF(10, 300, 300, 200), modal: true);
            Ui.Label(form.Panel, "Inside", new RectF(10, 10, 200, 30), "inside");
        }, TimeSpan.FromMilliseconds(150));
        return (run.Driver, form, run.Output, run.Runner);
    }

    [Fact]
    public void A_script_that_holds_exits_zero_after_typing_clicking_and_checking()
    {
        var (_, form, output, runner) = Start();
        // In a raw string literal the \n after Bích reaches the script as a backslash and an n,
        // and the script's own escape turns it into a new line.
        var code = runner.Run("""
            # fill the form and copy it
            type Name Trần Thị Bích\nline two
            click btnCopy
            expect-text Echo Trần Thị Bíchline two
            expect-screen Form
            expect-hidden Panel
            click btnShow
            expect-visible Panel
            expect-visible Panel/Inside
            expect-text Panel/Inside inside
            key Return
            frames 3
            wait 0.5
            """);

        Assert.True(code == ScriptRunner.Passed, output.ToString());
        // A single-line field drops the new line it was typed.
        Assert.Equal("Trần Thị Bíchline two", form.Name.Text);
        // One key command counts as one press, even though more frames run after it.
        Assert.Equal(1, form.Returns);
    }

    [Fact]
    public void Typing_replaces_what_the_field_held()
    {
        var (driver, form, _, _) = Start();
        form.Name.Text = "old text";
        driver.Type("Name", "new");
        Assert.Equal("new", form.Name.Text);
    }

    [Theory]
    [InlineData("expect-screen Nowhere", 1, "screen is 'Form', not 'Nowhere'")]
    [InlineData("expect-text Echo something", 1, "text is \"\", not \"something\"")]
    [InlineData("expect-visible Panel", 1, "'Panel' is hidden")]
    [InlineData("click Panel/Inside", 1, "hidden")]
    [InlineData("click Missing", 1, "no object 'Missing'")]
    [InlineData("expect-hidden Missing", 1, "no object 'Missing'")]
    public void A_failing_line_exits_one_and_is_named(string failing, int expectedLine, string reason)
    {
        var (_, _, output, runner) = Start();
        var script = "frames 1\n" + failing + "\nframes 1\n";
        var code = runner.Run(script, "tour.txt");

        Assert.Equal(ScriptRunner.Failed, code);
        var text = output.ToString();
        Assert.Contains($"tour.txt: line {expectedLine + 1} failed: {failing}", text);
        Assert.Contains(reason, text);
    }

    [Fact]
    public void The_headless_host_refuses_screenshots_with_a_clear_message()
    {
        var (_, _, output, runner) = Start();
        // The command itself is readable, so the result is Failed, from running it, and not
        // Unreadable.
        Assert.Equal(ScriptRunner.Failed, runner.Run("screenshot out.png"));
        Assert.Contains("screenshot needs the window", output.ToString());
    }

    [Theory]
    [InlineData("jump btnCopy", "line 2: unknown command 'jump'")]
    [InlineData("key Space", "line 2: unknown key 'Space'")]
    [InlineData("frames many", "line 2: frames takes a whole number")]
    [InlineData("wait -1", "line 2: wait takes seconds")]
    [InlineData("# ok\n\nclick", "line 4: click needs an object path")]
    [InlineData("type Name bad\\q", "line 2: unknown escape")]
    [InlineData("expect-screen", "line 2: expect-screen needs a screen name")]
    [InlineData("click \"Day 12", "line 2: click: the quoted object path has no closing quote")]
    [InlineData("click \"Day 12\" extra", "line 2: click takes one object path, got 'extra' after it")]
    [InlineData("type \"Day\"12 text", "line 2: type: a space must follow the quoted object path")]
    [InlineData("click Row#0/Pick", "line 2: click: 'Row#0': the match number is a whole number from 1")]
    [InlineData("expect-visible Row//Pick", "line 2: expect-visible: 'Row//Pick' has an empty name")]
    [InlineData("choose", "line 2: choose needs an object path")]
    public void An_unreadable_script_exits_two_before_running_anything(string script, string message)
    {
        var (_, form, output, runner) = Start();
        var code = runner.Run("click btnShow\n" + script);

        Assert.Equal(ScriptRunner.Unreadable, code);
        Assert.Contains(message, output.ToString());
        // The valid first line would have shown the panel, so a panel still inactive proves that
        // the whole script is parsed before any command runs.
        Assert.False(form.Panel.ActiveSelf);
    }

    [Fact]
    public void A_missing_script_file_exits_two()
    {
        var (_, _, output, runner) = Start();
        // The fresh GUID makes sure that no file of this name exists.
        Assert.Equal(ScriptRunner.Unreadable, runner.RunFile(Path.Combine(Path.GetTempPath(), "no-such-script-" + Guid.NewGuid())));
        Assert.Contains("cannot be read", output.ToString());
    }

    /// <summary>
    /// C# resolves its own escapes first, so "a\\\\b" reaches the parser as a\\b and comes out as
    /// a\b. Spaces inside and after the text are kept, and nothing after the path means empty text.
    /// </summary>
    [Theory]
    [InlineData("type Name a\\\\b", "a\\b")]
    [InlineData("type Name a\\nb", "a\nb")]
    [InlineData("type Name two  spaces ", "two  spaces ")]
    [InlineData("type Name ", "")]
    public void Type_takes_the_rest_of_the_line_with_its_escapes(string line, string expected)
    {
        var command = Assert.Single(ScriptParser.Parse(line));
        Assert.Equal("Name", command.Path);
        Assert.Equal(expected, command.Argument);
    }

    /// <summary>
    /// Commands that take an argument end an unquoted path at the first space, so a path with
    /// spaces needs quotes there. Commands that take only a path use the rest of the line, trimmed:
    /// "click Day 12 " gives "Day 12".
    /// </summary>
    [Theory]
    [InlineData("type \"Full name\" Trần Thị", "Full name", "Trần Thị")]
    [InlineData("choose Department Phòng Kế toán", "Department", "Phòng Kế toán")]
    [InlineData("choose \"Row#2/Day 12\" 12\\n", "Row#2/Day 12", "12\n")]
    [InlineData("expect-text \"Day 12\" ", "Day 12", "")]
    [InlineData("click Day 12 ", "Day 12", "")]
    [InlineData("expect-hidden \"Day 12\"", "Day 12", "")]
    [InlineData("expect-visible TitlePanel#3/Button", "TitlePanel#3/Button", "")]
    public void A_path_is_a_word_a_quoted_path_or_the_rest_of_the_line(string line, string path, string argument)
    {
        var command = Assert.Single(ScriptParser.Parse(line));
        Assert.Equal(path, command.Path);
        Assert.Equal(argument, command.Argument);
    }

    /// <summary>
    /// Records the button and click count of every click that reaches its object, including those
    /// that do not trigger the button's action.
    /// </summary>
    private sealed class Clicks : Component, IPointerClickHandler
    {
        public readonly List<(PointerButton Button, int Count)> Heard = new();

        public void OnPointerClick(PointerClick click) => Heard.Add((click.Button, click.ClickCount));
    }

    [Fact]
    public void A_right_click_presses_no_button_and_a_double_click_is_two_quick_left_clicks()
    {
        Clicks heard = null!;
        var pressed = 0;
        var run = Scripted.Open("Days", rt =>
        {
            var canvas = rt.CreateObject("Canvas", new RectF(0, 0, 480, 854));
            // The recorder sits on the button's own object, so the same clicks can be compared
            // with how often the button's action ran.
            heard = Ui.Button(canvas, "Day 12", new RectF(10, 10, 100, 40), "12", () => pressed++).Object.AddComponent(new Clicks());
        }, TimeSpan.FromMilliseconds(150));

        var code = run.Runner.Run("""
            right-click Day 12
            double-click "Day 12"
            """);

        Assert.True(code == ScriptRunner.Passed, run.Output.ToString());
        // The right click is heard with count 1 and does not raise the count of the left click
        // after it. The double click arrives as two clicks counted 1 and 2, and both run the
        // action, so three clicks are heard but only two presses are made.
        Assert.Equal(new[] { (PointerButton.Right, 1), (PointerButton.Left, 1), (PointerButton.Left, 2) }, heard.Heard);
        Assert.Equal(2, pressed);
    }
}
