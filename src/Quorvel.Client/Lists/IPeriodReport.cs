using Quorvel.Client.Service;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>What the PDF export reads of the report screen's period search, which carries it.</summary>
public interface IPeriodReport
{
    /// <summary>The record list of the last period search; null before the first.</summary>
    RecordList? PeriodItems { get; }

    /// <summary>The captions of the start, end and department fields as they are shown now.</summary>
    (string First, string Second, string Department) Captions { get; }

    /// <summary>The notice label the export writes its progress and the file's path into.</summary>
    Label Notice { get; }
}
