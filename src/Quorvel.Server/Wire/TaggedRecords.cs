using System.Text;

namespace Quorvel.Server.Wire;

/// <summary>
/// Builds a record list: every field is tag, value, "|"; every record ends with ";".
/// Values are cleaned so that they can neither end a field or record early nor need a JSON escape.
/// </summary>
internal sealed class TaggedRecords
{
    private readonly StringBuilder _text = new();

    public TaggedRecords Field(string tag, string? value)
    {
        _text.Append(tag).Append(Clean(value)).Append('|');
        return this;
    }

    public TaggedRecords EndRecord()
    {
        _text.Append(';');
        return this;
    }

    public override string ToString() => _text.ToString();

    public static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
            sb.Append(c switch
            {
                '|' => '/',
                ';' => ',',
                '"' => '\'',
                '\\' => '/',
                _ when char.IsControl(c) => ' ',
                _ => c,
            });
        return sb.ToString();
    }
}
