using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>
/// The list endpoints of the reference server over the large company (Staff extra staff, twice as many requests) in a
/// database file, as the server runs, each call a whole HTTP round trip on loopback as the client makes it, answer
/// read to its end. The two whole-company lists and the two inboxes are bound by the size of their answer: the
/// *BytesOnly benchmarks send the same answer bytes from a bare endpoint of the same HTTP stack, the speed of writing
/// the answer alone.
/// </summary>
// Fifteen warm-up iterations: with three, the measured ones still fell from 90 to 55 ms as the tiered JIT optimised
// the rows' loops (a server runs for days past that).
[MemoryDiagnoser]
[SimpleJob(warmupCount: 15, iterationCount: 15)]
public class ServerListBenchmarks
{
    private SignedInCompany _company = null!;
    private WebApplication _bytesOnly = null!;
    private HttpClient _bytesClient = null!;

    [Params(10_000, 100_000)]
    public int Staff { get; set; }

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _company = await SignedInCompany.StartAsync(Staff, "filer1", "manager3", "hr2", "admin4");
        await StartBytesOnlyAsync();
    }

    // The answers of the long lists, captured once and sent as they are.
    private async Task StartBytesOnlyAsync()
    {
        var entryBytes = await AnswerAsync("filer1", "Quorvel/api/GetUserDomainCCA?findPost=filer1");
        var directoryBytes = await _company["admin4"].GetByteArrayAsync("testserver/GetDataItem.php");
        var managerInboxBytes = await AnswerAsync("manager3", "Quorvel/api/HRApproved?findPost=manager3");
        var hrInboxBytes = await AnswerAsync("hr2", "Quorvel/api/HR2Approved?findPost=hr2");
        Console.WriteLine($"// answer bytes at {Staff} staff: staff for request entry {entryBytes.Length}, directory {directoryBytes.Length}, "
                          + $"manager's inbox {managerInboxBytes.Length}, HR's inbox {hrInboxBytes.Length}");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _bytesOnly = builder.Build();
        _bytesOnly.MapPost("/entry", (HttpContext ctx) => Send(ctx, entryBytes, "application/json; charset=utf-8"));
        _bytesOnly.MapGet("/directory", (HttpContext ctx) => Send(ctx, directoryBytes, "text/plain; charset=utf-8"));
        _bytesOnly.MapPost("/manager-inbox", (HttpContext ctx) => Send(ctx, managerInboxBytes, "text/plain; charset=utf-8"));
        _bytesOnly.MapPost("/hr-inbox", (HttpContext ctx) => Send(ctx, hrInboxBytes, "text/plain; charset=utf-8"));
        await _bytesOnly.StartAsync();
        _bytesClient = new HttpClient { BaseAddress = new Uri(_bytesOnly.Urls.First()) };
    }

    private async Task<byte[]> AnswerAsync(string user, string path)
    {
        using var response = await _company[user].PostAsync(path, DemoClient.Empty());
        return await response.Content.ReadAsByteArrayAsync();
    }

    private static Task Send(HttpContext ctx, byte[] body, string type)
    {
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bytesClient.Dispose();
#pragma warning disable RS0030 // clean-up runs outside the measured calls
        _bytesOnly.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        _company.Dispose();
    }

    /// <summary>Role "1" searches all staff for a family name that many share, typed without accents.</summary>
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
    public Task<int> ManagerInbox() => Post("manager3", "Quorvel/api/HRApproved?findPost=manager3", DemoClient.Empty());

    /// <summary>The same answer's bytes from a bare endpoint.</summary>
    [Benchmark]
    public Task<int> ManagerInboxBytesOnly() => PostBytesOnly("manager-inbox");

    /// <summary>HR's inbox: requests of every code waiting for level 2.</summary>
    [Benchmark]
    public Task<int> HrInbox() => Post("hr2", "Quorvel/api/HR2Approved?findPost=hr2", DemoClient.Empty());

    /// <summary>The same answer's bytes from a bare endpoint.</summary>
    [Benchmark]
    public Task<int> HrInboxBytesOnly() => PostBytesOnly("hr-inbox");

    /// <summary>HR searches the approved requests by a given name.</summary>
    [Benchmark]
    public Task<int> HrApprovedSearch() => Post("hr2", "Quorvel/api/SeachHR2Approved?findPost=",
        Json("""{"UserName":"hùng","UserDomain":"hr2"}"""));

    /// <summary>The manager searches the requests of their staff past the first level.</summary>
    [Benchmark]
    public Task<int> ManagerApprovedSearch() => Post("manager3", "Quorvel/api/SeachHRApproved?findPost=",
        Json("""{"UserName":"tuấn","UserDomain":"manager3"}"""));

    /// <summary>The administrator's user search over every account.</summary>
    [Benchmark]
    public Task<int> DomainUserSearch() => Post("admin4", "Quorvel/api/ADSeachUserDomainMappingCCA?findPost=nguyen%20van",
        new FormUrlEncodedContent([KeyValuePair.Create("userdomainPost", "nguyen van")]));

    /// <summary>Role "1"'s request entry list: every one of the staff.</summary>
    [Benchmark]
    public Task<int> StaffForRequestEntryAll() => Post("filer1", "Quorvel/api/GetUserDomainCCA?findPost=filer1", DemoClient.Empty());

    /// <summary>The same answer's bytes from a bare endpoint.</summary>
    [Benchmark]
    public Task<int> StaffForRequestEntryAllBytesOnly() => PostBytesOnly("entry");

    /// <summary>The whole directory from the test server.</summary>
    [Benchmark]
    public async Task<int> WholeDirectory() => (await _company["admin4"].GetStringAsync("testserver/GetDataItem.php")).Length;

    /// <summary>The same answer's bytes from a bare endpoint.</summary>
    [Benchmark]
    public async Task<int> WholeDirectoryBytesOnly() => (await _bytesClient.GetStringAsync("directory")).Length;

    private async Task<int> Post(string user, string path, HttpContent body)
    {
        using var response = await _company[user].PostAsync(path, body);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK || text.Length < 3) throw new InvalidOperationException(path + " answered " + text);
        return text.Length;
    }

    private async Task<int> PostBytesOnly(string path)
    {
        using var response = await _bytesClient.PostAsync(path, DemoClient.Empty());
        return (await response.Content.ReadAsStringAsync()).Length;
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

}
