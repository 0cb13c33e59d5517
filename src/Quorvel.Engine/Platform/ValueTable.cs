using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel.Engine.Platform;

/// <summary>
/// The keys and values shared by the file-backed stores, with their JSON form: one object whose
/// members are strings (texts) or integral numbers (integers). Not thread-safe; the stores lock.
/// </summary>
internal sealed class ValueTable
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps Vietnamese letters readable in the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Either a string or a boxed int.
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public string GetString(string key, string fallback)
        => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public int GetInt(string key, int fallback)
        => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public void SetString(string key, string value) => _values[key] = value;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool DeleteKey(string key) => _values.Remove(key);

    public void Clear() => _values.Clear();

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
            {
                switch (_values[key])
                {
                    case int i:
                        writer.WriteNumber(key, i);
                        break;
                    case string s:
                        writer.WriteString(key, s);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the JSON form; on anything else gives null and what was wrong (never the values themselves). Never
    /// throws: whatever the reader raises (invalid UTF-8 and lone surrogates come as InvalidOperationException),
    /// the file is unreadable and the store moves it aside.
    /// </summary>
    public static ValueTable? TryParse(ReadOnlySpan<byte> json, out string problem)
    {
        var table = new ValueTable();
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            // A byte order mark from a hand edit is harmless.
            json = json[3..];
        }

        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "the file does not hold a JSON object";
                return null;
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        table._values[key] = reader.GetString()!;
                        break;
                    case JsonTokenType.Number when reader.TryGetInt32(out var i):
                        table._values[key] = i;
                        break;
                    default:
                        problem = $"the value of key '{key}' is neither a text nor a 32-bit integer";
                        return null;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                problem = "the JSON object is not closed or is followed by more data";
                return null;
            }
        }
        catch (JsonException e)
        {
            problem = $"the file is not valid JSON ({e.Message})";
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"the file cannot be read as text ({e.GetType().Name}: {e.Message})";
            return null;
        }

        problem = "";
        return table;
    }
}
