using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

internal delegate void RowWriter(in Row row, RecordList records);

/// <summary>A list query not yet run: its SQL, its arguments and the writer of its rows.</summary>
internal sealed record ListQuery(Database Database, string Sql, IReadOnlyList<(string Name, object Value)> Args, RowWriter Write)
{
    public RecordList Records()
    {
        using var c = Database.Open();
        return ListReader.Records(c, Sql, Args, Write);
    }
}

/// <summary>Runs a list query and writes one record per row (see <see cref="NativeQuery"/>).</summary>
internal static class ListReader
{
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    public static RecordList Records(SqliteConnection c, string sql, IReadOnlyList<(string Name, object Value)> args, RowWriter write)
    {
        var records = new RecordList();
        try
        {
            var started = Stopwatch.StartNew();
            var record = Recorder(write);
            while (!NativeQuery.TryRun(c, sql, args, records, record))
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

    private static RowWriter<RecordList> Recorder(RowWriter write) => (in Row r, RecordList o) =>
    {
        write(r, o);
        o.EndRecord();
    };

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

    /// <summary>The local day of a stored instant "yyyy-MM-ddTHH:mm:ssZ", as "dd/MM/yyyy" (into the destination); empty without one.</summary>
    public static ReadOnlySpan<byte> FormDayOfInstant(ReadOnlySpan<byte> stored, Span<byte> destination)
    {
        // An instant is ASCII, a byte a letter; anything longer than this is no instant.
        if (stored.Length > 32) return default;
        Span<char> text = stackalloc char[stored.Length];
        for (var i = 0; i < stored.Length; i++) text[i] = (char)stored[i];
        return DateTimeOffset.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                   DateTimeStyles.AssumeUniversal, out var at)
               && DateOnly.FromDateTime(at.ToLocalTime().DateTime).TryFormat(destination, out var written, WireDates.FormDateFormat,
                   CultureInfo.InvariantCulture)
            ? destination[..written]
            : default;
    }
}
