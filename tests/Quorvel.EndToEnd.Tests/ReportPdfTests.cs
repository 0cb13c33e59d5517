/*
 * Follows one PDF export from the report screen to the browser: a period search, the written file,
 * its contents and its download from the server. Client and server are pointed at the same data
 * folder, which is what lets the server hand out a file the client wrote. The search has to come
 * before the export, since the export prints the records that search left behind.
 */
using System.Globalization;
using Quorvel.Client;
using Quorvel.Client.Decisions;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Tests.Platform;

namespace Quorvel.EndToEnd.Tests;

public sealed class ReportPdfTests
{
    [Fact]
    public async Task The_filer_exports_the_period_search_as_a_PDF_and_opens_it_from_the_server()
    {
        await using var live = await Live.StartAsync();

        // As in the app with its embedded server: the client's data folder is the server's.
        live.Runtime.Services.Set(new DataFolder(Path.Combine(live.Dir, "server")));
        live.SignIn("filer1");
        live.ExpectScreen(ScreenNames.AdSelect);
        live.Driver.Click("btnViewReport");
        live.ExpectScreen(ScreenNames.AdManagerViewReport);
        live.Driver.Frames(5);

        var period = live.Driver.Component<SeachUserViewReportAd>("Manager");
        var pdf = live.Driver.Component<SimplePDF>("Manager");
        live.Driver.Click("btnExportPDF");
        live.Driver.Frames(2);
        // An export before any search writes no file, so the name stays empty.
        Assert.Equal("", pdf.attacName);

        // A period wide enough for the demo company's requests, every department.
        var decide = live.Driver.Component<DataInsertAdViewInform>("Manager");
        var today = DateTime.Today;
        decide.selectstartdate = today.AddYears(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        decide.selectenddate = today.AddYears(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        period.DropDepartment.CaptionText = "";
        live.Driver.Click("SeachUserAd");
        // The summary text marks the end of the search; only after it are PeriodItems read.
        live.Driver.WaitFor(() => live.Driver.Text("txtThongBao").Contains(" Users Resign!", StringComparison.Ordinal) ? null : live.Driver.Text("txtThongBao"));
        var items = period.PeriodItems!;
        // Without a record the comparison of ids below would hold for an empty table and prove
        // nothing.
        Assert.True(items.Records > 0, live.Driver.Text("txtThongBao"));

        live.Driver.Click("btnExportPDF");
        live.Driver.Frames(2);

        var folder = Path.Combine(live.Dir, "server", ReportPdf.FolderName);
        Assert.StartsWith(ReportPdf.FilePrefix, pdf.attacName, StringComparison.Ordinal);
        Assert.Equal(folder + "/" + pdf.attacName, live.Driver.Text("txtThongBao"));
        // The bytes are kept for two checks: the text of the pages, and equality with the download
        // at the end.
        var written = File.ReadAllBytes(Path.Combine(folder, pdf.attacName));
        // A row's first line starts in the first column; the wrapped lines of its long cells do not.
        var ids = PdfText.Read(written).Pages
            .SelectMany(p => p.Lines.Where(l => l.Baseline < ReportPdf.TableY - 60 && l.Baseline > 40 && l.Words[0].BoundingBox.Left < ReportPdf.TableX + 100))
            .Select(l => l.Words[0].Text);
        // Compares order as well as count: the ids down the first column must follow the records
        // of the search, one for each. The baseline limits used above keep out lines near the top
        // of the table and at the foot of the page.
        Assert.Equal(Enumerable.Range(0, items.Records).Select(k => TaggedRecords.GetDataValue(items[k], "Us:")), ids);

        live.Driver.Click("btnOpenURL");
        live.Driver.Frames(1);
        var opened = Assert.Single(live.Urls.Opened);
        // The file name is escaped because it becomes part of an address.
        Assert.Equal(live.Server.ReportFilesBase + Uri.EscapeDataString(pdf.attacName), opened);
        using var browser = new HttpClient();
        Assert.Equal(written, await browser.GetByteArrayAsync(new Uri(opened)));
    }
}
