/*
 * Drives the export and open buttons of a one-screen app by simulated clicks, then checks the
 * written PDF, the notice text and the address opened. The constructor builds the screen and keeps
 * its search and export components. Tests set the search's items and captions directly instead of
 * running a search, and the export reads whatever stands there when its button is clicked.
 */
using Quorvel.Client.Lists;
using Quorvel.Client.Screens;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Tests.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Lists;

public sealed class SimplePDFTests : IDisposable
{
    private readonly ClientFixture _app = new(settings: new Dictionary<string, string> { [SettingKeys.ReportFilesBase] = "http://127.0.0.1:5/files/" });
    private readonly PeriodSearch _search;
    private readonly SimplePDF _pdf;

    public SimplePDFTests()
    {
        // Readonly fields cannot be assigned inside a lambda, so the screen builder fills these
        // locals and the fields are copied from them once the screen has been built.
        PeriodSearch search = null!;
        SimplePDF pdf = null!;
        _app.Runtime.RegisterScreen(new DelegateScreen("Report", rt =>
        {
            var canvas = ScreenKit.Canvas(rt);
            var manager = rt.CreateObject(Partners.ManagerObject);
            search = manager.AddComponent(new PeriodSearch { Notice = Ui.Label(canvas, "txtThongBao", new RectF(0, 0, 480, 40)) });
            pdf = manager.AddComponent(new SimplePDF());
            Ui.Button(canvas, "btnExportPDF", new RectF(0, 50, 200, 44), "Export PDF", pdf.btnExportPDF);
            Ui.Button(canvas, "btnOpenURL", new RectF(220, 50, 200, 44), "Open", pdf.btnOpenURL);
        }));
        _app.Runtime.LoadScreen("Report");
        _app.Driver.Frames(2);
        _search = search;
        _pdf = pdf;
    }

    public void Dispose() => _app.Dispose();

    /// <summary>The period search as the export sees it.</summary>
    private sealed class PeriodSearch : Component, IPeriodReport
    {
        /// <summary>
        /// Stays null until a test sets it, which is how the first test gets the state before any
        /// search.
        /// </summary>
        public RecordList? PeriodItems { get; set; }

        public (string First, string Second, string Department) Captions { get; set; } = ("24/11/2026", "24/12/2026", "Phòng Kế toán");

        public Label Notice { get; init; } = null!;
    }

    private string Reports => Path.Combine(_app.DataDir, ReportPdf.FolderName);

    [Fact]
    public void Open_before_any_export_opens_the_report_files_base_and_export_before_a_search_writes_nothing()
    {
        _app.Driver.Click("btnExportPDF");
        _app.Driver.Click("btnOpenURL");
        _app.Driver.Frames(1);

        Assert.Equal("", _pdf.attacName);
        Assert.False(Directory.Exists(Reports));
        Assert.Equal(new[] { "http://127.0.0.1:5/files/" }, _app.Urls.Opened);
    }

    [Fact]
    public void An_export_writes_the_last_search_under_the_captions_as_they_stand_and_open_goes_to_that_file()
    {
        _search.PeriodItems = RecordList.Split("Us:NV1|Ci:1|Na:Lê Văn Tám|Po:P|De:Phòng Kế toán|Da:24/12/2026|;");
        _search.Captions = ("01/12/2026", "24/12/2026", "Phòng IT");

        _app.Driver.Click("btnExportPDF");
        _app.Driver.Click("btnOpenURL");
        _app.Driver.Frames(1);

        // Built from the captions: the slashes of the dates turn into hyphens, "Phòng" loses its
        // accent, and a number of one to nine digits without a leading zero ends the name.
        Assert.Matches(@"^Report_Quorvel_01-12-2026-24-12-2026 Phong IT-[1-9][0-9]{0,8}\.pdf$", _pdf.attacName);
        var path = Path.Combine(Reports, _pdf.attacName);
        Assert.Equal(Reports + "/" + _pdf.attacName, _search.Notice.Text);
        var page = PdfText.Read(File.ReadAllBytes(path)).Pages[0];
        Assert.Equal("Report Quorvel 01/12/2026-24/12/2026 Phòng IT", page.Lines[0].Text);
        // The row keeps the field order of the record; the person's name is stripped of accents
        // while the department keeps them.
        Assert.Contains(page.Lines, l => l.Text == "NV1 1 Le Van Tam P Phòng Kế toán 24/12/2026");
        Assert.Equal(new[] { "http://127.0.0.1:5/files/" + _pdf.attacName.Replace(" ", "%20", StringComparison.Ordinal) }, _app.Urls.Opened);
    }

    [Fact]
    public void An_export_that_cannot_be_written_says_so_and_open_still_goes_to_the_last_good_file()
    {
        _search.PeriodItems = RecordList.Split("Us:NV1|Ci:1|Na:Lê Văn Tám|Po:P|De:Phòng Kế toán|Da:24/12/2026|;");
        _app.Driver.Click("btnExportPDF");
        _app.Driver.Frames(1);
        var good = _pdf.attacName;
        Assert.True(File.Exists(Path.Combine(Reports, good)));

        // The reports folder can no longer be written into.
        Directory.Delete(Reports, recursive: true);
        // A plain file under the folder's name blocks the export; deleting the folder alone would
        // not, since an export can create it.
        File.WriteAllText(Reports, "a file where the folder should be");
        _app.Driver.Click("btnExportPDF");
        _app.Driver.Click("btnOpenURL");
        _app.Driver.Frames(1);

        // The name changes only after a successful write, so the open button still has the earlier
        // file to go to.
        Assert.Equal(good, _pdf.attacName);
        Assert.StartsWith(ReportPdf.CannotWrite, _search.Notice.Text, StringComparison.Ordinal);
        Assert.Equal(new[] { "http://127.0.0.1:5/files/" + Uri.EscapeDataString(good) }, _app.Urls.Opened);
    }
}
