namespace Quorvel.Client.Service;

/// <summary>
/// The flat text format of most answers: records ended by ";", each a run of tag, value and "|".
/// </summary>
public static class TaggedRecords
{
    /// <summary>The records of an answer: the pieces before the last ";" (the text after it is never a record).</summary>
    public static List<string> Split(string answer)
    {
        var pieces = (answer ?? "").Split(';');
        var records = new List<string>(Math.Max(0, pieces.Length - 1));
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            records.Add(pieces[i]);
        }

        return records;
    }

    /// <summary>
    /// The value after the first occurrence of the tag, up to the next "|" (or the record's end).
    /// A record without the tag gives the empty text.
    /// </summary>
    public static string GetDataValue(string record, string tag)
    {
        if (string.IsNullOrEmpty(record) || string.IsNullOrEmpty(tag))
        {
            return "";
        }

        var at = record.IndexOf(tag, StringComparison.Ordinal);
        if (at < 0)
        {
            return "";
        }

        var start = at + tag.Length;
        var end = record.IndexOf('|', start);
        return end < 0 ? record[start..] : record[start..end];
    }
}
