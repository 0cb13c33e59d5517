using System.Text;
using Quorvel.Server.Lists;

namespace Quorvel.Server.Wire;

/// <summary>
/// Sends a record list as it was built (UTF-8), raw or inside JSON quotes, and gives its buffer back. A long list read
/// in parts goes out part by part as each is read, while the later ones still read; its length is then not known
/// before its first part goes, so it is sent in chunks, and a part that fails after the first went cuts the answer off
/// (the client sees a broken answer, never a shorter list that looks whole).
/// </summary>
internal sealed class RecordAnswer : IResult
{
    private static readonly byte[] Quote = "\""u8.ToArray();

    private readonly RecordList? _records;
    private readonly ListQuery? _parted;
    private readonly bool _quoted;
    private readonly string? _emptyWord;

    private RecordAnswer(RecordList? records, ListQuery? parted, bool quoted, string? emptyWord)
    {
        _records = records;
        _parted = parted;
        _quoted = quoted;
        _emptyWord = emptyWord;
    }

    /// <summary>The raw list; a list without records is the empty word, or the empty text without one.</summary>
    public static RecordAnswer Raw(RecordList records, string? emptyWord = null) => new(records, null, false, emptyWord);

    /// <inheritdoc cref="Raw(RecordList, string?)"/>
    public static RecordAnswer Raw(ListQuery query, string? emptyWord = null) => Of(query, false, emptyWord);

    /// <summary>The list as a JSON string for a client that unwraps; no records is the empty JSON string.</summary>
    public static RecordAnswer Quoted(RecordList records) => new(records, null, true, null);

    /// <inheritdoc cref="Quoted(RecordList)"/>
    public static RecordAnswer Quoted(ListQuery query) => Of(query, true, null);

    // A list that may read in parts is read as it is sent; one with an empty word must be read whole to know it has none.
    private static RecordAnswer Of(ListQuery query, bool quoted, string? emptyWord) =>
        query.Parts is not null && emptyWord is null
            ? new(null, query, quoted, null)
            : new(query.Records(), null, quoted, emptyWord);

    public async Task ExecuteAsync(HttpContext ctx)
    {
        var inFlight = _parted is { Parts: { } parts } ? parts.Keys.Start(_parted, parts) : null;
        if (inFlight is { Count: > 1 })
        {
            await SendAsync(ctx, inFlight);
            return;
        }
        using var records = _records ?? await inFlight!.TakeAsync(0);
        var response = ctx.Response;
        Head(response);
        IEnumerable<ReadOnlyMemory<byte>> body = records.Count == 0 && _emptyWord is not null ? [Encoding.UTF8.GetBytes(_emptyWord)] : records.Pieces;
        response.ContentLength = body.Sum(piece => (long)piece.Length) + (_quoted ? 2 : 0);
        if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
        foreach (var piece in body) await response.Body.WriteAsync(piece, ctx.RequestAborted);
        if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
    }

    private void Head(HttpResponse response)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = _quoted ? "application/json; charset=utf-8" : "text/plain; charset=utf-8";
    }

    private async Task SendAsync(HttpContext ctx, PartsInFlight inFlight)
    {
        try
        {
            var response = ctx.Response;
            // The first part read before anything is sent: a list failing in it is still an error answer.
            var first = await inFlight.TakeAsync(0);
            using (first)
            {
                Head(response);
                if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
                foreach (var piece in first.Pieces) await response.Body.WriteAsync(piece, ctx.RequestAborted);
            }
            for (var i = 1; i < inFlight.Count; i++)
            {
                using var part = await inFlight.TakeAsync(i);
                foreach (var piece in part.Pieces) await response.Body.WriteAsync(piece, ctx.RequestAborted);
            }
            if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
        }
        finally
        {
            await inFlight.EndAsync();
        }
    }
}
