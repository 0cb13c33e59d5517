using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Lists;

/// <summary>How a search from a text index's ids reads in parts (see <see cref="SearchParts"/>).</summary>
/// <param name="Parts">Where the work is split.</param>
/// <param name="SqlWith">The search's SQL with a condition on the employee id added where the candidates are read
/// (" AND rowid >= @FromId AND rowid &lt; @ToId"), inside the index's query, so that the index reads only that range.</param>
/// <param name="KeyColumn">The column of the search's rows it is ordered by: unique, compared as bytes (SQLite's BINARY).</param>
internal sealed record SearchParted(SearchParts Parts, Func<string, string> SqlWith, int KeyColumn);

/// <summary>
/// A search of many rows that starts from the ids a text index finds, read in parts: even ranges of the ids the rows
/// may have, each read on a connection of its own at the same time, all in one snapshot of the database, each sorted
/// by the search's key, then merged by that key: the same bytes as one read whole. The index reads a range of ids at
/// a cost in proportion to it, so every part reads its share of the index and of the rows found. The bounds only
/// spread the work: every id lies in one range whatever they are.
/// </summary>
/// <param name="database">The database read.</param>
/// <param name="ids">SQL of the least and the greatest id the rows may have (columns 0 and 1; NULL for none).</param>
/// <param name="idsPerPart">Ids a part spans at least: a table of fewer rows reads whole.</param>
/// <param name="mostParts">Parts at most, a power of two.</param>
internal sealed class SearchParts(Database database, string ids, int idsPerPart, int mostParts)
{
    /// <summary>Employee ids a part of a search by employee spans at least.</summary>
    public const int EmployeeIdsPerPart = 10_000;

    /// <summary>Searches whose rows come from employees, read in up to four ranges of the employee ids.</summary>
    public static SearchParts ByEmployeeIds(Database database, int idsPerPart) =>
        new(database, "SELECT (SELECT MIN(id) FROM employees), (SELECT MAX(id) FROM employees)", idsPerPart, mostParts: 4);

    /// <summary>How many parts the last search was read in (1: whole).</summary>
    public int LastParts { get; private set; } = 1;

    public RecordList Read(ListQuery query, SearchParted parted)
    {
        // A database in memory has no snapshots to share: its searches read whole.
        var bounds = database.IsFile ? Bounds() : null;
        var read = bounds is null ? null : ReadParts(query, parted, bounds);
        LastParts = read is null ? 1 : bounds!.Length + 1;
        return read ?? query.Whole();
    }

    // The ids that split the span of the table's ids evenly, in the most parts each spanning idsPerPart; null for one.
    private long[]? Bounds()
    {
        var span = new long[2];
        using (var c = database.Open())
            if (!NativeQuery.TryRun(c, ids, [], span, Span) || span[1] < span[0]) return null;
        var (least, all) = (span[0], span[1] - span[0] + 1);
        var parts = mostParts;
        while (parts > 1 && all < parts * idsPerPart) parts /= 2;
        return parts == 1 ? null : Enumerable.Range(1, parts - 1).Select(i => least + all * i / parts).ToArray();
    }

    private static void Span(in Row r, long[] span)
    {
        // No rows: no span.
        if (r.IsNull(0)) (span[0], span[1]) = (1, 0);
        else (span[0], span[1]) = (r.Integer(0), r.Integer(1));
    }

    private RecordList? ReadParts(ListQuery query, SearchParted parted, long[] bounds)
    {
        var count = bounds.Length + 1;
        var connections = new List<SqliteConnection>(count);
        var parts = new KeyedPart?[count];
        try
        {
            for (var i = 0; i < count; i++) connections.Add(database.Open());
            using (var snapshot = Snapshot.Begin(connections))
            {
                if (snapshot is null) return null;
                try
                {
                    Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, i =>
                    {
                        var range = (i == 0 ? "" : " AND rowid >= @FromId") + (i == count - 1 ? "" : " AND rowid < @ToId");
                        var part = new KeyedPart(parted.KeyColumn, query.Write);
                        parts[i] = part;
                        part.Records = ListReader.Records(connections[i], parted.SqlWith(range),
                            [.. query.Args, ("@FromId", i == 0 ? 0L : bounds[i - 1]), ("@ToId", i == count - 1 ? 0L : bounds[i])],
                            part.Write);
                    });
                }
                catch (AggregateException e) when (e.InnerExceptions.Count > 0)
                {
                    ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
                    throw;
                }
            }
            return Merge(parts!);
        }
        finally
        {
            foreach (var part in parts) part?.Records?.Dispose();
            foreach (var c in connections) c.Dispose();
        }
    }

    // The parts' records in the order of their keys; each part is in that order already, so runs are copied whole.
    private static RecordList Merge(KeyedPart[] parts)
    {
        var merged = new RecordList();
        try
        {
            var at = new int[parts.Length];
            while (true)
            {
                var next = -1;
                for (var p = 0; p < parts.Length; p++)
                    if (at[p] < parts[p].Records!.Count && (next < 0 || parts[p].Key(at[p]).SequenceCompareTo(parts[next].Key(at[next])) < 0))
                        next = p;
                if (next < 0) return merged;
                // The run of the next part up to the least key another part holds next.
                var part = parts[next];
                var end = at[next] + 1;
                while (end < part.Records!.Count && !Behind(parts, at, next, part.Key(end))) end++;
                merged.Add(part.Records, part.Start(at[next]), part.Start(end), end - at[next]);
                at[next] = end;
            }
        }
        catch
        {
            merged.Dispose();
            throw;
        }
    }

    // Whether another part's next record comes before the key.
    private static bool Behind(KeyedPart[] parts, int[] at, int except, ReadOnlySpan<byte> key)
    {
        for (var p = 0; p < parts.Length; p++)
            if (p != except && at[p] < parts[p].Records!.Count && parts[p].Key(at[p]).SequenceCompareTo(key) < 0)
                return true;
        return false;
    }

    /// <summary>A part's records with where each starts and the bytes of its key.</summary>
    private sealed class KeyedPart(int keyColumn, RowWriter write)
    {
        private readonly List<int> _starts = [];
        private readonly List<int> _keyEnds = [];
        private byte[] _keys = new byte[4096];

        public RecordList? Records { get; set; }

        public void Write(in Row r, RecordList o)
        {
            // A read that started over begins again with its first record.
            if (o.Count == 0) Forget();
            var key = r[keyColumn];
            var keyStart = _keyEnds.Count == 0 ? 0 : _keyEnds[^1];
            if (_keys.Length - keyStart < key.Length) Array.Resize(ref _keys, Math.Max(_keys.Length * 2, keyStart + key.Length));
            key.CopyTo(_keys.AsSpan(keyStart));
            _keyEnds.Add(keyStart + key.Length);
            _starts.Add(o.Written.Length);
            write(r, o);
        }

        public ReadOnlySpan<byte> Key(int record)
        {
            var start = record == 0 ? 0 : _keyEnds[record - 1];
            return _keys.AsSpan(start, _keyEnds[record] - start);
        }

        public int Start(int record) => record < _starts.Count ? _starts[record] : Records!.Written.Length;

        private void Forget()
        {
            _starts.Clear();
            _keyEnds.Clear();
        }
    }
}
