using System.Globalization;
using UglyToad.PdfPig.Fonts.Standard14Fonts;
using UglyToad.PdfPig.Writer;

namespace Quorvel.Engine.Platform.Pdf;

/// <summary>
/// A document being made: pages of one size, lines of text and tables placed on them, written to a file at
/// once. Coordinates are points from the bottom-left corner of a page.
/// </summary>
public sealed class PdfDocument : IDisposable
{
    /// <summary>Rows stop this far above the bottom edge; the page number sits below.</summary>
    public const double BottomMargin = 40;

    private const double LineSpacing = 1.25;
    private const double Ascent = 0.95;
    private const double PageNumberSize = 10;
    private const double PageNumberBaseline = 20;
    private const double Slant = 0.2;
    private const int PieceLength = 200;

    private readonly PdfDocumentBuilder _builder = new();
    private readonly FaceFont[] _faces;
    private readonly List<PdfPage> _pages = new();
    private byte[] _codes = new byte[256];
    private byte[]? _written;

    internal PdfDocument(PdfFontFiles fonts, string title, string author, double pageWidth, double pageHeight)
    {
        if (!(pageWidth > 0) || !(pageHeight > 2 * BottomMargin) || double.IsInfinity(pageWidth) || double.IsInfinity(pageHeight))
        {
            throw new ArgumentOutOfRangeException(nameof(pageHeight), $"a page of {pageWidth} x {pageHeight} points");
        }

        PageWidth = pageWidth;
        PageHeight = pageHeight;
        _builder.DocumentInformation.Title = title;
        _builder.DocumentInformation.Author = author;
        // The oblique face is the regular one slanted: one font fewer to embed in every document.
        var regular = new FaceFont(_builder, fonts.For(PdfFace.Regular), Standard14Font.Helvetica);
        _faces = new[] { regular, new FaceFont(_builder, fonts.For(PdfFace.Bold), Standard14Font.HelveticaBold), regular };
    }

    public double PageWidth { get; }

    public double PageHeight { get; }

    /// <summary>Written at the foot of every page with the page's number and the number of pages; null writes none.</summary>
    public string? PageNumberFormat { get; set; } = "Page {0} of {1}";

    public int PageCount => _pages.Count;

    public PdfPage AddPage()
    {
        var page = new PdfPage(_builder.AddPage(PageWidth, PageHeight), _pages.Count);
        _pages.Add(page);
        return page;
    }

    /// <summary>
    /// One line of text with its baseline starting at (x, y). Text wider than <paramref name="maxWidth"/> is
    /// drawn smaller, so that it fits.
    /// </summary>
    public void AddText(PdfPage page, string text, double x, double y, PdfFace face, double size, PdfColour colour, double maxWidth = double.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(text);
        var font = Face(face);
        var width = font.Width(text, size, page.Builder);
        if (width > maxWidth && width > 0)
        {
            size *= maxWidth / width;
        }

        Draw(page, font, text, size, colour, x, y, face == PdfFace.Italic ? Slant : 0);
    }

    /// <summary>
    /// Places the table with its top-left corner at (x, top) of the page. Rows that do not fit above the bottom
    /// margin continue on new pages at the same height, under the header again. Gives the page the table ends on.
    /// </summary>
    public PdfPage PlaceTable(PdfTable table, PdfPage page, double x, double top)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(page);
        var layout = new TableLayout(this, table, x, top);
        return layout.Place(page);
    }

    /// <summary>The whole document as PDF bytes; the document cannot be drawn on afterwards.</summary>
    public byte[] ToBytes()
    {
        if (_written == null)
        {
            if (PageNumberFormat != null)
            {
                foreach (var page in _pages)
                {
                    var text = string.Format(CultureInfo.InvariantCulture, PageNumberFormat, page.Index + 1, _pages.Count);
                    var font = Face(PdfFace.Regular);
                    var width = font.Width(text, PageNumberSize, page.Builder);
                    Draw(page, font, text, PageNumberSize, PdfColour.Black, (PageWidth - width) / 2, PageNumberBaseline);
                }
            }

            foreach (var page in _pages)
            {
                page.Builder.CurrentStream.Operations.Add(page.Content.ToOperation());
            }

            _written = _builder.Build();
        }

        return _written;
    }

    /// <summary>Writes the document to the file: the whole file or, when that fails, none of it; on Unix with the mode when given.</summary>
    public void Save(string path, UnixFileMode? mode = null) => AtomicFile.WriteAllBytes(path, ToBytes(), mode);

    public void Dispose() => _builder.Dispose();

    private FaceFont Face(PdfFace face) => _faces[(int)face];

    private void Draw(PdfPage page, FaceFont font, ReadOnlySpan<char> text, double size, PdfColour colour, double x, double y, double slant = 0)
    {
        // A font copy holds at most 250 letters: a long text goes in pieces, each of which fits one.
        while (text.Length > 0)
        {
            var part = text[..Math.Min(text.Length, PieceLength)];
            if (_codes.Length < part.Length)
            {
                _codes = new byte[PieceLength];
            }

            var codes = _codes.AsSpan(0, part.Length);
            var name = font.Encode(part, page.Builder, codes);
            page.Content.Text(name, size, colour, x, y, slant, codes);
            x += font.Width(part, size, page.Builder);
            text = text[part.Length..];
        }
    }

    // Greedy breaking at spaces; a word wider than the line is broken between letters.
    private static void Wrap(FaceFont font, string text, double size, double width, PdfPageBuilder page, List<Line> lines)
    {
        lines.Clear();
        var n = text.Length;
        var start = 0;
        while (start < n)
        {
            while (start < n && IsSpace(text[start]))
            {
                start++;
            }

            if (start == n)
            {
                break;
            }

            double used = 0;
            var lastSpace = -1;
            var i = start;
            while (i < n)
            {
                var c = text[i];
                if (IsSpace(c))
                {
                    lastSpace = i;
                }

                var w = font.CharWidth(c, page) * size;
                if (used + w > width && i > start)
                {
                    break;
                }

                used += w;
                i++;
            }

            if (i == n)
            {
                lines.Add(Measured(font, text, start, n, size, page));
                break;
            }

            int end, next;
            if (IsSpace(text[i]))
            {
                (end, next) = (i, i + 1);
            }
            else if (lastSpace > start)
            {
                (end, next) = (lastSpace, lastSpace + 1);
            }
            else
            {
                (end, next) = (i, i);
            }

            lines.Add(Measured(font, text, start, end, size, page));
            start = next;
        }
    }

    private static Line Measured(FaceFont font, string text, int start, int end, double size, PdfPageBuilder page)
    {
        var length = TrimEnd(text, start, end);
        return new Line(start, length, font.Width(text.AsSpan(start, length), size, page));
    }

    private readonly record struct Line(int Start, int Length, double Width);

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\n' or '\r';

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && IsSpace(text[end - 1]))
        {
            end--;
        }

        return end - start;
    }

    // One placing of one table: the header measured once, then the rows, page after page.
    private sealed class TableLayout
    {
        private readonly PdfDocument _doc;
        private readonly PdfTable _table;
        private readonly double _x;
        private readonly double _top;
        private readonly double[] _lefts;
        private readonly double[] _headerSizes;
        private readonly List<Line>[] _headerLines;
        private readonly List<Line>[] _lines;

        private PdfPage _page = null!;
        private double _headerHeight;
        private double _headerBottom;
        private double _y;

        public TableLayout(PdfDocument doc, PdfTable table, double x, double top)
        {
            _doc = doc;
            _table = table;
            _x = x;
            _top = top;
            var columns = table.Columns;
            _lefts = new double[columns.Count + 1];
            _lefts[0] = x;
            for (var i = 0; i < columns.Count; i++)
            {
                _lefts[i + 1] = _lefts[i] + columns[i].Width;
            }

            _headerSizes = new double[columns.Count];
            _headerLines = NewLines(columns.Count);
            _lines = NewLines(columns.Count);
        }

        private double Right => _lefts[^1];

        public PdfPage Place(PdfPage page)
        {
            MeasureHeader(page);
            StartSegment(page);
            var rows = _table.Rows;
            if (rows.Count == 0 && _table.EmptyText is { } empty)
            {
                EmptyRow(empty);
                EndSegment(_y, _headerBottom);
                return _page;
            }

            var columns = _table.Columns;
            for (var r = 0; r < rows.Count; r++)
            {
                var style = r % 2 == 0 ? _table.RowStyle : _table.AlternateRowStyle;
                var font = _doc.Face(style.Face);
                var lines = 1;
                for (var i = 0; i < columns.Count; i++)
                {
                    Wrap(font, rows[r][i] ?? "", style.Size, Inner(i), _page.Builder, _lines[i]);
                    lines = Math.Max(lines, _lines[i].Count);
                }

                lines = Math.Min(lines, MostLines(style.Size));
                var height = RowHeight(style.Size, lines);
                if (_y - height < BottomMargin)
                {
                    EndSegment(_y, _y);
                    StartSegment(_doc.AddPage());
                }

                _page.Content.FillRectangle(_x, _y - height, Right - _x, height, style.Background);
                for (var i = 0; i < columns.Count; i++)
                {
                    DrawLines(font, rows[r][i] ?? "", style, _lines[i], lines, _lefts[i], _lefts[i + 1], columns[i].Alignment);
                }

                _y -= height;
                HorizontalLine(_y);
            }

            EndSegment(_y, _y);
            return _page;
        }

        // A header wraps at its spaces; a word too wide for its column makes the header smaller.
        private void MeasureHeader(PdfPage page)
        {
            var style = _table.HeaderStyle;
            var font = _doc.Face(style.Face);
            var lines = 1;
            for (var i = 0; i < _table.Columns.Count; i++)
            {
                var header = _table.Columns[i].Header;
                var size = style.Size;
                foreach (var word in header.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var w = font.Width(word, style.Size, page.Builder);
                    if (w > Inner(i))
                    {
                        size = Math.Min(size, style.Size * Inner(i) / w);
                    }
                }

                _headerSizes[i] = size;
                Wrap(font, header, size, Inner(i), page.Builder, _headerLines[i]);
                lines = Math.Max(lines, _headerLines[i].Count);
            }

            _headerHeight = RowHeight(style.Size, lines);
        }

        private void StartSegment(PdfPage page)
        {
            _page = page;
            _y = _top;
            var header = _table.HeaderStyle;
            var font = _doc.Face(header.Face);
            _page.Content.FillRectangle(_x, _y - _headerHeight, Right - _x, _headerHeight, header.Background);
            for (var i = 0; i < _table.Columns.Count; i++)
            {
                // Headers of fewer lines sit in the middle of the header row.
                var style = header with { Size = _headerSizes[i] };
                var lines = _headerLines[i].Count;
                var top = _y - ((_headerHeight - RowHeight(style.Size, lines)) / 2);
                DrawLines(font, _table.Columns[i].Header, style, _headerLines[i], lines, _lefts[i], _lefts[i + 1], _table.Columns[i].Alignment, top);
            }

            HorizontalLine(_y);
            _y -= _headerHeight;
            _headerBottom = _y;
            HorizontalLine(_y);
        }

        // The outer sides run to the last row; the lines between columns to innerBottom.
        private void EndSegment(double bottom, double innerBottom)
        {
            for (var i = 0; i < _lefts.Length; i++)
            {
                var outer = i == 0 || i == _lefts.Length - 1;
                _page.Content.Line(_lefts[i], _top, _lefts[i], outer ? bottom : innerBottom, _table.BorderWidth, _table.BorderColour);
            }
        }

        private void EmptyRow(string text)
        {
            var style = _table.RowStyle;
            var font = _doc.Face(style.Face);
            var lines = _lines[0];
            Wrap(font, text, style.Size, Math.Max(1, Right - _x - (2 * _table.CellPadding)), _page.Builder, lines);
            var count = Math.Min(lines.Count, MostLines(style.Size));
            var height = RowHeight(style.Size, Math.Max(1, count));
            _page.Content.FillRectangle(_x, _y - height, Right - _x, height, style.Background);
            DrawLines(font, text, style, lines, count, _x, Right, PdfAlignment.Centre);
            _y -= height;
            HorizontalLine(_y);
        }

        private void DrawLines(FaceFont font, string text, PdfCellStyle style, List<Line> lines, int count, double left, double right, PdfAlignment alignment, double? top = null)
        {
            var padding = _table.CellPadding;
            var baseline = (top ?? _y) - padding - (Ascent * style.Size);
            for (var k = 0; k < count && k < lines.Count; k++)
            {
                var line = lines[k];
                var part = text.AsSpan(line.Start, line.Length);
                var x = left + padding;
                if (alignment != PdfAlignment.Left)
                {
                    var free = right - left - (2 * padding) - line.Width;
                    x += alignment == PdfAlignment.Centre ? free / 2 : free;
                }

                _doc.Draw(_page, font, part, style.Size, style.Text, x, baseline);
                baseline -= LineSpacing * style.Size;
            }
        }

        private void HorizontalLine(double y) => _page.Content.Line(_x, y, Right, y, _table.BorderWidth, _table.BorderColour);

        private double Inner(int column) => Math.Max(1, _table.Columns[column].Width - (2 * _table.CellPadding));

        private double RowHeight(double size, int lines) => (2 * _table.CellPadding) + (lines * LineSpacing * size);

        // No row is taller than a page below the header: a longer cell is cut there.
        private int MostLines(double size) =>
            Math.Max(1, (int)((_top - BottomMargin - _headerHeight - (2 * _table.CellPadding)) / (LineSpacing * size)));

        private static List<Line>[] NewLines(int n)
        {
            var lists = new List<Line>[n];
            for (var i = 0; i < n; i++)
            {
                lists[i] = new List<Line>(4);
            }

            return lists;
        }
    }
}
