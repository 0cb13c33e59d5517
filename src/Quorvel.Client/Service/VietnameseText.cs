using System.Text;

namespace Quorvel.Client.Service;

/// <summary>Folding of Vietnamese letters into plain ASCII letters, one letter for one letter.</summary>
public static class VietnameseText
{
    /// <summary>Entry 0 holds the target letters; entry i (1..14) folds to letter i-1 of entry 0.</summary>
    public static readonly string[] VietNamChar =
    {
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
    };

    private static readonly Dictionary<char, char> Folds = BuildFolds();

    /// <summary>The text with every letter of the table replaced by its plain letter; all else unchanged.</summary>
    public static string LocDau(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }

        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            if (Folds.TryGetValue(text[i], out var plain))
            {
                sb ??= new StringBuilder(text);
                sb[i] = plain;
            }
        }

        return sb?.ToString() ?? text;
    }

    private static Dictionary<char, char> BuildFolds()
    {
        var map = new Dictionary<char, char>();
        for (var i = 1; i < VietNamChar.Length; i++)
        {
            foreach (var letter in VietNamChar[i])
            {
                map.TryAdd(letter, VietNamChar[0][i - 1]);
            }
        }

        return map;
    }
}
