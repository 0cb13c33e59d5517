/*
 * Writes PDFs with the engine's writer and reads them back through PdfText, so the assertions see
 * the words, fonts and positions a reader would find. Write opens a document, hands its first page
 * to the test's callback and parses the finished bytes; Table builds a three-column table shared
 * by several tests. Coordinates are PDF points counted from the bottom left, so a larger Y is
 * higher and tables grow down towards BottomMargin. One static writer using the machine's font
 * serves every test except the one for the standard fonts.
 */
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Pdf;

namespace Quorvel.Engine.Tests.Platform;

public sealed class PdfWriterTests
{
    private static readonly MemoryLog Log = new();

    // The font of the machine (fonts-dejavu-core in CI): the letters below must come back out of the file.
    private static readonly PdfWriter Writer = PdfWriter.ForFontSetting(null, Log);

    /// <summary>
    /// The columns are 100, 300 and 200 wide, so a table placed at X 8 has its edges at 8, 108, 408
    /// and 608. Without a row function, row 7 reads "R0007", "Name 7", "Dept". A row function has
    /// to return one text for each of the three columns.
    /// </summary>
    private static PdfTable Table(int rows, Func<int, string[]>? row = null, string? empty = null)
    {
        var table = new PdfTable(new[]
        {
            new PdfColumn("Id", PdfAlignment.Centre, 100),
            new PdfColumn("FullName", PdfAlignment.Left, 300),
            new PdfColumn("Department", PdfAlignment.Right, 200),
        })
        {
            CellPadding = 10,
            HeaderStyle = new PdfCellStyle(PdfFace.Bold, 12, PdfColour.Black, PdfColour.LightOrange),
            RowStyle = new PdfCellStyle(PdfFace.Regular, 8, PdfColour.Black, PdfColour.White),
            AlternateRowStyle = new PdfCellStyle(PdfFace.Regular, 8, PdfColour.Black, PdfColour.LightYellow),
            EmptyText = empty,
        };
        for (var i = 0; i < rows; i++)
        {
            table.AddRow(row?.Invoke(i) ?? new[] { $"R{i:D4}", $"Name {i}", "Dept" });
        }

        return table;
    }

    private static PdfText Write(Action<PdfDocument, PdfPage> draw, double height = PdfWriter.DefaultPageHeight)
    {
        // Checked first, because without a usable font the tests would fail later on lost accents,
        // far from the cause.
        Assert.True(Writer.EmbedsFont, "no font with Vietnamese letters on this machine (fonts-dejavu-core)");
        using var doc = Writer.Create("The title", "The author", PdfWriter.DefaultPageWidth, height);
        draw(doc, doc.AddPage());
        return PdfText.Read(doc.ToBytes());
    }

    [Fact]
    public void Text_and_a_table_come_back_where_they_were_put_with_their_Vietnamese_letters()
    {
        var text = Write((doc, page) =>
        {
            doc.AddText(page, "Báo cáo Phòng Kế toán Đặng", 10, 10172, PdfFace.Italic, 30, PdfColour.Orange);
            var table = Table(3, i => new[] { $"R{i}", i == 1 ? "Nguyễn Thị Ễ Ữ Ự" : $"Name {i}", "Phòng Nhân sự" });
            doc.PlaceTable(table, page, 8, 10152);
        });

        Assert.Equal("The title", text.Title);
        Assert.Equal("The author", text.Author);
        var page = Assert.Single(text.Pages);
        Assert.Equal((1024, 10200), (page.Width, page.Height));
        var lines = page.Lines.Select(l => l.Text).ToList();
        // Cells of one row share a baseline and are joined from left to right, so a table row
        // reads as a single line; the page number comes last as the lowest line.
        Assert.Equal(
            new[] { "Báo cáo Phòng Kế toán Đặng", "Id FullName Department", "R0 Name 0 Phòng Nhân sự", "R1 Nguyễn Thị Ễ Ữ Ự Phòng Nhân sự", "R2 Name 2 Phòng Nhân sự", "Page 1 of 1" },
            lines);
        var title = page.Lines[0];
        Assert.Equal(10172, title.Baseline, 0.5);
        // The tolerance is wider than for the baseline, as the box starts at the visible edge of
        // the letter, slightly off the point where the text was placed.
        Assert.Equal(10, title.Words[0].BoundingBox.Left, 1.5);
        Assert.InRange(page.Lines[1].Baseline, 10100, 10152);

        // The header in the bold face beside the regular file, the rest in the regular one.
        Assert.All(page.Lines[1].Words, w => Assert.Contains("Bold", w.FontName, StringComparison.Ordinal));
        // The title was requested in italic; the test asks only that its face is not bold.
        Assert.All(page.Lines.Skip(2).SelectMany(l => l.Words).Append(title.Words[0]), w => Assert.DoesNotContain("Bold", w.FontName, StringComparison.Ordinal));
    }

    [Fact]
    public void Rows_past_the_bottom_go_on_over_pages_each_under_the_header_and_numbered()
    {
        const int Rows = 700;
        var text = Write((doc, page) => doc.PlaceTable(Table(Rows), page, 8, 10152));

        // Three pages give at least one in the middle, which both continues a table and is
        // continued itself.
        Assert.True(text.Pages.Count >= 3, $"{text.Pages.Count} pages");
        var ids = new List<string>();
        for (var p = 0; p < text.Pages.Count; p++)
        {
            var lines = text.Pages[p].Lines;
            Assert.Equal("Id FullName Department", lines[0].Text);
            Assert.Equal($"Page {p + 1} of {text.Pages.Count}", lines[^1].Text);
            Assert.True(lines[^1].Baseline < PdfDocument.BottomMargin);
            // The first and last lines are the header and the page number; the first word of each
            // line between them is the row's id.
            ids.AddRange(lines.Skip(1).SkipLast(1).Select(l => l.Words[0].Text));
            // Rows stay above the margin and the page number below it, so the two can never
            // overlap.
            Assert.All(lines.Skip(1).SkipLast(1), l => Assert.True(l.Baseline > PdfDocument.BottomMargin, $"{l.Text} at {l.Baseline}"));
        }

        // Comparing the whole sequence shows that no row is lost, repeated or out of order at a
        // page break.
        Assert.Equal(Enumerable.Range(0, Rows).Select(i => $"R{i:D4}"), ids);
    }

    [Fact]
    public void Long_cells_wrap_inside_their_column_and_a_wide_header_is_made_to_fit()
    {
        // Twelve names with spaces wrap between words, while the run of 90 W offers no space and
        // has to be broken inside the word.
        var name = string.Join(" ", Enumerable.Repeat("Nguyễn Thị Hồng", 12)) + " " + new string('W', 90);
        var text = Write((doc, page) =>
        {
            var table = new PdfTable(new[] { new PdfColumn("EmplNationIDNumber", PdfAlignment.Centre, 100), new PdfColumn("FullName", PdfAlignment.Left, 300) })
            {
                CellPadding = 10,
                HeaderStyle = new PdfCellStyle(PdfFace.Bold, 12, PdfColour.Black, PdfColour.LightOrange),
            };
            table.AddRow("1", name);
            table.AddRow("2", "short");
            doc.PlaceTable(table, page, 8, 10152);
        });

        var page = Assert.Single(text.Pages);
        // The table starts at 10152 and the header is expected to end above 10100, so this height
        // separates it from the rows.
        var header = page.Letters.Where(l => l.Value is not " ").Where(l => l.StartBaseLine.Y > 10100).ToList();
        Assert.Equal("EmplNationIDNumberFullName", string.Concat(header.Select(l => l.Value)));
        // The first 18 letters are "EmplNationIDNumber". Their column runs from 8 to 108 with a
        // padding of 10, leaving 18 to 98, and half a point is allowed for rounding.
        Assert.All(header.Take(18), l => Assert.InRange(l.StartBaseLine.X, 8 + 10 - 0.5, 108 - 10 + 0.5));
        Assert.All(header.Take(18), l => Assert.InRange(l.EndBaseLine.X, 8 + 10 - 0.5, 108 - 10 + 0.5));

        // The name's letters all stay between the column's padded edges, over several lines, in order.
        var cell = page.Letters.Where(l => l.StartBaseLine.X >= 108 && l.StartBaseLine.Y is < 10100 and > PdfDocument.BottomMargin && l.Value != " ").ToList();
        // The second column runs from 108 to 408, which leaves 118 to 398 inside the padding.
        Assert.All(cell, l => Assert.InRange(l.EndBaseLine.X, 108 + 10 - 0.5, 408 - 10 + 0.5));
        // Counts only lines holding a W or an ễ, so the row "short" is left out and the result is
        // a lower bound for the name.
        var nameLines = cell.GroupBy(l => Math.Round(l.StartBaseLine.Y)).Count(g => g.Any(l => l.Value == "W" || l.Value == "ễ"));
        Assert.True(nameLines >= 4, $"{nameLines} lines");
        // Letters come in the order they were written, so this fails if a line break drops,
        // repeats or swaps one.
        Assert.Equal(name.Replace(" ", "") + "short", string.Concat(cell.Select(l => l.Value)));
    }

    [Fact]
    public void An_empty_table_shows_its_header_and_says_it_is_empty()
    {
        var text = Write((doc, page) => doc.PlaceTable(Table(0, empty: "Nothing here: không có"), page, 8, 10152));

        var page = Assert.Single(text.Pages);
        // The empty text stands where the first row would be, and the page is still numbered.
        Assert.Equal(new[] { "Id FullName Department", "Nothing here: không có", "Page 1 of 1" }, page.Lines.Select(l => l.Text));
    }

    [Fact]
    public void More_letters_than_one_embedded_font_holds_and_letters_the_font_lacks_do_not_stop_the_document()
    {
        // Latin Extended and Cyrillic: over 400 different letters, more than PdfPig gives one font.
        var many = new string(Enumerable.Range(0x100, 0x17F - 0x100).Concat(Enumerable.Range(0x410, 0x44F - 0x410)).Concat(Enumerable.Range(0x1EA0, 0x1EF9 - 0x1EA0)).Select(c => (char)c).ToArray());
        // The ranges exclude their end, so there are 127 + 63 + 89 = 279 letters: six lines of 40
        // and one of 39.
        var chunks = many.Chunk(40).Select(c => new string(c)).ToList();
        var text = Write((doc, page) =>
        {
            var y = 10100.0;
            foreach (var chunk in chunks)
            {
                doc.AddText(page, chunk, 10, y, PdfFace.Regular, 10, PdfColour.Black);
                // The reader groups words by baseline rounded to a whole point, so the lines need
                // clear space between them.
                y -= 20;
            }

            // Each of the two letters missing from the font becomes a question mark and the tab
            // becomes a space, giving "?? end".
            doc.AddText(page, "中文\tend", 10, y, PdfFace.Regular, 10, PdfColour.Black);
            doc.AddText(page, many, 10, 100, PdfFace.Bold, 10, PdfColour.Black, maxWidth: 1000);
        });

        var lines = text.Pages[0].Lines.Select(l => l.Text).ToList();
        Assert.Equal(chunks, lines.Take(chunks.Count));
        Assert.Equal("?? end", lines[chunks.Count]);
        // All the letters must come back on the one baseline near 100, so the width limit may
        // neither drop any nor wrap them to another line.
        Assert.Equal(many, string.Concat(text.Pages[0].Letters.Where(l => l.StartBaseLine.Y is > 99 and < 101).Select(l => l.Value)));
    }

    [Fact]
    public void A_cell_taller_than_a_page_is_cut_to_the_page_instead_of_running_on_for_ever()
    {
        var text = Write((doc, page) => doc.PlaceTable(Table(2, i => new[] { $"R{i}", string.Join(" ", Enumerable.Repeat("word", 3000)), "" }), page, 8, 560), height: 600);

        // Each row fills one page and the rest of its text is cut; continuing the cell would add
        // pages.
        Assert.Equal(2, text.Pages.Count);
        Assert.All(text.Pages, p => Assert.All(p.Letters, l => Assert.InRange(l.StartBaseLine.Y, 0, 560)));
        Assert.Equal(new[] { "R0", "R1" }, text.Pages.Select(p => p.Lines[1].Words[0].Text));
    }

    [Fact]
    public void Without_a_font_file_the_standard_fonts_write_the_letters_without_their_accents()
    {
        var log = new MemoryLog();
        // A font source that returns null forces the fallback whatever fonts the machine has.
        var writer = new PdfWriter(() => null, log);
        using var doc = writer.Create("t", "a");
        var page = doc.AddPage();
        // Đ has no Unicode decomposition into D and a mark, so removing accents alone would not
        // turn it into D; 中 has no plain counterpart and becomes a question mark.
        doc.AddText(page, "Phòng Kế toán Đặng 中", 10, 10100, PdfFace.Bold, 12, PdfColour.Black);
        doc.PlaceTable(Table(1, _ => new[] { "1", "Nguyễn", "Đ" }), page, 8, 10000);

        var text = PdfText.Read(doc.ToBytes());

        Assert.False(writer.EmbedsFont);
        Assert.Contains(log.Lines, l => l.Contains("standard fonts", StringComparison.Ordinal));
        Assert.Equal(new[] { "Phong Ke toan Dang ?", "Id FullName Department", "1 Nguyen D", "Page 1 of 1" }, text.AllLines);
    }

    [Fact]
    public void Saving_writes_the_whole_file_and_a_folder_that_is_not_there_leaves_no_file()
    {
        var folder = Directory.CreateTempSubdirectory("quorvel-pdf-").FullName;
        try
        {
            using var doc = Writer.Create("t", "a");
            doc.AddText(doc.AddPage(), "x", 10, 100, PdfFace.Regular, 10, PdfColour.Black);
            var path = Path.Combine(folder, "a.pdf");
            doc.Save(path);
            Assert.Equal("x", PdfText.Read(File.ReadAllBytes(path)).Pages[0].Lines[0].Text);

            var missing = Path.Combine(folder, "no", "b.pdf");
            // ThrowsAny also accepts derived types, which matters because a missing folder
            // normally raises DirectoryNotFoundException, a kind of IOException.
            Assert.ThrowsAny<IOException>(() => doc.Save(missing));
            Assert.False(File.Exists(missing));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
