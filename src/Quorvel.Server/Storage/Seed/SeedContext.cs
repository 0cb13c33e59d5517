using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;

namespace Quorvel.Server.Storage.Seed;

internal sealed record SeedContext(
    SqliteConnection Connection,
    SqliteTransaction Transaction,
    ServerSettings Settings,
    PasswordHasher Hasher,
    DateTimeOffset Now)
{
    public DateOnly Today => DateOnly.FromDateTime(Now.ToLocalTime().DateTime);
    public string Stamp => Clock.Stamp(Now);

    public PreparedInsert Insert(string table, params string[] columns) => new(Connection, Transaction, table, columns);
}

/// <summary>Helpers shared by the seeds: the two password hashes an account needs and plain-letter forms of names.</summary>
internal static class SeedText
{
    /// <summary>The stored hash and, for a password with non-ASCII letters, the hash of its ASCII-body form.</summary>
    public static (string Hash, string? AsciiHash) PasswordHashes(PasswordHasher hasher, string password) =>
        (hasher.Hash(password), UserNames.IsAscii(password) ? null : hasher.Hash(UserNames.AsAscii(password)));

    /// <summary>Vietnamese letters to plain letters, for mail addresses and account names.</summary>
    public static string Plain(string text)
    {
        var decomposed = text.Replace('đ', 'd').Replace('Đ', 'D').Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Text as it is stored: the record separators "|" and ";" can never come out of the database.</summary>
    public static string Stored(string text) => Wire.TaggedRecords.Clean(text).Trim();

    /// <summary>"Phan Thị Trang" becomes "trang.pt".</summary>
    public static string AccountName(string fullName)
    {
        var parts = Plain(fullName).ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts[^1] + "." + string.Concat(parts[..^1].Select(p => p[0]));
    }
}
