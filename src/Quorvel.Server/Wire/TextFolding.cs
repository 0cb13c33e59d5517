using System.Text;

namespace Quorvel.Server.Wire;

/// <summary>
/// The matching form of a text: composed, Vietnamese letters folded to plain letters, lower case,
/// whitespace collapsed. Stored search columns hold this form, so a search folds only its own text.
/// </summary>
internal static class TextFolding
{
    // Entry 0 holds the target letters; entry i folds to letter i - 1 of entry 0.
    private static readonly string[] VietNamChar =
    [
        "aAeEoOuUiIdDyY",
        "áàạảãâấầậẩẫăắằặẳẵ",
        "ÁÀẠẢÃÂẤẦẬẨẪĂẮẰẶẲẴ",
        "éèẹẻẽêếềệểễ",
        "ÉÈẸẺẼÊẾỀỆỂỄ",
        "óòọỏõôốồộổỗơớờợởỡ",
        "ÓÒỌỎÕÔỐỒỘỔỖƠỚỜỢỞỠ",
        "úùụủũưứừựửữ",
        "ÚÙỤỦŨƯỨỪỰỬỮ",
        "íìịỉĩ",
        "ÍÌỊỈĨ",
        "đ",
        "Đ",
        "ýỳỵỷỹ",
        "ÝỲỴỶỸ",
    ];

    private static readonly Dictionary<char, char> Plain = BuildPlain();

    /// <summary>Separates the parts of a stored search key; a folded search text can never contain it.</summary>
    public const char KeySeparator = '\u001F';

    public static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Decomposed input (a letter and a combining mark) folds like the composed letter.
        var composed = WellFormed(text).Normalize(NormalizationForm.FormC);
        var sb = new StringBuilder(composed.Length);
        var pendingSpace = false;
        foreach (var c in composed)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                pendingSpace = sb.Length > 0;
                continue;
            }
            if (pendingSpace) sb.Append(' ');
            pendingSpace = false;
            sb.Append(char.ToLowerInvariant(Plain.TryGetValue(c, out var p) ? p : c));
        }
        return sb.ToString();
    }

    // No UTF-8 text carries a lone surrogate, but a string may, and normalising one throws: it stands for the
    // replacement character, as a decoder would have made it.
    private static string WellFormed(string text)
    {
        char[]? mended = null;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) (mended ??= text.ToCharArray())[i] = '\uFFFD';
        }
        return mended is null ? text : new string(mended);
    }

    /// <summary>One stored key over several parts, each folded, joined by <see cref="KeySeparator"/>.</summary>
    public static string Key(params string?[] parts) => string.Join(KeySeparator, parts.Select(Fold));

    /// <summary>A search text as it is matched against the stored keys: cleaned as stored values are, then folded.</summary>
    public static string SearchText(string? search) => Fold(TaggedRecords.Clean(search));

    /// <summary>A LIKE pattern (with ESCAPE '\') that finds the folded text anywhere; an empty text finds everything.</summary>
    public static string ContainsPattern(string? search)
    {
        var folded = SearchText(search);
        var sb = new StringBuilder(folded.Length + 2).Append('%');
        foreach (var c in folded)
        {
            if (c is '%' or '_' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('%').ToString();
    }

    private static Dictionary<char, char> BuildPlain()
    {
        var map = new Dictionary<char, char>();
        for (var i = 1; i < VietNamChar.Length; i++)
            foreach (var letter in VietNamChar[i])
                map.TryAdd(letter, VietNamChar[0][i - 1]);
        return map;
    }
}
