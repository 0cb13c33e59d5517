using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;

namespace Quorvel.Benchmarks;

/// <summary>
/// HR approves 1,000 requests of their inbox in one bulk decision over the large company (10,000 staff) in a database
/// file, as the client's blocking call does it: the ids in the query, a whole HTTP round trip on loopback. Before each
/// iteration the 1,000 are set back to waiting for HR with a connection of the benchmark's own.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ServerDecisionBenchmarks
{
    private const int Requests = 1000;
    private SignedInCompany _company = null!;
    private string[] _keys = [];
    private string _address = "";

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _company = await SignedInCompany.StartAsync(10_000, "hr2");
        using var inbox = await _company["hr2"].PostAsync("Quorvel/api/HR2Approved?findPost=hr2", DemoClient.Empty());
        _keys = (await inbox.Content.ReadAsStringAsync()).Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r[3..r.IndexOf('|', StringComparison.Ordinal)]).Take(Requests).ToArray();
        if (_keys.Length < Requests) throw new InvalidOperationException($"the inbox holds {_keys.Length} requests");
        _address = "Quorvel/api/CreateAdHR4URL?username=" + Uri.EscapeDataString(string.Concat(_keys.Select(k => k + ";"))) + "&approved=hr2";
    }

    [IterationSetup]
    public void Reset()
    {
        using var c = _company.OpenDatabase();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "UPDATE resignation_requests SET status = 'waiting_hr', hr_decided_by = NULL, hr_decided_at = NULL WHERE request_key = $k";
        var key = cmd.Parameters.Add("$k", SqliteType.Text);
        foreach (var k in _keys)
        {
            key.Value = k;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    [GlobalCleanup]
    public void Cleanup() => _company.Dispose();

    /// <summary>One approval of 1,000 requests, all or nothing in one transaction.</summary>
    [Benchmark]
    public async Task<int> BulkHrApproval()
    {
        using var response = await _company["hr2"].PostAsync(_address, DemoClient.Empty());
        var text = await response.Content.ReadAsStringAsync();
        if (text != "\"Everything ok\"") throw new InvalidOperationException("the bulk approval answered " + text);
        return text.Length;
    }

}
