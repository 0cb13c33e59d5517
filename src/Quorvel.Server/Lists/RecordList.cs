using System.Buffers;
using System.Text;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>
/// A tagged record list built as UTF-8 bytes, the form it goes out in. Values are cleaned byte by byte the way
/// <see cref="TaggedRecords"/> cleans text, so a list of 10,000 rows costs no text decoding and re-encoding.
/// The buffer is pooled; the answer that sends it returns it. A list read in parts keeps the later parts' buffers
/// as they are, sent in order after its own: joining them was a copy of the whole answer.
/// </summary>
internal sealed class RecordList : IDisposable
{
    // Bytes a value may not carry as they are: separators, quote, backslash, colon (a possible tag), controls,
    // and 0xC2, the lead byte of the C1 control characters.
    private static readonly SearchValues<byte> Special = SearchValues.Create(
        [(byte)'|', (byte)';', (byte)'"', (byte)'\\', (byte)':', 0x7F, 0xC2, .. Enumerable.Range(0, 0x20).Select(b => (byte)b)]);

    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
    private int _length;
    // The parts added after this one's own bytes, in order.
    private List<RecordList>? _more;

    public int Count { get; private set; }

    /// <summary>All the bytes in one span (a list of parts is joined first).</summary>
    public ReadOnlySpan<byte> Written
    {
        get
        {
            Join();
            return _buffer.AsSpan(0, _length);
        }
    }

    /// <summary>The bytes in the order they go out: this list's own, then each part's.</summary>
    public IEnumerable<ReadOnlyMemory<byte>> Pieces
    {
        get
        {
            yield return _buffer.AsMemory(0, _length);
            if (_more is null) yield break;
            foreach (var part in _more)
            foreach (var piece in part.Pieces)
                yield return piece;
        }
    }

    public RecordList Field(ReadOnlySpan<byte> tag, ReadOnlySpan<byte> utf8Value)
    {
        if (_more is not null) Join();
        // Room for the field as it comes, bar included: most values need no cleaning and go in with one copy.
        var room = tag.Length + utf8Value.Length + 1;
        if (_buffer.Length - _length < room) Grow(room);
        var free = _buffer.AsSpan(_length);
        tag.CopyTo(free);
        var special = utf8Value.IndexOfAny(Special);
        if (special < 0)
        {
            utf8Value.CopyTo(free[tag.Length..]);
            free[room - 1] = (byte)'|';
            _length += room;
            return this;
        }
        _length += tag.Length;
        AppendCleaned(utf8Value, special);
        Append("|"u8);
        return this;
    }

    public RecordList Field(ReadOnlySpan<byte> tag, string value) => Field(tag, Encoding.UTF8.GetBytes(value));

    public void EndRecord()
    {
        if (_more is not null) Join();
        Append(";"u8);
        Count++;
    }

    /// <summary>Adds the records of another list after these, taking the list (its buffer goes back with this one's).</summary>
    public void Add(RecordList more)
    {
        (_more ??= []).Add(more);
        Count += more.Count;
    }

    /// <summary>Adds records of another list after these: its bytes from start to end, which hold that many records.</summary>
    public void Add(RecordList more, int start, int end, int records)
    {
        Append(more.Written[start..end]);
        Count += records;
    }

    /// <summary>Forgets everything written (a query that has to start over).</summary>
    public void Clear()
    {
        DisposeMore();
        _length = 0;
        Count = 0;
    }

    public override string ToString() => Encoding.UTF8.GetString(Written);

    public void Dispose()
    {
        DisposeMore();
        var buffer = Interlocked.Exchange(ref _buffer, []);
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    private void DisposeMore()
    {
        var more = Interlocked.Exchange(ref _more, null);
        if (more is null) return;
        foreach (var part in more) part.Dispose();
    }

    // The parts' bytes copied after this list's own, for a reader that wants them in one span.
    private void Join()
    {
        if (_more is null) return;
        var more = _more;
        _more = null;
        foreach (var part in more)
        {
            Append(part.Written);
            part.Dispose();
        }
    }

    // The value from its first special byte on: the clean run before each special byte is copied whole.
    private void AppendCleaned(ReadOnlySpan<byte> original, int special)
    {
        var value = original;
        var at = special;
        while (true)
        {
            Append(value[..at]);
            var b = value[at];
            if (b == 0xC2 && value.Length > at + 1 && value[at + 1] is >= 0x80 and <= 0x9F)
            {
                Append(" "u8);
                value = value[(at + 2)..];
            }
            else
            {
                if (b == (byte)':' && EndsTag(original[..(original.Length - value.Length + at + 1)]))
                    Append(" "u8);
                Append(b switch
                {
                    (byte)'|' => "/"u8,
                    (byte)';' => ","u8,
                    (byte)'"' => "'"u8,
                    (byte)'\\' => "/"u8,
                    (byte)':' => ":"u8,
                    0xC2 => [0xC2],
                    _ => " "u8,
                });
                value = value[(at + 1)..];
            }
            at = value.IndexOfAny(Special);
            if (at < 0) break;
        }
        Append(value);
    }

    // Tags are ASCII letters and digits, which cleaning leaves alone, so the original bytes show a tag as sent.
    private static bool EndsTag(ReadOnlySpan<byte> upToColon)
    {
        // Most colons (a time of day, a remark) follow a byte no tag ends with.
        if (upToColon.Length < 2 || !TagEnds.Contains(upToColon[^2])) return false;
        foreach (var tag in TagBytes)
            if (upToColon.EndsWith(tag)) return true;
        return false;
    }

    private static readonly byte[][] TagBytes = TaggedRecords.WireTags.Select(t => Encoding.ASCII.GetBytes(t)).ToArray();

    private static readonly SearchValues<byte> TagEnds = SearchValues.Create(TagBytes.Select(t => t[^2]).Distinct().ToArray());

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (_buffer.Length - _length < bytes.Length) Grow(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Grow(int more)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + more));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }
}
