using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Pdf;

namespace Quorvel.Client.Lists;

/// <summary>
/// The report screen's PDF export: writes the last period search into a new report file and opens the latest
/// report through the report-files base.
/// </summary>
public sealed class SimplePDF : Component
{
    /// <summary>The folding table of the full names.</summary>
    public static readonly string[] VietNamChar = (string[])VietnameseText.VietNamChar.Clone();

    public IPeriodReport searchUser = null!;

    /// <summary>The file name of the last export; empty until the first.</summary>
    public string attacName = "";

    private ReportPdf? _pdf;

    public static string LocDau(string text) => VietnameseText.LocDau(text);

    public override void OnOpen() => searchUser = Partners.OnManager<IPeriodReport>(Runtime);

    public void btnExportPDF() => StartRoutine(CreatePDF());

    /// <summary>The whole export in its first step: the captions as they stand, the rows of the last search.</summary>
    public IEnumerable<Wait> CreatePDF()
    {
        var (first, second, department) = searchUser.Captions;
        if (Pdf.Export(searchUser.PeriodItems, first, second, department, searchUser.Notice) is { } name)
        {
            attacName = name;
        }

        yield break;
    }

    public void btnOpenURL() =>
        Runtime.Services.Get<IUrlOpener>().Open(ClientSettings.Of(Runtime).ReportFilesBase + Uri.EscapeDataString(attacName));

    private ReportPdf Pdf => _pdf ??= new ReportPdf(
        Runtime.Services.Get<PdfWriter>(),
        Runtime.Services.Get<DataFolder>().File(ReportPdf.FolderName),
        Log);
}
