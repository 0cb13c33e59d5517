namespace Quorvel.Engine.Raylib;

/// <summary>The characters the font atlas holds: Raylib draws only the glyphs it loaded.</summary>
public static class FontGlyphs
{
    /// <summary>Punctuation and symbols the screens draw beyond the Latin blocks.</summary>
    public const string Symbols = "…•–—“”‘’▾▴✓✕←→€";

    /// <summary>
    /// ASCII, Latin-1 Supplement, Latin Extended-A and -B, the combining marks and Latin Extended Additional
    /// (which holds the Vietnamese letters with two marks), then <see cref="Symbols"/>.
    /// </summary>
    public static int[] CodePoints()
    {
        var list = new List<int>(1000);
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0xFF);
        AddRange(list, 0x100, 0x24F);
        AddRange(list, 0x300, 0x36F);
        AddRange(list, 0x1E00, 0x1EFF);
        foreach (var rune in Symbols.EnumerateRunes())
        {
            list.Add(rune.Value);
        }

        return list.ToArray();
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
