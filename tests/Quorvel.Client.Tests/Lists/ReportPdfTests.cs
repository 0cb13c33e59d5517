/*
 * Checks the export of resignations to PDF by writing real files and reading their text back.
 * Record and Answer make the input, Pdf makes an exporter whose file numbers are predictable, and
 * HeaderOf and RowsOf split a page by height into its header and its rows. The tests cover the
 * page content, paging, file names and permissions, and the cases where nothing is written. Each
 * test has its own folder under the temporary path, which Dispose removes.
 */
using System.Text;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Pdf;
using Quorvel.Engine.Tests.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Lists;

public sealed class ReportPdfTests : IDisposable
{
    private const string Header = "EmplID EmplNationID FullName Position Department Resign Date";
    private static readonly PdfWriter Writer = PdfWriter.ForFontSetting(null, new MemoryLog());

    /// <summary>
    /// The random part keeps tests that run side by side out of each other's files; the last part
    /// is the folder the exporter itself has to create.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvel-reports-" + Guid.NewGuid().ToString("N"), ReportPdf.FolderName);
    private readonly MemoryLog _log = new();
    private int _draws;

    public void Dispose()
    {
        // Deletes the parent, since one test puts a file where the report folder belongs; the
        // parent is missing when nothing was written.
        var parent = Path.GetDirectoryName(_folder)!;
        if (Directory.Exists(parent))
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    /// <summary>
    /// The last argument supplies the number in the file name. The counter goes up before it is
    /// used, so the first draw gives 1 * 1000 + 7 = 1007 and the second 2007.
    /// </summary>
    private ReportPdf Pdf() => new(Writer, _folder, _log, () => ++_draws * 1000 + 7);

    /// <summary>
    /// The zero padding gives fixed widths: record 1 has the key NV00001 and the twelve-digit
    /// number 079000000001. The time and the status are in the record but not in the report's rows.
    /// </summary>
    private static string Record(int i, string name = "Nguyễn Văn Ân", string position = "Chuyên viên", string department = "Phòng Kế toán") =>
        $"Us:NV{i:D5}|Ci:0790{i:D8}|Na:{name} {i}|Po:{position}|De:{department}|Da:24/12/2026|Timeresign:08:30:00|Statusname:1|;";

    private static RecordList Answer(int rows, Func<int, string>? record = null)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < rows; i++)
        {
            sb.Append(record?.Invoke(i) ?? Record(i));
        }

        return RecordList.Split(sb.ToString());
    }

    // The header's words in column order (a header of two lines sits across two baselines).
    private static string HeaderOf(PdfText.PageText page)
    {
        var lefts = new[] { 8.0, 108, 208, 508, 608, 808, 908 };
        var header = page.Lines.Where(l => l.Baseline is < ReportPdf.TableY and > ReportPdf.TableY - 60).SelectMany(l => l.Words.Select(w => (Word: w, l.Baseline)));
        return string.Join(" ", header
            .OrderBy(x => Array.FindLastIndex(lefts, left => left <= x.Word.BoundingBox.Left))
            .ThenByDescending(x => x.Baseline)
            .Select(x => x.Word.Text));
    }

    /// <summary>
    /// Rows lie under the 60-unit header band and above the bottom margin, which keeps the page
    /// number out.
    /// </summary>
    private static IEnumerable<string> RowsOf(PdfText.PageText page) =>
        page.Lines.Where(l => l.Baseline < ReportPdf.TableY - 60 && l.Baseline > PdfDocument.BottomMargin).Select(l => l.Text);

    [Fact]
    public void The_report_has_the_title_of_the_captions_the_header_and_one_line_per_request_in_order()
    {
        var notice = new Label { Text = "was" };
        // The second name tests folding: Đ has no Unicode decomposition and needs a mapping of its
        // own, while Ễ carries two marks that must both go.
        var items = Answer(3, i => Record(i, name: i == 1 ? "Đặng Thị Ễ" : "Nguyễn Văn Ân", position: "Trưởng phòng"));

        var name = Pdf().Export(items, "24/11/2026", "24/12/2026", "Phòng Kế toán", notice)!;

        Assert.Equal("Report_Quorvel_24-11-2026-24-12-2026 Phong Ke toan-1007.pdf", name);
        var path = Path.Combine(_folder, name);
        Assert.Equal(_folder + "/" + name, notice.Text);
        // Unix file modes cannot be read on Windows. Elsewhere the file must be open to its owner
        // alone for reading and writing, and the folder likewise with the right to enter it.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        }

        var text = PdfText.Read(File.ReadAllBytes(path));
        Assert.Equal(("Quorvel PDF", "Me"), (text.Title, text.Author));
        var page = Assert.Single(text.Pages);
        Assert.Equal((1024, 10200), (page.Width, page.Height));
        Assert.Equal("Report Quorvel 24/11/2026-24/12/2026 Phòng Kế toán", page.Lines[0].Text);
        Assert.Equal(ReportPdf.TitleY, page.Lines[0].Baseline, 0.5);
        Assert.Equal(Header, HeaderOf(page));

        // The full name is folded; the position and the department keep their letters.
        Assert.Equal(
            new[]
            {
                "NV00000 079000000000 Nguyen Van An 0 Trưởng phòng Phòng Kế toán 24/12/2026",
                "NV00001 079000000001 Dang Thi E 1 Trưởng phòng Phòng Kế toán 24/12/2026",
                "NV00002 079000000002 Nguyen Van An 2 Trưởng phòng Phòng Kế toán 24/12/2026",
            },
            RowsOf(page));
        Assert.Equal("Page 1 of 1", page.Lines[^1].Text);
    }

    [Fact]
    public void A_long_report_goes_on_over_pages_each_under_the_header_and_loses_no_request()
    {
        const int Rows = 1000;
        var notice = new Label();

        var name = Pdf().Export(Answer(Rows), "01/12/2026", "24/12/2026", "Phòng Kế toán", notice)!;

        var text = PdfText.Read(File.ReadAllBytes(Path.Combine(_folder, name)));
        Assert.True(text.Pages.Count >= 3, $"{text.Pages.Count} pages");
        Assert.All(text.Pages, p => Assert.Equal(Header, HeaderOf(p)));
        Assert.Equal(text.Pages.Select((_, i) => $"Page {i + 1} of {text.Pages.Count}"), text.Pages.Select(p => p.Lines[^1].Text));
        // The first word of a row is its key. Comparing the joined pages with the full sequence
        // catches a row lost, doubled or moved at a page break.
        var ids = text.Pages.SelectMany(RowsOf).Select(r => r.Split(' ')[0]);
        Assert.Equal(Enumerable.Range(0, Rows).Select(i => $"NV{i:D5}"), ids);
    }

    /// <summary>
    /// An answer without records still makes a report, unlike a null list, for which nothing is
    /// written.
    /// </summary>
    [Fact]
    public void An_empty_report_has_the_title_the_header_and_says_that_nobody_resigns()
    {
        var name = Pdf().Export(RecordList.Split(""), "01/12/2026", "24/12/2026", "All", new Label())!;

        var page = Assert.Single(PdfText.Read(File.ReadAllBytes(Path.Combine(_folder, name))).Pages);
        Assert.Equal("Report Quorvel 01/12/2026-24/12/2026 All", page.Lines[0].Text);
        Assert.Equal(Header, HeaderOf(page));
        Assert.Equal(new[] { ReportPdf.NoRows }, RowsOf(page));
    }

    [Fact]
    public void When_the_file_cannot_be_written_the_notice_says_so_and_no_name_is_given()
    {
        // With a plain file at the folder's path the folder cannot be created, so the export fails
        // on each platform without touching permissions.
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(_folder, "a file where the folder should be");
        var notice = new Label { Text = "x" };

        var name = Pdf().Export(RecordList.Split(""), "a", "b", "c", notice);

        Assert.Null(name);
        Assert.StartsWith(ReportPdf.CannotWrite, notice.Text, StringComparison.Ordinal);
        // The text after the fixed opening is the reason, and its wording is left free because it
        // can differ between systems.
        Assert.True(notice.Text.Length > ReportPdf.CannotWrite.Length, "the notice gives no reason");
        Assert.Contains(_log.Lines, l => l.Contains("not written", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_exports_of_one_period_write_two_files_whose_names_differ_in_the_number_only()
    {
        // Both exports share one exporter, so only the drawn number can keep the second file from
        // taking the name of the first.
        var pdf = Pdf();
        var first = pdf.Export(Answer(2), "01/12/2026", "24/12/2026", "IT", new Label());
        var second = pdf.Export(Answer(2), "01/12/2026", "24/12/2026", "IT", new Label());

        Assert.Equal("Report_Quorvel_01-12-2026-24-12-2026 IT-1007.pdf", first);
        Assert.Equal("Report_Quorvel_01-12-2026-24-12-2026 IT-2007.pdf", second);
        Assert.Equal(new[] { first, second }, Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A null list has to end the export before the first side effect: no folder, no changed notice
    /// and no number drawn.
    /// </summary>
    [Fact]
    public void Before_any_period_search_nothing_is_written()
    {
        var notice = new Label { Text = " 2026-11-24-2026-12-24 have 3 Users Resign!" };

        Assert.Null(Pdf().Export(null, "a", "b", "c", notice));

        Assert.False(Directory.Exists(_folder));
        Assert.Equal(" 2026-11-24-2026-12-24 have 3 Users Resign!", notice.Text);
        Assert.Equal(0, _draws);
    }

    /// <summary>
    /// Characters outside the plain set become one dash each. In the third case "../.." gives five
    /// dashes, the joining dash makes six, and "a\b" follows as "a-b". In the last case the blanks
    /// around the department are trimmed, leaving the single blank that separates it from the
    /// period.
    /// </summary>
    [Theory]
    [InlineData("24/11/2026", "24/12/2026", "Phòng Kế toán", "Report_Quorvel_24-11-2026-24-12-2026 Phong Ke toan-5.pdf")]
    [InlineData("Tháng 1", "Năm", "Đ", "Report_Quorvel_Thang 1-Nam D-5.pdf")]
    [InlineData("../..", "a\\b", "x:y.z", "Report_Quorvel_------a-b x-y-z-5.pdf")]
    [InlineData("..", "%2e%2e%2f", "C:\\Windows\\..", "Report_Quorvel_----2e-2e-2f C--Windows----5.pdf")]
    [InlineData("", "", "", "Report_Quorvel_- -5.pdf")]
    [InlineData("a\0b\nc", "<>|*?\"", " lead ", "Report_Quorvel_a-b-c------- lead-5.pdf")]
    public void A_file_name_from_captions_holds_no_separator_nor_dots_and_only_plain_letters(string first, string second, string department, string expected)
    {
        var name = ReportPdf.FileName(first, second, department, 5);

        Assert.Equal(expected, name);
        // The extension is taken off first, since its dot is the one dot the name may hold.
        var stem = name[..^".pdf".Length];
        Assert.DoesNotContain('.', stem);
        Assert.All(stem, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_', $"'{c}'"));
    }

    [Fact]
    public void A_long_caption_is_cut_in_the_file_name_and_kept_whole_in_the_title()
    {
        var department = new string('x', 500);

        var name = ReportPdf.FileName("a", "b", department, 999_999_999);

        Assert.True(name.Length < 200, $"{name.Length} characters");
        // At least 60 of the 500 letters stay, and the number stays whole after the cut; cutting
        // the finished name instead would lose the number that tells two files apart.
        Assert.EndsWith(new string('x', 60) + "-999999999.pdf", name, StringComparison.Ordinal);
        Assert.EndsWith(department, ReportPdf.Title("a", "b", department), StringComparison.Ordinal);
    }
}
