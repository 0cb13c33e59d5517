using Quorvel.Client.Service;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Pdf;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>
/// The PDF report of a period search: the title of the period and department, and a table of one row per
/// request in the order of the answer, written into the reports folder under a new name at every export.
/// </summary>
public sealed class ReportPdf
{
    public const string FilePrefix = "Report_Quorvel_";

    /// <summary>The reports folder under the data folder; the report-files base serves it.</summary>
    public const string FolderName = "assets";

    /// <summary>What the notice says, before the reason, when the file cannot be written.</summary>
    public const string CannotWrite = "The PDF could not be written: ";

    /// <summary>What the table of a period without requests says.</summary>
    public const string NoRows = "No Users Resign!";

    public const double TitleX = 10;
    public const double TitleY = 10172;
    public const double TableX = 8;
    public const double TableY = 10152;

    // A caption longer than this is cut in the file name (never in the title).
    private const int NameCaptionLength = 60;

    private static readonly (PdfColumn Column, string Tag)[] Cells =
    {
        (new PdfColumn("EmplID", PdfAlignment.Centre, 100), "Us:"),
        (new PdfColumn("EmplNationID", PdfAlignment.Centre, 100), "Ci:"),
        (new PdfColumn("FullName", PdfAlignment.Left, 300), "Na:"),
        (new PdfColumn("Position", PdfAlignment.Centre, 100), "Po:"),
        (new PdfColumn("Department", PdfAlignment.Centre, 200), "De:"),
        (new PdfColumn("Resign Date", PdfAlignment.Centre, 100), "Da:"),
    };

    private readonly PdfWriter _writer;
    private readonly ILog _log;
    private readonly Func<int> _draw;

    /// <param name="draw">The number that makes each export's name new; 1 to 999,999,999 at random unless given.</param>
    public ReportPdf(PdfWriter writer, string folder, ILog log, Func<int>? draw = null)
    {
        _writer = writer;
        Folder = folder;
        _log = log;
        _draw = draw ?? (() => Random.Shared.Next(1, 1_000_000_000));
    }

    public string Folder { get; }

    public static string Title(string first, string second, string department) =>
        "Report Quorvel " + first + "-" + second + " " + department;

    /// <summary>
    /// "Report_Quorvel_" + first + "-" + second + " " + department + "-" + number + ".pdf", each caption made safe
    /// for a file name and an address: its accents folded away, then every letter but ASCII letters, digits,
    /// spaces, "-" and "_" (a date's "/", a ".", a separator) written as "-".
    /// </summary>
    public static string FileName(string first, string second, string department, int number) =>
        FilePrefix + Safe(first) + "-" + Safe(second) + " " + Safe(department) + "-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".pdf";

    /// <summary>
    /// One export of the record list with the captions as they stand: the marks of its progress are added to the
    /// notice, whose text becomes the path of the file once it is written. Gives the file's name, or null when
    /// there is no record list yet or the file could not be written (the notice then says why).
    /// </summary>
    public string? Export(RecordList? items, string first, string second, string department, Label notice)
    {
        if (items == null)
        {
            _log.Write("PDF report: no period search yet, nothing to export");
            return null;
        }

        var name = FileName(first, second, department, _draw());
        using var doc = _writer.Create("Quorvel PDF", "Me");
        var page = doc.AddPage();
        notice.Text += "1";
        doc.AddText(page, Title(first, second, department), TitleX, TitleY, PdfFace.Italic, 30, PdfColour.Orange, doc.PageWidth - (2 * TitleX));
        notice.Text += "2";
        var table = new PdfTable(Cells.Select(c => c.Column).ToArray())
        {
            BorderWidth = 1,
            BorderColour = PdfColour.DarkBlue,
            HeaderStyle = new PdfCellStyle(PdfFace.Bold, 12, PdfColour.Black, PdfColour.LightOrange),
            RowStyle = new PdfCellStyle(PdfFace.Regular, 8, PdfColour.Black, PdfColour.White),
            AlternateRowStyle = new PdfCellStyle(PdfFace.Regular, 8, PdfColour.Black, PdfColour.LightYellow),
            CellPadding = 10,
            EmptyText = NoRows,
        };
        notice.Text += "--3--" + (items.Length - 1) + "--";
        for (var k = 0; k < items.Records; k++)
        {
            var record = items.Span(k);
            var cells = new string[Cells.Length];
            for (var c = 0; c < cells.Length; c++)
            {
                cells[c] = TaggedRecords.Value(record, Cells[c].Tag).ToString();
            }

            cells[2] = VietnameseText.LocDau(cells[2]);
            table.AddRow(cells);
        }

        doc.PlaceTable(table, page, TableX, TableY);
        var path = Path.Combine(Folder, name);
        try
        {
            // A report holds staff data: for its user's eyes only, as the folder is.
            AtomicFile.EnsureFolder(Folder);
            doc.Save(path, AtomicFile.OwnerOnlyFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The last good report stays the one to open: a name of a file that is not there would open nothing.
            _log.Write($"PDF report {path} not written: {ex.Message}");
            notice.Text = CannotWrite + Reason(ex);
            return null;
        }

        _log.Write($"PDF report written: {path} ({items.Records} rows, {doc.PageCount} pages)");
        notice.Text = Folder + "/" + name;
        return name;
    }

    // In a few words that fit the notice line; the whole message, with its path, goes to the log.
    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "no rights to its folder.",
        IOException { HResult: DiskFull or DiskFullWindows } => "the disk is full.",
        _ => "its folder cannot be written to.",
    };

    // ENOSPC as .NET reports it on Unix, and ERROR_DISK_FULL on Windows.
    private const int DiskFull = 28;
    private const int DiskFullWindows = unchecked((int)0x80070070);

    private static string Safe(string caption)
    {
        var folded = VietnameseText.LocDau(caption ?? "");
        var length = Math.Min(folded.Length, NameCaptionLength);
        return string.Create(length, folded, (span, text) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                var c = text[i];
                span[i] = char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' ? c : '-';
            }
        }).Trim();
    }
}
