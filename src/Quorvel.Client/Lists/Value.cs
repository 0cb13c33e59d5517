using System.Globalization;
using Quorvel.Client.Service;

namespace Quorvel.Client.Lists;

/// <summary>How one model field is taken from a record: a tag's value, the row number, or a joined date.</summary>
public delegate string Value(ReadOnlySpan<char> record, int rowNumber);

public static class Values
{
    public static Value Tag(string tag) => (record, _) => TaggedRecords.Value(record, tag).ToString();

    /// <summary>The record's 1-based position in the answer.</summary>
    public static readonly Value RowNumber = (_, row) => row.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Da:" and "Timeresign:" joined by "-".</summary>
    public static readonly Value DateAndTime = (record, _) =>
        string.Concat(TaggedRecords.Value(record, "Da:"), "-", TaggedRecords.Value(record, "Timeresign:"));

    /// <summary>Tags in layout order, "#" standing for the row number.</summary>
    public static Value[] Of(params string[] tags) => tags.Select(t => t == "#" ? RowNumber : Tag(t)).ToArray();

    /// <summary>The standard values of the request row.</summary>
    public static Value[] Request(string userAppTag = "Rq:") => new[]
    {
        Tag("Us:"), Tag("Ci:"), Tag("Na:"), Tag("Do:"), Tag("Po:"), Tag("De:"), DateAndTime, Tag("Re:"), Tag("Ma:"),
        Tag("Us:"), Tag(userAppTag), Tag("Us:"), Tag("Us:"),
    };
}
