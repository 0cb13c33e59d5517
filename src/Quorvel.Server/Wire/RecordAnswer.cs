using System.Text;
using Quorvel.Server.Lists;

namespace Quorvel.Server.Wire;

/// <summary>Sends a record list as it was built (UTF-8), raw or inside JSON quotes, and gives its buffer back.</summary>
internal sealed class RecordAnswer(RecordList records, bool quoted, string? emptyWord) : IResult
{
    private static readonly byte[] Quote = "\""u8.ToArray();

    /// <summary>The raw list; a list without records is the empty word, or the empty text without one.</summary>
    public static RecordAnswer Raw(RecordList records, string? emptyWord = null) => new(records, false, emptyWord);

    /// <inheritdoc cref="Raw(RecordList, string?)"/>
    public static RecordAnswer Raw(ListQuery query, string? emptyWord = null) => new(query.Records(), false, emptyWord);

    /// <summary>The list as a JSON string for a client that unwraps; no records is the empty JSON string.</summary>
    public static RecordAnswer Quoted(RecordList records) => new(records, true, null);

    /// <inheritdoc cref="Quoted(RecordList)"/>
    public static RecordAnswer Quoted(ListQuery query) => new(query.Records(), true, null);

    public async Task ExecuteAsync(HttpContext ctx)
    {
        using (records)
        {
            var response = ctx.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = quoted ? "application/json; charset=utf-8" : "text/plain; charset=utf-8";
            IEnumerable<ReadOnlyMemory<byte>> body = records.Count == 0 && emptyWord is not null ? [Encoding.UTF8.GetBytes(emptyWord)] : records.Pieces;
            response.ContentLength = body.Sum(piece => (long)piece.Length) + (quoted ? 2 : 0);
            if (quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
            foreach (var piece in body) await response.Body.WriteAsync(piece, ctx.RequestAborted);
            if (quoted) await response.Body.WriteAsync(Quote, ctx.RequestAborted);
        }
    }
}
