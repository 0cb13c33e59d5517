using System.Buffers;

namespace Quorvel.Client.Service;

/// <summary>
/// The flat text format of most answers: records ended by ";", each a run of tag, value and "|".
/// Values are found as ranges of the record; a string is made only for a value that is read.
/// </summary>
public static class TaggedRecords
{
    /// <summary>The records of an answer: the pieces before the last ";" (the text after it is never a record).</summary>
    public static List<string> Split(string answer)
    {
        var pieces = RecordList.Split(answer);
        var records = new List<string>(pieces.Records);
        for (var i = 0; i < pieces.Records; i++)
        {
            records.Add(pieces[i]);
        }

        return records;
    }

    /// <summary>
    /// The value after the first occurrence of the tag, up to the next "|" (or the record's end).
    /// A record without the tag gives the empty text.
    /// </summary>
    public static string GetDataValue(string record, string tag) => Value(record, tag).ToString();

    /// <summary>The value of the tag as a slice of the record; empty when the record lacks the tag.</summary>
    public static ReadOnlySpan<char> Value(ReadOnlySpan<char> record, string tag)
    {
        var (start, length) = Find(record, tag);
        return record.Slice(start, length);
    }

    /// <summary>
    /// Where the tag's value lies in the record: the first occurrence of the tag counts, also one inside an
    /// earlier field's value. A record without the tag (or an empty tag) gives (0, 0).
    /// </summary>
    public static (int Start, int Length) Find(ReadOnlySpan<char> record, string tag)
    {
        if (record.IsEmpty || string.IsNullOrEmpty(tag))
        {
            return (0, 0);
        }

        // The char overload is ordinal by itself and goes straight to the vectorised search.
        var at = record.IndexOf(tag.AsSpan());
        if (at < 0)
        {
            return (0, 0);
        }

        var start = at + tag.Length;
        var end = record[start..].IndexOf('|');
        return (start, end < 0 ? record.Length - start : end);
    }
}

/// <summary>
/// An answer split at ";" without copying it: piece k is a range of the answer. <see cref="Length"/> counts
/// every piece, so the last one (the text after the final ";") is there too and is never a record.
/// </summary>
public sealed class RecordList
{
    public static readonly RecordList Empty = new("", new[] { 0 });

    // Where piece k ends: the index of its ";" or, for the last piece, the answer's length.
    private readonly int[] _ends;

    private RecordList(string text, int[] ends)
    {
        Text = text;
        _ends = ends;
    }

    /// <summary>The whole answer the pieces are ranges of.</summary>
    public string Text { get; }

    /// <summary>The number of pieces, the one after the last ";" included (as the array of a split has).</summary>
    public int Length => _ends.Length;

    /// <summary>The number of records: the pieces before the last ";".</summary>
    public int Records => _ends.Length - 1;

    /// <summary>Piece k as a string, made on every read.</summary>
    public string this[int k] => Span(k).ToString();

    public ReadOnlySpan<char> Span(int k)
    {
        var (start, length) = Range(k);
        return Text.AsSpan(start, length);
    }

    public (int Start, int Length) Range(int k)
    {
        if ((uint)k >= (uint)_ends.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(k), k, $"the answer has {_ends.Length} pieces");
        }

        var start = k == 0 ? 0 : _ends[k - 1] + 1;
        return (start, _ends[k] - start);
    }

    /// <summary>One walk over the answer for its ";"; the pieces are the same as those of a split at ";".</summary>
    public static RecordList Split(string? answer)
    {
        var text = answer ?? "";
        if (text.Length == 0)
        {
            return Empty;
        }

        // One pass (counting the ";" first would read a long answer twice) into a pooled buffer, then copied to size.
        var span = text.AsSpan();
        var found = ArrayPool<int>.Shared.Rent(Math.Min(text.Length / 128, 1 << 20) + 2);
        var count = 0;
        var at = 0;
        for (int next; (next = span[at..].IndexOf(';')) >= 0; at += next + 1)
        {
            if (count == found.Length - 1)
            {
                var bigger = ArrayPool<int>.Shared.Rent(found.Length * 2);
                found.AsSpan(0, count).CopyTo(bigger);
                ArrayPool<int>.Shared.Return(found);
                found = bigger;
            }

            found[count++] = at + next;
        }

        found[count++] = text.Length;
        var ends = found.AsSpan(0, count).ToArray();
        ArrayPool<int>.Shared.Return(found);
        return new RecordList(text, ends);
    }
}
