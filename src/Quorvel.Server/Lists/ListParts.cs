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
/// the same time, all in one snapshot of the database, then joined in order: the same bytes as one read whole, in a
/// fraction of SQLite's time. Where the ranges split is learnt from the rows the key orders (evenly, in the most
/// parts) and kept: bounds gone stale only make the parts uneven, and uneven parts are split anew on the next read.
/// </summary>
/// <param name="key">The column the list is ordered by first, as the list's SQL names it.</param>
/// <param name="keyAtRow">The key at row @At of all the rows the bounds split, in the key's order.</param>
/// <param name="allRows">How many rows the bounds split.</param>
/// <param name="rowsPerPart">Rows a part should have at least: a shorter list reads whole.</param>
/// <param name="mostParts">Parts at most, a power of two.</param>
internal sealed class ListParts(Database database, string key, string keyAtRow, string allRows, int rowsPerPart, int mostParts)
{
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
        // A database in memory has no snapshots to share: its lists are neither counted nor parted.
        var rows = !database.IsFile ? 0 : Length(parted);
        var parts = MostParts;
        while (parts > 1 && rows < parts * rowsPerPart) parts /= 2;
        var all = parts > 1 ? Bounds() : null;
        var bounds = all is null ? null : Enumerable.Range(1, parts - 1).Select(i => all[i * MostParts / parts - 1]).ToArray();
        var read = bounds is null ? null : ReadParts(query, parted.SqlWith, bounds);
        LastParts = read is null ? 1 : parts;
        var list = read ?? query.Whole();
        Volatile.Write(ref _rows, list.Count);
        if (parted.Whose is { } whose && database.IsFile)
        {
            if (_lengths.Count >= MostLengths) _lengths.Clear();
            _lengths[whose] = list.Count;
        }
        return list;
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

    private RecordList? ReadParts(ListQuery query, Func<string, string> sqlWith, string[] bounds)
    {
        var count = bounds.Length + 1;
        var connections = new List<SqliteConnection>(count);
        var parts = new RecordList?[count];
        try
        {
            for (var i = 0; i < count; i++) connections.Add(database.Open());
            using (var snapshot = Snapshot.Begin(connections))
            {
                if (snapshot is null) return null;
                PartThreads.Read(count, i =>
                {
                    var range = (i == 0 ? "" : $" AND {key} >= @From") + (i == count - 1 ? "" : $" AND {key} < @To");
                    parts[i] = ListReader.Records(connections[i], sqlWith(range),
                        [.. query.Args, ("@From", i == 0 ? "" : bounds[i - 1]), ("@To", i == count - 1 ? "" : bounds[i])], query.Write);
                });
            }
            var rows = parts.Sum(p => p!.Count);
            // A part twice the even share of a long list: the rows moved since the bounds were taken.
            if (rows >= count * rowsPerPart && parts.Any(p => p!.Count > 2 * rows / count)) _split = null;
            // The later parts go out after the first as they are: no copy of the whole list.
            var joined = parts[0]!;
            for (var i = 1; i < count; i++) joined.Add(parts[i]!);
            Array.Clear(parts);
            return joined;
        }
        finally
        {
            foreach (var part in parts) part?.Dispose();
            foreach (var c in connections) c.Dispose();
        }
    }
}
