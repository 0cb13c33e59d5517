using System.Buffers;
using Dapper;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Lists;

/// <summary>How a search reads in parts of its candidates (see <see cref="SearchParts"/>).</summary>
/// <param name="Parts">The reader of the parts.</param>
/// <param name="Sql">
/// The search's SQL with its candidates limited to the employee ids from @From to before @To, in the list's order, and
/// that order's key after the columns the list writes: a text, then an integer unique to the row.
/// </param>
/// <param name="KeyColumn">The column of the key's text; its integer is the next one.</param>
internal sealed record CandidateParted(SearchParts Parts, string Sql, int KeyColumn);

/// <summary>
/// A search over many staff read in parts at once: each part the candidates in a range of employee ids, on a
/// connection of its own, all in one snapshot (see <see cref="ListParts.ReadTogether"/>). A part's rows come from
/// employees all over the list, so the parts are merged by the list's order key, not joined: the same bytes as one
/// read whole. The ranges split the span of employee ids evenly; ids are handed out in turn, so the span needs no
/// learning, and ids past it fall in the last range.
/// </summary>
/// <param name="staffPerPart">The span of employee ids a part should have at least: a smaller company reads whole.</param>
/// <param name="mostParts">Parts at most, a power of two.</param>
internal sealed class SearchParts(Database database, int staffPerPart, int mostParts)
{
    public int MostParts { get; } = mostParts is >= 2 && (mostParts & (mostParts - 1)) == 0
        ? mostParts
        : throw new ArgumentOutOfRangeException(nameof(mostParts), "a power of two");

    /// <summary>How many parts the last search was read in (1: whole).</summary>
    public int LastParts { get; private set; } = 1;

    public RecordList Read(ListQuery query, CandidateParted parted)
    {
        var bounds = database.IsFile ? Bounds() : null;
        var keys = new PartKeys[bounds is null ? 0 : bounds.Length - 1];
        var parts = bounds is null ? null : ListParts.ReadTogether(database, keys.Length, (c, i) =>
        {
            var part = keys[i] = new PartKeys();
            return ListReader.Records(c, parted.Sql, [.. query.Args, ("@From", bounds[i]), ("@To", bounds[i + 1])],
                (in Row r, RecordList o) =>
                {
                    // A read that starts over (a lock) starts its records over too.
                    if (o.Count == 0) part.Clear();
                    part.Add(r[parted.KeyColumn], r.Integer(parted.KeyColumn + 1), o.Written.Length);
                    query.Write(r, o);
                });
        });
        LastParts = parts is null ? 1 : parts.Length;
        if (parts is null) return query.Whole();
        try
        {
            return Merge(parts, keys);
        }
        finally
        {
            foreach (var part in parts) part.Dispose();
        }
    }

    // The first id of each part and, last, one past every id: null where the company is too small to part.
    private long[]? Bounds()
    {
        (long? First, long? Last) ids;
        using (var c = database.Open()) ids = c.QuerySingle<(long?, long?)>("SELECT MIN(id), MAX(id) FROM employees");
        if (ids is not (long first, long last)) return null;
        var span = last - first + 1;
        var parts = MostParts;
        while (parts > 1 && span < (long)parts * staffPerPart) parts /= 2;
        if (parts == 1) return null;
        var bounds = new long[parts + 1];
        bounds[0] = long.MinValue;
        for (var i = 1; i < parts; i++) bounds[i] = first + span * i / parts;
        bounds[parts] = long.MaxValue;
        return bounds;
    }

    // Each part is in the list's order: the next record is always the least of the parts' next ones.
    private static RecordList Merge(RecordList[] parts, PartKeys[] keys)
    {
        var merged = new RecordList();
        try
        {
            var next = new int[parts.Length];
            while (true)
            {
                var least = -1;
                for (var p = 0; p < parts.Length; p++)
                    if (next[p] < parts[p].Count && (least < 0 || keys[p].Compare(next[p], keys[least], next[least]) < 0)) least = p;
                if (least < 0) return merged;
                var at = next[least]++;
                merged.AddRecords(parts[least].Written[keys[least].RecordAt(at)..keys[least].RecordEnd(at, parts[least])], 1);
            }
        }
        catch
        {
            merged.Dispose();
            throw;
        }
    }

    // The order key of each record a part wrote, and where the record starts.
    private sealed class PartKeys
    {
        private readonly ArrayBufferWriter<byte> _texts = new();
        private readonly List<(int TextAt, int TextLength, long Id, int RecordAt)> _rows = [];

        public void Add(ReadOnlySpan<byte> text, long id, int recordAt)
        {
            _rows.Add((_texts.WrittenCount, text.Length, id, recordAt));
            _texts.Write(text);
        }

        public void Clear()
        {
            _texts.Clear();
            _rows.Clear();
        }

        public int RecordAt(int row) => _rows[row].RecordAt;

        public int RecordEnd(int row, RecordList records) => row + 1 < _rows.Count ? _rows[row + 1].RecordAt : records.Written.Length;

        // As SQLite orders them: the texts byte by byte (the BINARY collation), then the integers.
        public int Compare(int row, PartKeys other, int otherRow)
        {
            var (at, length, id, _) = _rows[row];
            var (otherAt, otherLength, otherId, _) = other._rows[otherRow];
            var text = _texts.WrittenSpan.Slice(at, length).SequenceCompareTo(other._texts.WrittenSpan.Slice(otherAt, otherLength));
            return text != 0 ? text : id.CompareTo(otherId);
        }
    }
}
