using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Quorvel.Server.Hosting;

namespace Quorvel.Server.Wire;

/// <summary>A read request part, or the 4xx answer that says why it could not be read.</summary>
internal readonly record struct Read<T>(T? Value, IResult? Error) where T : class
{
    public static Read<T> Fail(int status, string why) => new(null, Answers.Status(status, why));
}

/// <summary>Reads JSON records, forms and query values, answering 4xx for anything malformed, missing or too large.</summary>
internal static class RequestReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The body as bytes, at most <see cref="ServerSettings.MaxBodyBytes"/>.</summary>
    public static async Task<Read<byte[]>> BodyAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > ServerSettings.MaxBodyBytes) return TooLarge<byte[]>();
        var limit = ServerSettings.MaxBodyBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                if (buffer.Length + n > limit) return TooLarge<byte[]>();
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            return Read<byte[]>.Fail(e.StatusCode, "unreadable body");
        }
        return new(buffer.ToArray(), null);
    }

    /// <summary>
    /// A JSON object of text members. Required members must be present and be strings;
    /// optional ones may be absent (read as ""). Other members are ignored.
    /// </summary>
    public static async Task<Read<Dictionary<string, string>>> JsonRecordAsync(
        HttpContext ctx, IReadOnlyList<string> required, IReadOnlyList<string>? optional = null)
    {
        if (!IsJson(ctx.Request.ContentType))
            return Read<Dictionary<string, string>>.Fail(StatusCodes.Status415UnsupportedMediaType, "expected application/json");
        var body = await BodyAsync(ctx);
        if (body.Error is not null) return new(null, body.Error);
        return JsonRecord(body.Value!, required, optional);
    }

    private static Read<Dictionary<string, string>> JsonRecord(
        byte[] body, IReadOnlyList<string> required, IReadOnlyList<string>? optional)
    {
        JsonDocument doc;
        try
        {
            // Strict decoding: text that is no UTF-8 (ASCII is a part of it) is refused, not patched.
            var text = StrictUtf8.GetString(body).TrimStart('\uFEFF');
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return Read<Dictionary<string, string>>.Fail(StatusCodes.Status400BadRequest, "body is not JSON");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Read<Dictionary<string, string>>.Fail(StatusCodes.Status400BadRequest, "body is not a JSON object");
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in required.Concat(optional ?? []))
            {
                var isRequired = required.Contains(name);
                if (!doc.RootElement.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                {
                    if (isRequired) return Read<Dictionary<string, string>>.Fail(StatusCodes.Status400BadRequest, $"missing field {name}");
                    fields[name] = "";
                    continue;
                }
                if (v.ValueKind != JsonValueKind.String)
                    return Read<Dictionary<string, string>>.Fail(StatusCodes.Status400BadRequest, $"field {name} is not text");
                try
                {
                    fields[name] = v.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate ("\ud800") is valid JSON but no text.
                    return Read<Dictionary<string, string>>.Fail(StatusCodes.Status400BadRequest, $"field {name} is not valid text");
                }
            }
            return new(fields, null);
        }
    }

    /// <summary>A posted form; every named field must be present (it may be empty).</summary>
    public static async Task<Read<Dictionary<string, string>>> FormAsync(HttpContext ctx, IReadOnlyList<string> required)
    {
        IFormCollection form;
        if (ctx.Request.HasFormContentType)
        {
            var posted = await PostedFormAsync(ctx);
            if (posted.Error is not null) return new(null, posted.Error);
            form = posted.Value!;
        }
        else
        {
            var body = await BodyAsync(ctx);
            if (body.Error is not null) return new(null, body.Error);
            if (body.Value!.Length > 0)
                return Read<Dictionary<string, string>>.Fail(StatusCodes.Status415UnsupportedMediaType, "expected a form");
            form = FormCollection.Empty;
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in required)
        {
            if (!form.TryGetValue(name, out var v) || v.Count == 0)
                return Read<Dictionary<string, string>>.Fail(StatusCodes.Status400BadRequest, $"missing field {name}");
            fields[name] = Last(v);
        }
        return new(fields, null);
    }

    /// <summary>
    /// The text fields of whichever body the call carries: a form (the form call of a pair), a JSON object (the blocking
    /// call), or nothing (a form call without fields, a blocking call with an empty body). Named fields that are absent
    /// read as ""; a body that is neither is refused.
    /// </summary>
    public static async Task<Read<Dictionary<string, string>>> FieldsAsync(HttpContext ctx, IReadOnlyList<string> names)
    {
        if (ctx.Request.HasFormContentType)
        {
            var posted = await PostedFormAsync(ctx);
            if (posted.Error is not null) return new(null, posted.Error);
            var form = posted.Value!;
            return new(names.ToDictionary(n => n, n => form.TryGetValue(n, out var v) && v.Count > 0 ? Last(v) : "",
                StringComparer.Ordinal), null);
        }
        var body = await BodyAsync(ctx);
        if (body.Error is not null) return new(null, body.Error);
        if (body.Value!.Length == 0) return new(names.ToDictionary(n => n, _ => "", StringComparer.Ordinal), null);
        if (!IsJson(ctx.Request.ContentType))
            return Read<Dictionary<string, string>>.Fail(StatusCodes.Status415UnsupportedMediaType, "expected a form or JSON");
        return JsonRecord(body.Value, [], names);
    }

    private static async Task<Read<IFormCollection>> PostedFormAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > ServerSettings.MaxBodyBytes) return TooLarge<IFormCollection>();
        if (!HasUtf8Charset(ctx.Request.ContentType))
            return Read<IFormCollection>.Fail(StatusCodes.Status415UnsupportedMediaType, "a form is read as UTF-8 only");
        try
        {
            return new(await ctx.Request.ReadFormAsync(ctx.RequestAborted), null);
        }
        catch (BadHttpRequestException e)
        {
            return Read<IFormCollection>.Fail(e.StatusCode, "unreadable form");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or DecoderFallbackException)
        {
            // A multipart body cut off before its closing boundary ends in an IOException.
            return Read<IFormCollection>.Fail(StatusCodes.Status400BadRequest, "unreadable form");
        }
    }

    // Without a charset a form is UTF-8; ASCII is a part of it. Anything else would be decoded by a table we do not want.
    private static bool HasUtf8Charset(string? contentType)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)) return false;
        var charset = media.Charset.Value?.Trim('"');
        return string.IsNullOrEmpty(charset)
            || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A query value that must be present; it may be empty.</summary>
    public static string? Query(HttpContext ctx, string key) =>
        ctx.Request.Query.TryGetValue(key, out var v) && v.Count > 0 ? Last(v) : null;

    // A name given more than once counts with its last value.
    private static string Last(Microsoft.Extensions.Primitives.StringValues values) => values[^1] ?? "";

    private static bool IsJson(string? contentType) =>
        contentType is not null
        && Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);

    private static Read<T> TooLarge<T>() where T : class =>
        Read<T>.Fail(StatusCodes.Status413PayloadTooLarge, "body too large");

    internal static void ConfigureLimits(FormOptions options)
    {
        options.ValueLengthLimit = ServerSettings.MaxBodyBytes;
        options.KeyLengthLimit = 1024;
        options.ValueCountLimit = 256;
        options.MultipartBodyLengthLimit = ServerSettings.MaxBodyBytes;
        options.MultipartHeadersLengthLimit = 16 * 1024;
    }
}
