using UglyToad.PdfPig.Content;
using UglyToad.PdfPig.DocumentLayoutAnalysis.WordExtractor;
using Reader = UglyToad.PdfPig.PdfDocument;

namespace Quorvel.Engine.Tests.Platform;

/// <summary>What a reader finds in a written PDF: per page, its lines of words from the top down.</summary>
public sealed record PdfText(string Title, string Author, IReadOnlyList<PdfText.PageText> Pages)
{
    public static PdfText Read(byte[] pdf)
    {
        using var doc = Reader.Open(pdf);
        var pages = doc.GetPages().Select(ReadPage).ToList();
        return new PdfText(doc.Information.Title ?? "", doc.Information.Author ?? "", pages);
    }

    public IEnumerable<string> AllLines => Pages.SelectMany(p => p.Lines.Select(l => l.Text));

    private static PageText ReadPage(Page page)
    {
        // Words on one baseline (to a point) make a line; the lines of a table row's cells are lines of their own.
        var words = page.GetWords(NearestNeighbourWordExtractor.Instance).Where(w => !string.IsNullOrWhiteSpace(w.Text)).ToList();
        var lines = words
            .GroupBy(w => Math.Round(w.Letters[0].StartBaseLine.Y))
            .OrderByDescending(g => g.Key)
            .Select(g => new LineText(
                string.Join(" ", g.OrderBy(w => w.BoundingBox.Left).Select(w => w.Text)),
                g.Key,
                g.OrderBy(w => w.BoundingBox.Left).ToList()))
            .ToList();
        return new PageText(page.Width, page.Height, lines, page.Letters.ToList());
    }

    public sealed record PageText(double Width, double Height, IReadOnlyList<LineText> Lines, IReadOnlyList<Letter> Letters);

    public sealed record LineText(string Text, double Baseline, IReadOnlyList<Word> Words);
}
