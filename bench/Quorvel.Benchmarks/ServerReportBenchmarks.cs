using System.Globalization;
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>
/// The report calls of the reference server over the large company (Staff extra staff, twice as many requests, their
/// resignation days spread over a year) in a database file, each a whole HTTP round trip on loopback as the client
/// makes it, answer read to its end. The period searches take the last 30 days, as the report screen opens.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ServerReportBenchmarks
{
    private SignedInCompany _company = null!;
    private string _period = "";

    [Params(10_000, 100_000)]
    public int Staff { get; set; }

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _company = await SignedInCompany.StartAsync(Staff, "filer1", "manager3", "hr2", "admin4");

        var today = DateOnly.FromDateTime(TimeProvider.System.GetLocalNow().DateTime);
        _period = "&findPos=" + today.AddDays(-30).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            + "&findPo=" + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    [GlobalCleanup]
    public void Cleanup() => _company.Dispose();

    /// <summary>A manager's period search, every state.</summary>
    [Benchmark]
    public Task<int> ManagerPeriod() => Post("manager3", "Quorvel/api/ViewHRReportMY?findPost=manager3" + _period + "&status=0", DemoClient.Empty());

    /// <summary>HR's period search for the cancelled requests: few rows out of many.</summary>
    [Benchmark]
    public Task<int> HrPeriodCancelled() => Post("hr2", "Quorvel/api/ViewHR2ReportMY?findPost=hr2" + _period + "&status=4", DemoClient.Empty());

    /// <summary>Role "1"'s period search of one department.</summary>
    [Benchmark]
    public Task<int> SystemPeriodDepartment() => Post("filer1", "Quorvel/api/AdminSystemViewReportMY",
        new StringContent($$"""{"Department":"Ph\u00f2ng K\u1ebf to\u00e1n","Month":"{{_period[9..19]}}","Year":"{{_period[^10..]}}","Status":"0"}""", Encoding.ASCII, "application/json"));

    /// <summary>The administrator's waiting button: every request of its codes waiting for a manager.</summary>
    [Benchmark]
    public Task<int> AdminStatusWaiting() => Post("admin4", "TestQuorvel/api/AdminViewReportMYW?findPost=admin4", DemoClient.Empty());

    /// <summary>HR's initial list: every request of its codes, in any state, the whole history.</summary>
    [Benchmark]
    public Task<int> HrInitialList() => Post("hr2", "Quorvel/api/SeachHR2Report?findPost=hr2", DemoClient.Empty());

    /// <summary>Role "1"'s initial list: the departments of every request.</summary>
    [Benchmark]
    public Task<int> SystemInitialList() => Post("filer1", "Quorvel/api/AdminSystemViewApproved?findPost=1", DemoClient.Empty());

    private async Task<int> Post(string user, string path, HttpContent body)
    {
        using var response = await _company[user].PostAsync(path, body);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK || text.Length < 3) throw new InvalidOperationException(path + " answered " + text);
        return text.Length;
    }
}
