/*
 * Checks how a label wraps, cuts, aligns and redraws its text. Draw opens a screen holding one
 * label and hands back the runtime and the label; the tests then compare the texts the test
 * renderer recorded with the label's rectangle. Width measures with the theme's normal text style,
 * so line fit is judged by measurement and not by fixed letter counts.
 */
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Widgets;

public sealed class LabelTests
{
    /// <summary>
    /// The tests read DrawnTexts straight after this call, so they rely on Open having built the
    /// screen and drawn it.
    /// </summary>
    private static (TestRuntime T, Label Label) Draw(string text, float width, float height, TextOverflow overflow, TextAlign align = TextAlign.Left)
    {
        var t = new TestRuntime();
        Label label = null!;
        t.Open("A", canvas =>
        {
            label = Ui.Label(canvas, "L", new RectF(20, 20, width, height), text, align: align);
            label.Overflow = overflow;
        });
        return (t, label);
    }

    private static float Width(TestRuntime t, string s) => t.Renderer.MeasureText(s, t.Runtime.Theme.TextNormal).X;

    [Theory]
    [InlineData("Xin chào")]
    [InlineData("Vui lòng nhập nội dung cần tìm! Danh sách nhân viên nghỉ việc trong tháng này")]
    [InlineData("one two three four five six seven eight nine ten eleven twelve")]
    public void Wrapped_text_keeps_every_word_and_each_line_fits(string text)
    {
        var (t, label) = Draw(text, 150, 400, TextOverflow.Wrap);

        // Joining with one space gives back the input only if each break drops exactly the space
        // it falls on; a lost word or a doubled space fails.
        Assert.Equal(text, string.Join(" ", t.DrawnTexts));
        Assert.All(t.DrawnTexts, line => Assert.True(Width(t, line) <= 150, line));
        Assert.Equal(t.DrawnTexts, label.Lines);
    }

    [Fact]
    public void A_word_wider_than_the_label_is_broken_by_letters()
    {
        var word = "Supercalifragilisticexpialidocious";
        var (t, _) = Draw(word, 100, 400, TextOverflow.Wrap);

        Assert.True(t.DrawnTexts.Count > 1);
        // Joined with nothing between, so a hyphen added at a break or a lost letter would fail.
        Assert.Equal(word, string.Concat(t.DrawnTexts));
        Assert.All(t.DrawnTexts, line => Assert.True(Width(t, line) <= 100, line));
    }

    [Fact]
    public void New_lines_start_new_lines_and_lines_past_the_rectangle_are_cut()
    {
        var (t, _) = Draw("a\nb\nc\nd\ne", 200, 50, TextOverflow.Wrap);

        Assert.Equal(new[] { "a", "b" }, t.DrawnTexts);
    }

    /// <summary>
    /// A null third value means the cut point depends on measured widths, so just the shape of the
    /// line is checked.
    /// </summary>
    [Theory]
    [InlineData("Short", 200, "Short")]
    [InlineData("Nguyễn Văn Đức - Phòng Hành chính nhân sự", 150, null)]
    [InlineData("two\nlines", 300, "two lines")]
    public void Ellipsis_cuts_one_line_to_fit(string text, float width, string? exact)
    {
        var (t, _) = Draw(text, width, 40, TextOverflow.Ellipsis);

        var line = Assert.Single(t.DrawnTexts);
        Assert.True(Width(t, line) <= width, line);
        if (exact != null)
        {
            Assert.Equal(exact, line);
        }
        else
        {
            Assert.EndsWith(TextLayout.Ellipsis, line, StringComparison.Ordinal);
            // Drops the one-character ellipsis and any space before it; what is left must be the
            // start of the text.
            Assert.StartsWith(line[..^1].TrimEnd(), text, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Alignment_places_the_line_inside_the_rectangle(TextAlign align)
    {
        var (t, _) = Draw("abc", 200, 40, TextOverflow.Wrap, align);

        var drawn = Assert.Single(t.Renderer.Texts);
        var w = Width(t, "abc");
        // The rectangle runs from x = 20 to 220. For a text 30 wide the left edge is expected at
        // 20, 105 or 190.
        var expectedX = align switch
        {
            TextAlign.Left => 20,
            TextAlign.Center => 20 + (200 - w) / 2,
            _ => 220 - w,
        };
        Assert.Equal(expectedX, drawn.Position.X, 3);
    }

    [Fact]
    public void A_label_redraws_a_changed_text()
    {
        var (t, label) = Draw("before", 200, 40, TextOverflow.Wrap);
        label.Text = "after";
        t.Run();

        Assert.Equal(new[] { "after" }, t.DrawnTexts);
    }
}
