namespace Quorvel.Engine.Platform.Pdf;

/// <summary>
/// Makes PDF documents in the one font with Vietnamese letters (the window's): found on first use from the
/// font setting or the system's font configuration, read once and embedded into every document.
/// </summary>
public sealed class PdfWriter
{
    /// <summary>The size of a page unless a document is given another, in points.</summary>
    public const double DefaultPageWidth = 1024;

    public const double DefaultPageHeight = 10200;

    private readonly Lazy<PdfFontFiles> _fonts;

    public PdfWriter(Func<string?> locateFont, ILog log)
    {
        ArgumentNullException.ThrowIfNull(locateFont);
        ArgumentNullException.ThrowIfNull(log);
        _fonts = new Lazy<PdfFontFiles>(() => PdfFontFiles.Load(locateFont(), log));
    }

    /// <summary>The writer of the font named by the setting, else the one the system's font configuration names.</summary>
    public static PdfWriter ForFontSetting(string? setting, ILog log) =>
        new(() => FontLocator.Locate(setting, log, FontLocator.FcMatch), log);

    /// <summary>Whether the documents carry the embedded font (else the standard fonts, without Vietnamese letters).</summary>
    public bool EmbedsFont => _fonts.Value.IsEmbedded;

    public PdfDocument Create(string title, string author, double pageWidth = DefaultPageWidth, double pageHeight = DefaultPageHeight) =>
        new(_fonts.Value, title, author, pageWidth, pageHeight);
}
