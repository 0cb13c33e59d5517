using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel.Client.Service;

/// <summary>Reading bare JSON arrays, and the one way payloads are written.</summary>
public static class JsonHelper
{
    /// <summary>Members by field name, letters as they are: the body's own encoding decides what reaches the peer.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 16,
    };

    public sealed class JSONArrayWrapper<T>
    {
        public T[] array = Array.Empty<T>();
    }

    /// <summary>
    /// The elements of an answer that is a JSON array of objects; anything else fails the call. A null element
    /// is no record and is left out, so callers never meet one.
    /// </summary>
    public static T[] getJsonArray<T>(string json)
    {
        try
        {
            var wrapper = JsonSerializer.Deserialize<JSONArrayWrapper<T>>("{ \"array\": " + json + "}", Options);
            var array = wrapper?.array ?? throw new CallFailedException("answer is no JSON array");
            return Array.IndexOf(array, default) < 0 ? array : array.Where(e => e is not null).ToArray();
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // The reader throws ArgumentException for text that is no UTF-16 and InvalidOperationException for
            // a lone surrogate escape ("\ud800") read into a text field: an unreadable answer either way.
            throw new CallFailedException("answer is no JSON array: " + ex.Message, ex);
        }
    }

    public static string Write<T>(T payload) => JsonSerializer.Serialize(payload, Options);
}
