using System.Collections.Concurrent;
using Dapper;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Lists;

/// <summary>How a long list reads in parts: by ranges of its ordering key (see <see cref="ListParts"/>).</summary>
/// <param name="Keys">Where the key's ranges split.</param>
/// <param name="SqlWith">The list's SQL with a condition on the key added (" AND key >= @From AND key &lt; @To").</param>
/// <param name="Rows">How long the list is, counted before it is read; null to go by the last list read.</param>
/// <param name="Whose">Whose list it is, for a list counted first: the length it had when last read for them is kept and
/// stands for the count (a length gone stale only parts one read more or less finely; the rows are the same).</param>
internal sealed record Parted(ListParts Keys, Func<string, string> SqlWith, Func<int>? Rows = null, long? Whose = null);

/// <summary>
/// A long list read in parts, each a range of the key the list is ordered by first, each on a connection of its own at
/// the same time, all in one snapshot of the database, then sent (or joined) in order: the same bytes as one read whole,
/// in a fraction of SQLite's time. Where the ranges split is learnt from the rows the key orders (evenly, in the most
/// parts) and kept: bounds gone stale only make the parts uneven, and uneven parts are split anew on the next read.
/// </summary>
/// <param name="key">The column the list is ordered by first, as the list's SQL names it.</param>
/// <param name="keyAtRow">The key at row @At of all the rows the bounds split, in the key's order.</param>
/// <param name="allRows">How many rows the bounds split.</param>
/// <param name="rowsPerPart">Rows a part should have at least: a shorter list reads whole.</param>
/// <param name="mostParts">Parts at most, a power of two.</param>
internal sealed class ListParts(Database database, string key, string keyAtRow, string allRows, int rowsPerPart, int mostParts)
{
    private readonly string _key = key;
    private readonly int _rowsPerPart = rowsPerPart;

    private sealed record Split(string[] Bounds);

    private volatile Split? _split;
    // The length of the last list read, for lists not counted first.
    private int _rows;
    // The length of each one's list when last read, for lists counted first; forgotten whole past a bound.
    private readonly ConcurrentDictionary<long, int> _lengths = new();

    /// <summary>How many lengths of lists counted first are kept at most.</summary>
    public const int MostLengths = 10_000;

    /// <summary>How many parts a list is read in at most: a power of two, so that one set of bounds serves fewer too.</summary>
    public int MostParts { get; } = mostParts is >= 2 && (mostParts & (mostParts - 1)) == 0
        ? mostParts
        : throw new ArgumentOutOfRangeException(nameof(mostParts), "a power of two");

    public RecordList Read(ListQuery query, Parted parted)
    {
        using var reading = Open(query, parted);
        if (reading is null) return Ended(parted, query.Whole());
        PartThreads.Read(reading.Count, reading.ReadPart);
        var list = reading.Joined();
        return Ended(parted, list);
    }

    /// <summary>
    /// Starts reading a list, in parts if it is long enough, so that they can go out as each is read while the later
    /// ones still read; a list read whole (short, or no snapshot to share) is one part, read already.
    /// </summary>
    public PartsInFlight Start(ListQuery query, Parted parted)
    {
        var reading = Open(query, parted);
        if (reading is null) return new PartsInFlight([Ended(parted, query.Whole())], [Task.CompletedTask]);
        try
        {
            return new PartsInFlight(reading.Parts, PartThreads.Start(reading.Count, reading.ReadPart, () =>
            {
                if (reading.Release() is { } rows) Ended(parted, rows);
            }));
        }
        catch
        {
            reading.Dispose();
            throw;
        }
    }

    // The list's length kept (for the next read's parts), and the parts' evenness checked once every part is read.
    private RecordList Ended(Parted parted, RecordList list)
    {
        Ended(parted, list.Count);
        return list;
    }

    private void Ended(Parted parted, int rows)
    {
        Volatile.Write(ref _rows, rows);
        if (parted.Whose is { } whose && database.IsFile)
        {
            if (_lengths.Count >= MostLengths) _lengths.Clear();
            _lengths[whose] = rows;
        }
    }

    private int Length(Parted parted)
    {
        if (parted.Rows is not { } count) return Volatile.Read(ref _rows);
        return parted.Whose is { } whose && _lengths.TryGetValue(whose, out var kept) ? kept : count();
    }

    /// <summary>The bounds in use now (none before a list long enough was read, or after uneven parts).</summary>
    public IReadOnlyList<string> Kept => _split?.Bounds ?? [];

    /// <summary>How many parts the last list was read in (1: whole).</summary>
    public int LastParts { get; private set; } = 1;

    // The keys that split the rows evenly in the most parts; null where they do not (too few rows, or one key over a part).
    private string[]? Bounds()
    {
        if (_split is { } kept) return kept.Bounds;
        var bounds = new string[MostParts - 1];
        using (var c = database.Open())
        {
            var all = c.ExecuteScalar<long>(allRows);
            for (var i = 1; i < MostParts; i++)
            {
                var at = c.ExecuteScalar<string?>(keyAtRow, new { At = all * i / MostParts });
                if (at is null || (i > 1 && string.CompareOrdinal(at, bounds[i - 2]) <= 0)) return null;
                bounds[i - 1] = at;
            }
        }
        _split = new Split(bounds);
        return bounds;
    }

    // The parts of the list planned and their connections opened in one snapshot; null to read it whole.
    private Reading? Open(ListQuery query, Parted parted)
    {
        // A database in memory has no snapshots to share: its lists are neither counted nor parted.
        var rows = !database.IsFile ? 0 : Length(parted);
        var parts = MostParts;
        while (parts > 1 && rows < parts * _rowsPerPart) parts /= 2;
        var all = parts > 1 ? Bounds() : null;
        LastParts = 1;
        if (all is null) return null;
        var bounds = Enumerable.Range(1, parts - 1).Select(i => all[i * MostParts / parts - 1]).ToArray();
        var connections = new List<SqliteConnection>(parts);
        try
        {
            for (var i = 0; i < parts; i++) connections.Add(database.Open());
            var snapshot = Snapshot.Begin(connections);
            if (snapshot is null)
            {
                foreach (var c in connections) c.Dispose();
                return null;
            }
            LastParts = parts;
            return new Reading(this, query, parted.SqlWith, bounds, connections, snapshot);
        }
        catch
        {
            foreach (var c in connections) c.Dispose();
            throw;
        }
    }

    // One list's parts being read: their connections in one snapshot, and each part once read.
    private sealed class Reading(ListParts keys, ListQuery query, Func<string, string> sqlWith, string[] bounds,
        List<SqliteConnection> connections, Snapshot snapshot) : IDisposable
    {
        public RecordList?[] Parts { get; } = new RecordList?[bounds.Length + 1];

        // Each part's rows once read (a part may be taken and sent before the last is read); -1 while not read.
        private readonly int[] _rows = Enumerable.Repeat(-1, bounds.Length + 1).ToArray();

        public int Count => Parts.Length;

        public void ReadPart(int i)
        {
            var last = Count - 1;
            var range = (i == 0 ? "" : $" AND {keys._key} >= @From") + (i == last ? "" : $" AND {keys._key} < @To");
            var part = ListReader.Records(connections[i], sqlWith(range),
                [.. query.Args, ("@From", i == 0 ? "" : bounds[i - 1]), ("@To", i == last ? "" : bounds[i])], query.Write);
            _rows[i] = part.Count;
            Parts[i] = part;
        }

        /// <summary>
        /// Every part ended: the connections go back, and parts twice the even share of a long list (the rows moved
        /// since the bounds were taken) make the next read split anew. The list's length, or null if a part failed.
        /// </summary>
        public int? Release()
        {
            if (connections.Count > 0)
            {
                snapshot.Dispose();
                foreach (var c in connections) c.Dispose();
                connections.Clear();
            }
            if (_rows.Any(n => n < 0)) return null;
            var rows = _rows.Sum();
            if (rows >= Count * keys._rowsPerPart && _rows.Any(n => n > 2 * rows / Count)) keys._split = null;
            return rows;
        }

        /// <summary>The parts as one list: the later ones go out after the first as they are, with no copy.</summary>
        public RecordList Joined()
        {
            Release();
            var joined = Parts[0]!;
            for (var i = 1; i < Count; i++) joined.Add(Parts[i]!);
            Array.Clear(Parts);
            return joined;
        }

        public void Dispose()
        {
            Release();
            foreach (var part in Parts) part?.Dispose();
            Array.Clear(Parts);
        }
    }
}

/// <summary>A long list's parts being read at once, each to be taken in order as soon as it is read.</summary>
internal sealed class PartsInFlight(RecordList?[] parts, Task[] read)
{
    public int Count => parts.Length;

    /// <summary>Part i once it is read, the caller's to dispose; its failure is thrown.</summary>
    public async Task<RecordList> TakeAsync(int i)
    {
        await read[i];
        var part = parts[i]!;
        parts[i] = null;
        return part;
    }

    /// <summary>Waits for every part to end (their connections are then back) and frees the parts not taken.</summary>
    public async Task EndAsync()
    {
        await Task.WhenAll(read).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i]?.Dispose();
            parts[i] = null;
        }
    }
}
