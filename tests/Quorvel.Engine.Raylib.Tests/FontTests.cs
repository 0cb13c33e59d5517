/*
 * Checks that FontGlyphs.CodePoints holds the Vietnamese letters in both cases, digits,
 * punctuation, drawn symbols and five combining marks, without duplicates or control characters.
 */
using Quorvel.Engine.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

public sealed class FontTests
{
    [Fact]
    public void Every_Vietnamese_letter_and_the_drawn_symbols_are_in_the_atlas()
    {
        const string lower = "aàáảãạăằắẳẵặâầấẩẫậbcdđeèéẻẽẹêềếểễệghiìíỉĩịklmnoòóỏõọôồốổỗộơờớởỡợpqrstuùúủũụưừứửữựvxyỳýỷỹỵ";
        var wanted = lower + lower.ToUpperInvariant() + "0123456789 !?.,:;()[]/-+*%&@#\"'" + FontGlyphs.Symbols + "\u0300\u0301\u0303\u0309\u0323";
        var atlas = FontGlyphs.CodePoints();

        // Collected as text, so that a failure shows the missing characters themselves.
        var missing = wanted.EnumerateRunes().Where(r => !atlas.Contains(r.Value)).Select(r => r.ToString()).Distinct().ToList();

        Assert.Empty(missing);
        Assert.Equal(atlas.Length, atlas.Distinct().Count());
        Assert.DoesNotContain(atlas, c => c < 0x20);
    }
}
