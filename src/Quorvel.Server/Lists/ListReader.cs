using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Wire;
using SQLitePCL;

namespace Quorvel.Server.Lists;

/// <summary>One row of a list query: its columns as the UTF-8 bytes SQLite holds, valid until the next row.</summary>
internal readonly struct Row(sqlite3_stmt statement)
{
    public ReadOnlySpan<byte> this[int column] => raw.sqlite3_column_blob(statement, column);

    public bool IsNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    public string Text(int column) => Encoding.UTF8.GetString(this[column]);
}

internal delegate void RowWriter(in Row row, RecordList records);

/// <summary>
/// Runs a list query on the connection's native statement API and writes one record per row, reading each column
/// as bytes: a whole-company list then costs no text objects per value.
/// </summary>
internal static class ListReader
{
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    public static RecordList Records(SqliteConnection c, string sql, IReadOnlyList<(string Name, object Value)> args, RowWriter write)
    {
        var records = new RecordList();
        try
        {
            var started = Stopwatch.StartNew();
            while (!TryRun(c, sql, args, write, records))
            {
                // Another connection holds a lock (a writer in the shared in-memory database): a read simply starts over.
                if (started.Elapsed > LockWait) throw new TimeoutException("the database stayed locked");
                records.Clear();
#pragma warning disable RS0030 // a synchronous read on a request thread, not a frame: a short pause before it starts over
                Thread.Sleep(5);
#pragma warning restore RS0030
            }
            return records;
        }
        catch
        {
            records.Dispose();
            throw;
        }
    }

    private static bool TryRun(SqliteConnection c, string sql, IReadOnlyList<(string Name, object Value)> args, RowWriter write,
        RecordList records)
    {
        var db = c.Handle!;
        Check(db, raw.sqlite3_prepare_v2(db, sql, out var statement));
        using (statement)
        {
            foreach (var (name, value) in args)
            {
                var index = raw.sqlite3_bind_parameter_index(statement, name);
                if (index == 0) continue;
                Check(db, value switch
                {
                    long n => raw.sqlite3_bind_int64(statement, index, n),
                    int n => raw.sqlite3_bind_int64(statement, index, n),
                    string s => raw.sqlite3_bind_text(statement, index, s),
                    _ => throw new ArgumentException($"unsupported parameter type for {name}", nameof(args)),
                });
            }
            var row = new Row(statement);
            while (true)
            {
                var rc = raw.sqlite3_step(statement);
                if (rc == raw.SQLITE_DONE) return true;
                if (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return false;
                if (rc != raw.SQLITE_ROW) Check(db, rc);
                write(row, records);
                records.EndRecord();
            }
        }
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }

    /// <summary>A stored day "yyyy-MM-dd" in the form the screens show, "dd/MM/yyyy" (10 bytes into the destination).</summary>
    public static ReadOnlySpan<byte> FormDay(ReadOnlySpan<byte> stored, Span<byte> destination)
    {
        if (stored.Length != 10 || stored[4] != '-' || stored[7] != '-') return stored;
        stored[8..10].CopyTo(destination);
        destination[2] = (byte)'/';
        stored[5..7].CopyTo(destination[3..]);
        destination[5] = (byte)'/';
        stored[..4].CopyTo(destination[6..]);
        return destination[..10];
    }

    /// <summary>The local day of a stored instant "yyyy-MM-ddTHH:mm:ssZ", as "dd/MM/yyyy"; "" without one.</summary>
    public static string FormDayOfInstant(string stored) =>
        DateTimeOffset.TryParseExact(stored, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal, out var at)
            ? WireDates.FormDate(DateOnly.FromDateTime(at.ToLocalTime().DateTime))
            : "";
}
