/*
 * Checks over HTTP which files the server hands out under files/ and to which callers. xUnit makes
 * a new instance for each test case, so InitializeAsync lays out a fresh data folder and starts a
 * server on it, and DisposeAsync takes both down again. The assets folder holds one proper report
 * and several decoys. GetAsync sends a path exactly as written, and the tests judge the status and
 * body that come back.
 */
using System.Net;

namespace Quorvel.Server.Tests;

public sealed class ReportFileTests : IAsyncLifetime
{
    /// <summary>
    /// The text holds PDF in capitals, which the refusal test searches for to see whether these
    /// bytes came out.
    /// </summary>
    private static readonly byte[] Report = "%PDF-1.7 a report"u8.ToArray();

    private readonly string _dataDir = ServerHarness.NewDataDir();
    private ServerHarness _h = null!;

    public async Task InitializeAsync()
    {
        var reports = Directory.CreateDirectory(Path.Combine(_dataDir, "assets")).FullName;
        File.WriteAllBytes(Path.Combine(reports, "Report_Quorvel_24-11-2026-24-12-2026 Phong Ke toan-42.pdf"), Report);
        File.WriteAllText(Path.Combine(reports, "notes.txt"), "not a report");
        File.WriteAllBytes(Path.Combine(reports, ".hidden.pdf"), Report);
        File.WriteAllBytes(Path.Combine(_dataDir, "outside.pdf"), Report);
        // The link has an acceptable name inside assets but its target lies outside, so a check of
        // the name alone would serve it.
        File.CreateSymbolicLink(Path.Combine(reports, "link.pdf"), Path.Combine(_dataDir, "outside.pdf"));

        // The proxy on this machine forwards the address of the caller it serves.
        _h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Server:TrustedProxies"] = "127.0.0.1" }, _dataDir);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the folder when that is deleted.
        await _h.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    private async Task<HttpResponseMessage> GetAsync(string rawPath, string? forwardedFor = null)
    {
        // Sent as written: no dot segments removed and nothing unescaped on this side.
        var uri = new Uri(_h.Server.BaseAddress + rawPath, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        // Without cookies no session is sent, and without redirects the status seen is the
        // server's own first answer.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        // SendAsync buffers the whole body by default, so callers can still read the answer after
        // this client is disposed.
        return await http.SendAsync(request);
    }

    [Fact]
    public async Task A_report_is_served_by_its_plain_name_without_a_session()
    {
        using var answer = await GetAsync("files/Report_Quorvel_24-11-2026-24-12-2026%20Phong%20Ke%20toan-42.pdf");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/pdf", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Report, await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// %2F and %5C are an escaped slash and backslash. %252e decodes once to %2e, which is still
    /// not a dot.
    /// </summary>
    [Theory]
    [InlineData("files/../quorvel-server.db", HttpStatusCode.NotFound)]
    [InlineData("files/..%2Fquorvel-server.db", HttpStatusCode.NotFound)]
    [InlineData("files/..%2foutside.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/%2e%2e%2foutside.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/%2E%2E/outside.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/..%5Coutside.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/assets%2FReport_Quorvel_24-11-2026-24-12-2026%20Phong%20Ke%20toan-42.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/%252e%252e%252foutside.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/..pdf", HttpStatusCode.NotFound)]
    [InlineData("files/.hidden.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/link.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/notes.txt", HttpStatusCode.NotFound)]
    [InlineData("files/missing.pdf", HttpStatusCode.NotFound)]
    [InlineData("files/Report_Quorvel_x.pdf%00.txt", HttpStatusCode.BadRequest)]
    [InlineData("files/", HttpStatusCode.NotFound)]
    public async Task Nothing_but_a_report_file_in_the_folder_is_served(string path, HttpStatusCode expected)
    {
        using var answer = await GetAsync(path);

        Assert.Equal(expected, answer.StatusCode);
        // The search is case-sensitive, so an error text that repeats a name such as outside.pdf
        // does not fail it.
        Assert.DoesNotContain("PDF", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Private network addresses are refused like public ones, also in IPv6-mapped form; loopback
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", HttpStatusCode.Forbidden)]
    [InlineData("10.0.0.2", HttpStatusCode.Forbidden)]
    [InlineData("::ffff:192.168.1.9", HttpStatusCode.Forbidden)]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    public async Task Only_callers_on_this_machine_are_served(string caller, HttpStatusCode expected)
    {
        using var answer = await GetAsync("files/Report_Quorvel_24-11-2026-24-12-2026%20Phong%20Ke%20toan-42.pdf", caller);

        Assert.Equal(expected, answer.StatusCode);
    }
}
