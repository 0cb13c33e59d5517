using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel.Server.Wire;

/// <summary>The answer forms the client reads: raw words and numbers, JSON strings it unwraps, JSON null, JSON arrays.</summary>
internal static class Answers
{
    private const string TextType = "text/plain; charset=utf-8";
    private const string JsonType = "application/json; charset=utf-8";

    // The client unwraps strings by cutting the quotes and never decodes escapes, so escape only what JSON demands.
    internal static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = null,
    };

    /// <summary>A raw word or record list, read by the client unchanged.</summary>
    public static IResult Raw(string text) => Results.Text(text, TextType);

    public static IResult Number(int number) => Raw(number.ToString(CultureInfo.InvariantCulture));

    /// <summary>A JSON string: the client strips the first and the last character.</summary>
    public static IResult JsonString(string text) => Results.Text(Quote(text), JsonType);

    /// <summary>
    /// The JSON string form of a text. Text that needs no escape (cleaned record values never do) is written as it
    /// is, letters outside the basic plane included, since the client never decodes escapes.
    /// </summary>
    internal static string Quote(string text) =>
        text.AsSpan().IndexOfAny(NeedsEscape) >= 0
            ? JsonSerializer.Serialize(text, Json)
            : string.Concat("\"", text, "\"");

    private static readonly System.Buffers.SearchValues<char> NeedsEscape = System.Buffers.SearchValues.Create(
        "\"\\" + new string(Enumerable.Range(0, 0x20).Select(i => (char)i).ToArray()));

    /// <summary>JSON null, which a client that unwraps reads as "ul".</summary>
    public static IResult JsonNull() => Results.Text("null", JsonType);

    public static IResult JsonArray<T>(IReadOnlyList<T> items) => Results.Text(JsonSerializer.Serialize(items, Json), JsonType);

    public static IResult Forbidden() => Results.Text("forbidden", TextType, statusCode: StatusCodes.Status403Forbidden);

    public static IResult BadRequest(string why) => Results.Text(why, TextType, statusCode: StatusCodes.Status400BadRequest);

    public static IResult Status(int status, string why) => Results.Text(why, TextType, statusCode: status);
}
