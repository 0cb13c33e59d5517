namespace Quorvel.Engine.Platform.Pdf;

/// <summary>
/// A table to place on a document: a header row, rows of one cell per column, and the styles of the header,
/// the rows and every second row. Long cells wrap inside their column; rows that do not fit on a page go on
/// the next one under a repeated header.
/// </summary>
public sealed class PdfTable
{
    private readonly List<string?[]> _rows = new();

    public PdfTable(IReadOnlyList<PdfColumn> columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        if (columns.Count == 0 || columns.Any(c => !(c.Width > 0) || double.IsInfinity(c.Width)))
        {
            throw new ArgumentException("a table needs at least one column, each of a positive width", nameof(columns));
        }

        Columns = columns;
    }

    public IReadOnlyList<PdfColumn> Columns { get; }

    public double BorderWidth { get; set; } = 1;

    public PdfColour BorderColour { get; set; } = PdfColour.Black;

    public PdfCellStyle HeaderStyle { get; set; } = new(PdfFace.Bold, 12, PdfColour.Black, PdfColour.White);

    public PdfCellStyle RowStyle { get; set; } = new(PdfFace.Regular, 8, PdfColour.Black, PdfColour.White);

    public PdfCellStyle AlternateRowStyle { get; set; } = new(PdfFace.Regular, 8, PdfColour.Black, PdfColour.White);

    public double CellPadding { get; set; } = 4;

    /// <summary>Shown across the whole table in a row of its own when the table has no rows; null shows nothing.</summary>
    public string? EmptyText { get; set; }

    public int RowCount => _rows.Count;

    public double Width => Columns.Sum(c => c.Width);

    internal IReadOnlyList<string?[]> Rows => _rows;

    /// <summary>
    /// Adds a row, one cell per column in column order; a null cell is empty. The table keeps the array
    /// (a row of fewer cells is copied, its missing cells empty).
    /// </summary>
    public void AddRow(params string?[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Length > Columns.Count)
        {
            throw new ArgumentException($"a row of {cells.Length} cells for {Columns.Count} columns", nameof(cells));
        }

        if (cells.Length < Columns.Count)
        {
            Array.Resize(ref cells, Columns.Count);
        }

        _rows.Add(cells);
    }
}
