using System.Text;
using BenchmarkDotNet.Attributes;

namespace Quorvel.Benchmarks;

/// <summary>
/// The filer files one bulk request for 1,000 employees of the large company (10,000 staff) in a database file, as
/// the client's blocking call does it: an Insert1User body, a whole HTTP round trip on loopback. Before each
/// iteration the requests the last one filed are deleted with a connection of the benchmark's own.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ServerFilingBenchmarks
{
    private const string Marker = "Benchmark filing";
    private const int Employees = 1000;
    private SignedInCompany _company = null!;
    private string _body = "";

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _company = await SignedInCompany.StartAsync(10_000, "filer1");
        var ids = new List<string>();
        using (var c = _company.OpenDatabase())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"""
                SELECT e.employee_code FROM employees e WHERE e.active = 1 AND NOT EXISTS (SELECT 1 FROM resignation_requests r
                    WHERE r.employee_id = e.id AND r.status IN ('waiting_manager', 'waiting_hr'))
                ORDER BY e.id LIMIT {Employees}
                """;
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) ids.Add(reader.GetString(0));
        }

        if (ids.Count < Employees) throw new InvalidOperationException($"only {ids.Count} employees without an open request");
        var day = DateTime.Today.AddDays(30).ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        _body = $$"""{"Employeeid":"{{string.Concat(ids.Select(i => i + ";"))}}","DateofResign":"{{day}}","TimeResign":"09:00:00","Reason":"{{Marker}}","UserDomain":"filer1"}""";
    }

    [IterationSetup]
    public void Reset()
    {
        using var c = _company.OpenDatabase();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            DELETE FROM request_history WHERE request_id IN (SELECT id FROM resignation_requests WHERE reason = $m);
            DELETE FROM resignation_requests WHERE reason = $m;
            """;
        cmd.Parameters.AddWithValue("$m", Marker);
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    [GlobalCleanup]
    public void Cleanup() => _company.Dispose();

    /// <summary>One filing for 1,000 employees, all or nothing in one transaction.</summary>
    [Benchmark]
    public async Task<int> BulkFiling()
    {
        using var response = await _company["filer1"].PostAsync("Quorvel/api/ItemUser2", new StringContent(_body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        if (text != "\"Everything ok\"") throw new InvalidOperationException("the bulk filing answered " + text);
        return text.Length;
    }
}
