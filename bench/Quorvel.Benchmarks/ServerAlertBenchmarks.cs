using System.Net;
using BenchmarkDotNet.Attributes;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>
/// The pending-request counts that every signed-in client polls every 30 seconds, over the large company (Staff extra
/// staff, twice as many requests) in a database file, each a whole HTTP round trip on loopback as the client makes it:
/// the manager's count, HR's, and the administrator's two.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ServerAlertBenchmarks
{
    private SignedInCompany _company = null!;

    [Params(100_000)]
    public int Staff { get; set; }

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _company = await SignedInCompany.StartAsync(Staff, "manager3", "hr2", "admin4");
        foreach (var (user, path) in new[]
                 {
                     ("manager3", "ManagerNotification"), ("hr2", "HRNotification"), ("admin4", "AdminNotification"),
                     ("admin4", "HR1Notification"),
                 })
            Console.WriteLine($"// {path} for {user} at {Staff} staff: {await CountAsync(user, path)}");
    }

    [GlobalCleanup]
    public void Cleanup() => _company.Dispose();

    /// <summary>A manager's count: their staff's requests waiting for the first level.</summary>
    [Benchmark]
    public Task<int> ManagerNotification() => CountAsync("manager3", "ManagerNotification");

    /// <summary>HR's count: requests in their second-level codes waiting for HR.</summary>
    [Benchmark]
    public Task<int> HRNotification() => CountAsync("hr2", "HRNotification");

    /// <summary>The administrator's first count: requests in their codes still waiting for a manager.</summary>
    [Benchmark]
    public Task<int> AdminNotification() => CountAsync("admin4", "AdminNotification");

    /// <summary>The administrator's second count (a manager polls the same one): their second-level codes waiting for HR.</summary>
    [Benchmark]
    public Task<int> HR1Notification() => CountAsync("admin4", "HR1Notification");

    private async Task<int> CountAsync(string user, string path)
    {
        using var response = await _company[user].PostAsync($"Quorvel/api/{path}?findPost={user}", DemoClient.Empty());
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK || text.Length < 3) throw new InvalidOperationException(path + " answered " + text);
        return int.Parse(text.AsSpan(1, text.Length - 2), System.Globalization.CultureInfo.InvariantCulture);
    }
}
