using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>
/// The list endpoints of the reference server over the large company (10,000 extra staff, 20,000 requests), each call
/// a whole HTTP round trip on loopback as the client makes it, answer read to its end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ServerListBenchmarks
{
    private const string Password = "Quorvel-demo-2026";
    private RunningServer _server = null!;
    private readonly Dictionary<string, HttpClient> _clients = new(StringComparer.Ordinal);

    [GlobalSetup]
#pragma warning disable RS0030 // set-up runs outside the measured calls
    public void Setup() => SetupAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030

    private async Task SetupAsync()
    {
        _server = await ReferenceServer.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true",
            ["Server:LargeCompanyStaff"] = "10000",
            ["Server:LargeCompanyRequests"] = "20000",
            ["Server:PasswordIterations"] = "1000",
        }, ":memory:", logging => logging.ClearProviders());
        foreach (var user in new[] { "filer1", "manager3", "hr2", "admin4" })
        {
            var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = _server.BaseAddress };
            var login = await http.PostAsync("Quorvel/api/CheckUserDomain/User",
                Json($$"""{"UserName":"{{user}}","Password":"{{Password}}","UserNameSignUp":"","PasswordSignUp":"","MailSignUp":"","ConfirmSignUp":""}"""));
            if (await login.Content.ReadAsStringAsync() != "true") throw new InvalidOperationException("login failed for " + user);
            _clients[user] = http;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var c in _clients.Values) c.Dispose();
#pragma warning disable RS0030 // clean-up runs outside the measured calls
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Role "1" searches all 10,000 staff for a family name that hundreds share, typed without accents.</summary>
    [Benchmark]
    public Task<int> StaffSearchAllNguyen() => Post("filer1", "Quorvel/api/SeachUserByAdminSystem",
        Json("""{"UserName":"nguyen","UserDomain":"","Department":""}"""));

    /// <summary>Role "1" searches all staff for a full name in one department.</summary>
    [Benchmark]
    public Task<int> StaffSearchAllNameAndDepartment() => Post("filer1", "Quorvel/api/SeachUserByAdminSystem",
        Json("""{"UserName":"thi lan","UserDomain":"","Department":"Phòng Kinh doanh"}"""));

    /// <summary>A manager searches within the staff of their codes.</summary>
    [Benchmark]
    public Task<int> StaffSearchScoped() => Post("manager3", "Quorvel/api/SeachUserDomainCCA",
        Json("""{"UserName":"hoàng","UserDomain":"manager3","Department":""}"""));

    /// <summary>The manager's inbox: their staff's requests waiting for level 1.</summary>
    [Benchmark]
    public Task<int> ManagerInbox() => Post("manager3", "Quorvel/api/HRApproved?findPost=manager3", Empty());

    /// <summary>HR's inbox: requests of every code waiting for level 2.</summary>
    [Benchmark]
    public Task<int> HrInbox() => Post("hr2", "Quorvel/api/HR2Approved?findPost=hr2", Empty());

    /// <summary>HR searches the approved requests by a given name.</summary>
    [Benchmark]
    public Task<int> HrApprovedSearch() => Post("hr2", "Quorvel/api/SeachHR2Approved?findPost=",
        Json("""{"UserName":"hùng","UserDomain":"hr2"}"""));

    /// <summary>The administrator's user search over 10,000 accounts.</summary>
    [Benchmark]
    public Task<int> DomainUserSearch() => Post("admin4", "Quorvel/api/ADSeachUserDomainMappingCCA?findPost=nguyen%20van",
        new FormUrlEncodedContent([KeyValuePair.Create("userdomainPost", "nguyen van")]));

    /// <summary>Role "1"'s request entry list: every one of the 10,000 staff.</summary>
    [Benchmark]
    public Task<int> StaffForRequestEntryAll() => Post("filer1", "Quorvel/api/GetUserDomainCCA?findPost=filer1", Empty());

    /// <summary>The whole directory from the test server.</summary>
    [Benchmark]
    public async Task<int> WholeDirectory() => (await _clients["admin4"].GetStringAsync("testserver/GetDataItem.php")).Length;

    private async Task<int> Post(string user, string path, HttpContent body)
    {
        using var response = await _clients[user].PostAsync(path, body);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK || text.Length < 3) throw new InvalidOperationException(path + " answered " + text);
        return text.Length;
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    private static ByteArrayContent Empty()
    {
        var content = new ByteArrayContent([]);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }
}
