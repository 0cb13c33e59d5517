using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Lists;

internal delegate void RowWriter(in Row row, RecordList records);

/// <summary>A list query not yet run: read whole by <see cref="Records"/>, or sent as it is read by an answer.</summary>
internal sealed record ListQuery(Database Database, string Sql, IReadOnlyList<(string Name, object Value)> Args, RowWriter Write)
{
    public RecordList Records()
    {
        using var c = Database.Open();
        return ListReader.Records(c, Sql, Args, Write);
    }
}

/// <summary>Runs a list query and writes one record per row (see <see cref="SteppedQuery"/>).</summary>
internal static class ListReader
{
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    /// <summary>The part of a list that goes out at once while the rest is read.</summary>
    public const int Part = 64 * 1024;

    /// <summary>
    /// How long a list is sent while it is read. Past it the rest is read into memory and sent after: a client that
    /// takes its answer slowly must not hold the reader's snapshot of the database (and so the log's checkpoints) open.
    /// </summary>
    public static readonly TimeSpan SendWhileReading = TimeSpan.FromSeconds(2);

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

    /// <summary>
    /// Reads the list, handing each part to <paramref name="send"/> as soon as it is full and reading the next one while
    /// it goes out; returns the records left when the rows end (all of them when the list is shorter than a part), which
    /// the caller disposes. Nothing handed on yet, a locked database starts the query over as <see cref="Records"/>
    /// does; once a part is out, it can only fail the answer.
    /// </summary>
    public static async Task<RecordList> ReadAsync(ListQuery query, Func<ReadOnlyMemory<byte>, Task> send)
    {
        var filling = new RecordList();
        var sending = new RecordList();
        try
        {
            using var c = query.Database.Open();
            var started = Stopwatch.StartNew();
            var record = Recorder(query.Write);
            var sent = false;
            while (true)
            {
                using var q = SteppedQuery.Prepare(c, query.Sql, query.Args);
                var reading = Stopwatch.StartNew();
                var pending = Task.CompletedTask;
                Steps step;
                while ((step = q.Run(filling, record, r => r.Written.Length >= Part && reading.Elapsed < SendWhileReading)) == Steps.Paused)
                {
                    // The part before has to be out before its buffer takes the next.
                    await pending;
                    sending.Clear();
                    (filling, sending) = (sending, filling);
                    pending = send(sending.Memory);
                    sent = true;
                }
                await pending;
                if (step == Steps.Done) return filling;
                if (sent) throw new InvalidOperationException("the database was locked in the middle of a list");
                if (started.Elapsed > LockWait) throw new TimeoutException("the database stayed locked");
                filling.Clear();
                await Task.Delay(5);
            }
        }
        catch
        {
            filling.Dispose();
            throw;
        }
        finally
        {
            sending.Dispose();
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
               && DateOnly.FromDateTime(at.ToLocalTime().DateTime).TryFormat(destination, out var written, "dd/MM/yyyy",
                   CultureInfo.InvariantCulture)
            ? destination[..written]
            : default;
    }
}
