using System.Runtime.ExceptionServices;
using Dapper;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Lists;

/// <summary>How a long list reads in parts: by ranges of its ordering key (see <see cref="ListParts"/>).</summary>
/// <param name="Keys">Where the key's ranges split.</param>
/// <param name="SqlWith">The list's SQL with a condition on the key added (" AND key >= @From AND key &lt; @To").</param>
internal sealed record Parted(ListParts Keys, Func<string, string> SqlWith);

/// <summary>
/// A whole-company list read in parts, each a range of the key the list is ordered by (unique), each on a connection of
/// its own at the same time, all in one snapshot of the database, then joined in order: the same bytes as one read
/// whole, in a fraction of SQLite's time. Where the ranges split is learnt from the rows and kept: bounds gone stale
/// only make the parts uneven, and uneven parts are split anew on the next read.
/// </summary>
internal sealed class ListParts(Database database, string key, string keyAtRow, int rowsPerPart = ListParts.RowsPerPart)
{
    /// <summary>Rows a part should have at least: a shorter list reads whole.</summary>
    public const int RowsPerPart = 20_000;

    public const int MostParts = 4;

    private sealed record Split(string[] Bounds);

    private volatile Split? _split;
    // The length of the last list read: how many parts the next one is worth.
    private int _rows;

    public RecordList Read(ListQuery query, Func<string, string> sqlWith)
    {
        var bounds = database.IsFile ? BoundsFor(Volatile.Read(ref _rows)) : null;
        var parted = bounds is null ? null : ReadParts(query, sqlWith, bounds);
        var list = parted ?? query.Whole();
        LastParts = parted is null ? 1 : bounds!.Length + 1;
        Volatile.Write(ref _rows, list.Count);
        return list;
    }

    /// <summary>The bounds in use now (none while lists are read whole).</summary>
    public IReadOnlyList<string> Bounds => _split?.Bounds ?? [];

    /// <summary>How many parts the last list was read in (1: whole).</summary>
    public int LastParts { get; private set; } = 1;

    /// <summary>Where the ranges of a list of that many rows split; null for a list read whole.</summary>
    private string[]? BoundsFor(int rows)
    {
        var parts = Math.Min(MostParts, rows / rowsPerPart);
        if (parts < 2) return null;
        if (_split is { } kept && kept.Bounds.Length == parts - 1) return kept.Bounds;
        var bounds = new string[parts - 1];
        using (var c = database.Open())
        {
            for (var i = 1; i < parts; i++)
            {
                var at = c.ExecuteScalar<string?>(keyAtRow, new { At = (long)rows * i / parts });
                // Fewer rows than the last list had, or one key twice: read whole this time.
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
            // A part twice the even share: the rows moved since the bounds were taken.
            if (parts.Any(p => p!.Count > 2 * rows / count)) _split = null;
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
