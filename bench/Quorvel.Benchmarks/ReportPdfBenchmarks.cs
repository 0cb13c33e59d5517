using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Pdf;
using Quorvel.Engine.Widgets;

namespace Quorvel.Benchmarks;

/// <summary>The records of a period search as the report answer carries them, a long name every seventh row.</summary>
public static class ReportAnswer
{
    public static RecordList Of(int rows)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < rows; i++)
        {
            var name = i % 7 == 0 ? "Nguyễn Thị Hồng Nhung Trần Lê Phương Thảo Võ Đăng Khoa " + i : "Nguyễn Văn Ân " + i;
            sb.Append("Us:NV").Append(i).Append("|Ci:0790").Append(i).Append("|Na:").Append(name)
                .Append("|Po:Chuyên viên|De:Phòng Kế toán|Da:24/12/2026|Timeresign:08:30:00|Statusname:1|;");
        }

        return RecordList.Split(sb.ToString());
    }

    public static string NewFolder() => Directory.CreateTempSubdirectory("quorvel-report-bench-").FullName;

    public static void Export(PdfWriter writer, string folder, RecordList items)
    {
        var name = new ReportPdf(writer, folder, new MemoryLog()).Export(items, "24/11/2026", "24/12/2026", "Phòng Kế toán", new Label())
            ?? throw new InvalidOperationException("no report written");
        File.Delete(Path.Combine(folder, name));
    }
}

/// <summary>
/// The whole export of a period search, file written, with the writer and its font already loaded: rows a second
/// is Rows / Mean. Memory is flat per row when the allocation grows by the same amount for every row added.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
public class ReportPdfExport
{
    private readonly PdfWriter _writer = PdfWriter.ForFontSetting(null, new MemoryLog());
    private RecordList _items = RecordList.Empty;
    private string _folder = "";

    [Params(1_000, 10_000, 30_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _items = ReportAnswer.Of(Rows);
        _folder = ReportAnswer.NewFolder();
        if (!_writer.EmbedsFont)
        {
            throw new InvalidOperationException("no font with Vietnamese letters on this machine");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void Export() => ReportAnswer.Export(_writer, _folder, _items);
}

/// <summary>
/// The first export of a run, in a new process each time: the code not yet compiled, the font looked up and read.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class ReportPdfColdExport
{
    private RecordList _items = RecordList.Empty;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _items = ReportAnswer.Of(10_000);
        _folder = ReportAnswer.NewFolder();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void FirstExportOf10000Rows() => ReportAnswer.Export(PdfWriter.ForFontSetting(null, new MemoryLog()), _folder, _items);
}
