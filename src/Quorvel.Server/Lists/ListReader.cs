using System.Data;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>Runs a list query and writes one tagged record per row straight from the reader.</summary>
internal static class ListReader
{
    public static string Records(SqliteConnection c, string sql, object args, Action<IDataRecord, TaggedRecords> write)
    {
        var records = new TaggedRecords(4096);
        using var reader = c.ExecuteReader(sql, args);
        while (reader.Read())
        {
            write(reader, records);
            records.EndRecord();
        }
        return records.ToString();
    }

    public static string Text(this IDataRecord r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);

    /// <summary>A stored day "yyyy-MM-dd" in the form the screens show, "dd/MM/yyyy".</summary>
    public static string FormDay(string stored) =>
        stored.Length == 10 && stored[4] == '-' && stored[7] == '-'
            ? string.Concat(stored.AsSpan(8, 2), "/", stored.AsSpan(5, 2), "/", stored.AsSpan(0, 4))
            : stored;

    /// <summary>The local day of a stored instant "yyyy-MM-ddTHH:mm:ssZ", as "dd/MM/yyyy"; "" without one.</summary>
    public static string FormDayOfInstant(string stored) =>
        DateTimeOffset.TryParseExact(stored, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal, out var at)
            ? WireDates.FormDate(DateOnly.FromDateTime(at.ToLocalTime().DateTime))
            : "";
}
