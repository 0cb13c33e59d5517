using System.Text;
using Quorvel.Server.Lists;

namespace Quorvel.Server.Wire;

/// <summary>
/// Sends a record list (UTF-8), raw or inside JSON quotes: one built already, or one read as it is sent. A list that
/// ends within its first part goes out whole with its length; a longer one goes out in parts (chunked), so that the
/// database's stepping overlaps the sending. An answer that fails after its first part is cut off, never ended: the
/// client sees a broken answer, not a shorter one that looks whole.
/// </summary>
internal sealed class RecordAnswer : IResult
{
    private static readonly byte[] Quote = "\""u8.ToArray();

    private readonly RecordList? _records;
    private readonly ListQuery? _query;
    private readonly bool _quoted;
    private readonly string? _emptyWord;

    private RecordAnswer(RecordList? records, ListQuery? query, bool quoted, string? emptyWord)
    {
        _records = records;
        _query = query;
        _quoted = quoted;
        _emptyWord = emptyWord;
    }

    /// <summary>The raw list; a list without records is the empty word, or the empty text without one.</summary>
    public static RecordAnswer Raw(RecordList records, string? emptyWord = null) => new(records, null, false, emptyWord);

    /// <inheritdoc cref="Raw(RecordList, string?)"/>
    public static RecordAnswer Raw(ListQuery query, string? emptyWord = null) => new(null, query, false, emptyWord);

    /// <summary>The list as a JSON string for a client that unwraps; no records is the empty JSON string.</summary>
    public static RecordAnswer Quoted(RecordList records) => new(records, null, true, null);

    /// <inheritdoc cref="Quoted(RecordList)"/>
    public static RecordAnswer Quoted(ListQuery query) => new(null, query, true, null);

    public async Task ExecuteAsync(HttpContext ctx)
    {
        var response = ctx.Response;
        var started = false;
        RecordList records;
        if (_query is null)
        {
            records = _records!;
        }
        else
        {
            try
            {
                records = await ListReader.ReadAsync(_query, async part =>
                {
                    if (!started)
                    {
                        // No length: the answer is sent in chunks.
                        Start(response);
                        started = true;
                        if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
                    }
                    await response.Body.WriteAsync(part, ctx.RequestAborted);
                });
            }
            catch when (started)
            {
                ctx.Abort();
                throw;
            }
        }
        using (records)
        {
            if (started)
            {
                await response.Body.WriteAsync(records.Memory, ctx.RequestAborted);
                if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
                return;
            }
            var body = records.Count == 0 && _emptyWord is not null ? Encoding.UTF8.GetBytes(_emptyWord) : records.Memory;
            Start(response);
            response.ContentLength = body.Length + (_quoted ? 2 : 0);
            if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
            await response.Body.WriteAsync(body, ctx.RequestAborted);
            if (_quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
        }
    }

    private void Start(HttpResponse response)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = _quoted ? "application/json; charset=utf-8" : "text/plain; charset=utf-8";
    }
}
