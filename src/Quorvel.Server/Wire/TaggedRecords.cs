using System.Text;

namespace Quorvel.Server.Wire;

/// <summary>
/// Builds a record list: every field is tag, value, "|"; every record ends with ";".
/// Values are cleaned so that they can neither end a field or record early nor need a JSON escape,
/// and a tag inside a value is broken up so that it cannot shadow the real field.
/// </summary>
internal sealed class TaggedRecords
{
    // Every tag the client looks up; it takes the first occurrence anywhere in a record.
    internal static readonly string[] WireTags =
    [
        "Na:", "Po:", "De:", "Do:", "Dos:", "Ci:", "St:", "Emp:", "Emp2:", "Em:", "Ma:", "Ph:", "CC:", "GC:", "Ty:", "Im:",
        "Us:", "Rq:", "UsApp1:", "App1:", "DateHrApprove:", "ManagerRemark:", "HRRemark:", "Da:", "Timeresign:", "Re:",
        "Statusname:", "Status:", "Link:", "VersionID:", "Ro:",
    ];

    private readonly StringBuilder _text;

    public TaggedRecords(int capacity = 256) => _text = new StringBuilder(capacity);

    public TaggedRecords Field(string tag, string? value)
    {
        _text.Append(tag);
        AppendValue(_text, value);
        _text.Append('|');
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
        AppendClean(sb, value);
        return sb.ToString();
    }

    private static void AppendValue(StringBuilder sb, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var start = sb.Length;
        AppendClean(sb, value);
        if (value.Contains(':', StringComparison.Ordinal)) Defuse(sb, start);
    }

    private static void AppendClean(StringBuilder sb, string value)
    {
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
    }

    // A space before the colon keeps the text readable and stops the client from taking it for a tag.
    private static void Defuse(StringBuilder sb, int start)
    {
        for (var i = sb.Length - 1; i >= start; i--)
        {
            if (sb[i] != ':') continue;
            foreach (var tag in WireTags)
            {
                var from = i - tag.Length + 1;
                if (from >= start && EndsTagAt(sb, from, tag))
                {
                    sb.Insert(i, ' ');
                    break;
                }
            }
        }
    }

    private static bool EndsTagAt(StringBuilder sb, int from, string tag)
    {
        for (var k = 0; k < tag.Length; k++)
            if (sb[from + k] != tag[k]) return false;
        return true;
    }
}
