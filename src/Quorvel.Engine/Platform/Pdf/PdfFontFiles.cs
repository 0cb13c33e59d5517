namespace Quorvel.Engine.Platform.Pdf;

/// <summary>
/// The TrueType files of the document font: the regular file that was found and, beside it, its bold sibling
/// where there is one (else bold is the regular file too). The oblique face is the regular one slanted. Without
/// any file the documents fall back to the standard PDF fonts, which carry no Vietnamese letters.
/// </summary>
public sealed class PdfFontFiles
{
    public static readonly PdfFontFiles None = new(null, null);

    private readonly byte[]? _regular;
    private readonly byte[]? _bold;

    private PdfFontFiles(byte[]? regular, byte[]? bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public bool IsEmbedded => _regular != null;

    /// <summary>The file of the face; null when the documents use the standard fonts.</summary>
    public byte[]? For(PdfFace face) => face == PdfFace.Bold ? _bold ?? _regular : _regular;

    /// <summary>Reads the regular file and its siblings; a file that cannot be read is left out with a log line.</summary>
    public static PdfFontFiles Load(string? regularPath, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(regularPath))
        {
            log.Write("PDF: no font with Vietnamese letters found (setting Ui:Font, then fc-match); documents use the standard fonts and lose those letters");
            return None;
        }

        var regular = Read(regularPath, log);
        if (regular == null)
        {
            return None;
        }

        var folder = Path.GetDirectoryName(regularPath) ?? "";
        var stem = Path.GetFileNameWithoutExtension(regularPath);
        var extension = Path.GetExtension(regularPath);
        var boldPath = Path.Combine(folder, stem + "-Bold" + extension);
        log.Write($"PDF font: {regularPath}");
        return new PdfFontFiles(regular, File.Exists(boldPath) ? Read(boldPath, log) : null);
    }

    private static byte[]? Read(string path, ILog log)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"PDF font '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }
}
