using System.Runtime.ExceptionServices;
using Dapper;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Lists;

/// <summary>How a long list reads in parts: by ranges of its ordering key (see <see cref="ListParts"/>).</summary>
/// <param name="Keys">Where the key's ranges split.</param>
/// <param name="SqlWith">The list's SQL with a condition on the key added (" AND key >= @From AND key &lt; @To").</param>
/// <param name="Rows">How long the list is, counted before it is read; null to go by the last list read.</param>
internal sealed record Parted(ListParts Keys, Func<string, string> SqlWith, Func<int>? Rows = null);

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

    /// <summary>How many parts a list is read in at most: a power of two, so that one set of bounds serves fewer too.</summary>
    public int MostParts { get; } = mostParts is >= 2 && (mostParts & (mostParts - 1)) == 0
        ? mostParts
        : throw new ArgumentOutOfRangeException(nameof(mostParts), "a power of two");

    public RecordList Read(ListQuery query, Parted parted)
    {
        // A database in memory has no snapshots to share: its lists are neither counted nor parted.
        var rows = !database.IsFile ? 0 : parted.Rows?.Invoke() ?? Volatile.Read(ref _rows);
        var parts = MostParts;
        while (parts > 1 && rows < parts * rowsPerPart) parts /= 2;
        var all = parts > 1 ? Bounds() : null;
        var bounds = all is null ? null : Enumerable.Range(1, parts - 1).Select(i => all[i * MostParts / parts - 1]).ToArray();
        var read = bounds is null ? null : ReadParts(query, parted.SqlWith, bounds);
        LastParts = read is null ? 1 : parts;
        var list = read ?? query.Whole();
        Volatile.Write(ref _rows, list.Count);
        return list;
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
                try
                {
                    Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, i =>
                    {
                        var range = (i == 0 ? "" : $" AND {key} >= @From") + (i == count - 1 ? "" : $" AND {key} < @To");
                        parts[i] = ListReader.Records(connections[i], sqlWith(range),
                            [.. query.Args, ("@From", i == 0 ? "" : bounds[i - 1]), ("@To", i == count - 1 ? "" : bounds[i])], query.Write);
                    });
                }
                catch (AggregateException e) when (e.InnerExceptions.Count > 0)
                {
                    ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
                    throw;
                }
            }
            var rows = parts.Sum(p => p!.Count);
            // A part twice the even share of a long list: the rows moved since the bounds were taken.
            if (rows >= count * rowsPerPart && parts.Any(p => p!.Count > 2 * rows / count)) _split = null;
            var joined = parts[0]!;
            for (var i = 1; i < count; i++) joined.Add(parts[i]!);
            parts[0] = null;
            return joined;
        }
        finally
        {
            foreach (var part in parts) part?.Dispose();
            foreach (var c in connections) c.Dispose();
        }
    }
}
