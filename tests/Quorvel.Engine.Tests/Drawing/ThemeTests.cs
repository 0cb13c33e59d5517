/*
 * Checks that the default theme's text colours stay readable on its page colours, by computing the
 * contrast of 15 pairs, five text roles on three pages. A final test checks the formula itself.
 */
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Tests.Drawing;

public sealed class ThemeTests
{
    /// <summary>Relative luminance and contrast ratio as the web content accessibility guidelines define them.</summary>
    private static double Contrast(Color a, Color b)
    {
        static double Channel(byte v)
        {
            var c = v / 255.0;
            return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }

        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        // Lighter over darker, so the argument order does not matter. The added 0.05 avoids a
        // division by zero for black: white on black gives 1.05 ÷ 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static TheoryData<string, string> BodyTextOnPages()
    {
        var data = new TheoryData<string, string>();
        foreach (var text in new[] { "Text", "TextMuted", "Warning", "Success", "Primary" })
        {
            foreach (var page in new[] { "Background", "Surface", "SurfaceAlt" })
            {
                data.Add(text, page);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BodyTextOnPages))]
    public void Body_text_has_at_least_four_and_a_half_to_one_contrast_on_every_page_colour(string text, string page)
    {
        // Roles are property names read by reflection, so renaming a Theme property breaks this
        // test at run time, not when compiling.
        Color Of(string role) => (Color)typeof(Theme).GetProperty(role)!.GetValue(Theme.Default)!;
        var ratio = Contrast(Of(text), Of(page));
        Assert.True(ratio >= 4.5, $"{text} on {page}: {ratio:0.00}:1");
    }

    [Fact]
    public void The_contrast_formula_gives_the_known_extremes()
    {
        Assert.Equal(21, Contrast(Color.Black, Color.White), 3);
        Assert.Equal(1, Contrast(Color.White, Color.White), 3);
    }
}
