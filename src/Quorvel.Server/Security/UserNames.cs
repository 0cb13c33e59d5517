using System.Text;

namespace Quorvel.Server.Security;

/// <summary>How user names are compared, and what an ASCII-encoded body does to a text.</summary>
internal static class UserNames
{
    /// <summary>The comparison key of a user name: trimmed, composed (NFC) and lower-cased.</summary>
    public static string Key(string name) => name.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();

    /// <summary>The text as an ASCII-encoded body carries it: every non-ASCII letter becomes "?".</summary>
    public static string AsAscii(string text) =>
        Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(text.Normalize(NormalizationForm.FormC)));

    /// <summary>The key under which a name is found when it arrives through an ASCII-encoded body.</summary>
    public static string AsciiKey(string name) => AsAscii(Key(name));

    public static bool IsAscii(string text) => text.All(char.IsAscii);

    public static bool Same(string a, string b) => string.Equals(Key(a), Key(b), StringComparison.Ordinal);
}
