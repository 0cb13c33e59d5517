using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Quorvel.Server;

namespace Quorvel.Benchmarks;

/// <summary>
/// The change of manager over the large company (10,000 staff) in a database file, shaped so that manager3 manages
/// 1,000 staff with 1,000 requests waiting for them: the staff, level-1 codes and waiting requests move to manager7 in
/// one call, a whole HTTP round trip on loopback. Before each iteration a connection of the benchmark's own puts
/// everything back where it was.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ServerAdministrationBenchmarks
{
    private RunningServer _server = null!;
    private HttpClient _admin = null!;
    private string _dataDir = null!;
    private long[] _staff = [];
    private long[] _requests = [];
    private string[] _codes = [];
    private string[] _newCodes = [];
    private long _oldUser, _newUser, _oldEmployee;

    private static T[] Column<T>(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(r.GetFieldValue<T>(0));
        return list.ToArray();
    }

    private const int Staff = 1000;

    private static void Run(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _dataDir = await LargeCompanyCopy.MakeAsync(10_000);
        using (var c = LargeCompanyCopy.Open(_dataDir))
        {
            _oldUser = Column<long>(c, "SELECT id FROM domain_users WHERE user_key = 'manager3'")[0];
            _newUser = Column<long>(c, "SELECT id FROM domain_users WHERE user_key = 'manager7'")[0];
            _oldEmployee = Column<long>(c, "SELECT employee_id FROM domain_users WHERE id = $u", ("$u", _oldUser))[0];
            var newEmployee = Column<long>(c, "SELECT employee_id FROM domain_users WHERE id = $u", ("$u", _newUser))[0];
            Shape(c, newEmployee);
            _staff = Column<long>(c, "SELECT id FROM employees WHERE manager_id = $e AND id <> $n", ("$e", _oldEmployee), ("$n", newEmployee));
            _requests = Column<long>(c, "SELECT id FROM resignation_requests WHERE manager_id = $u AND status = 'waiting_manager'", ("$u", _oldUser));
            _codes = Column<string>(c, "SELECT cca_code FROM user_cca WHERE user_id = $u AND level = 1", ("$u", _oldUser));
            _newCodes = Column<string>(c, "SELECT cca_code FROM user_cca WHERE user_id = $u", ("$u", _newUser));
        }

        Console.WriteLine($"// moving {_staff.Length} staff, {_requests.Length} waiting requests, {_codes.Length} codes");
        if (_staff.Length != Staff || _requests.Length != Staff) throw new InvalidOperationException("the fixture is not a manager of 1,000 staff with 1,000 waiting requests");
        _server = await LargeCompanyCopy.StartAsync(10_000, _dataDir);
        _admin = await DemoClient.SignInAsync(_server, "admin4");
    }

    // manager3 of the large company manages some 3,700 staff with some 950 waiting requests: keep 1,000 of the staff
    // (large-company staff, whose last request is the only one that may be open), hand the rest and their waiting
    // requests to manager7, and make the last request of each of the 1,000 wait for manager3.
    private void Shape(SqliteConnection c, long newEmployee)
    {
        using var tx = c.BeginTransaction();
        Run(c, tx, """
            CREATE TEMP TABLE kept AS SELECT id FROM employees WHERE manager_id = $e AND id <> $n AND id > 1000 ORDER BY id LIMIT $k
            """, ("$e", _oldEmployee), ("$n", newEmployee), ("$k", Staff));
        Run(c, tx, "UPDATE resignation_requests SET manager_id = $new WHERE manager_id = $old AND employee_id NOT IN (SELECT id FROM temp.kept)",
            ("$new", _newUser), ("$old", _oldUser));
        Run(c, tx, "UPDATE employees SET manager_id = $n WHERE manager_id = $e AND id <> $n AND id NOT IN (SELECT id FROM temp.kept)",
            ("$e", _oldEmployee), ("$n", newEmployee));
        Run(c, tx, """
            UPDATE resignation_requests SET status = 'waiting_manager', manager_id = $old, manager_decided_by = NULL,
                manager_decided_at = NULL, manager_remark = '', hr_decided_by = NULL, hr_decided_at = NULL, hr_remark = '',
                cancelled_by = NULL, cancelled_at = NULL
            WHERE id IN (SELECT MAX(id) FROM resignation_requests WHERE employee_id IN (SELECT id FROM temp.kept) GROUP BY employee_id)
            """, ("$old", _oldUser));
        Run(c, tx, "DROP TABLE temp.kept");
        tx.Commit();
    }

    [IterationSetup]
    public void Reset()
    {
        using var c = LargeCompanyCopy.Open(_dataDir);
        using var tx = c.BeginTransaction();
        foreach (var id in _staff) Run(c, tx, "UPDATE employees SET manager_id = $e WHERE id = $id", ("$e", _oldEmployee), ("$id", id));
        foreach (var id in _requests) Run(c, tx, "UPDATE resignation_requests SET manager_id = $u WHERE id = $id", ("$u", _oldUser), ("$id", id));
        foreach (var code in _codes)
        {
            if (!_newCodes.Contains(code)) Run(c, tx, "DELETE FROM user_cca WHERE user_id = $u AND cca_code = $c", ("$u", _newUser), ("$c", code));
            Run(c, tx, "INSERT INTO user_cca (user_id, cca_code, level, mapped_by, mapped_at) VALUES ($u, $c, 1, 'bench', '2026-01-01T00:00:00Z') ON CONFLICT DO NOTHING",
                ("$u", _oldUser), ("$c", code));
        }

        tx.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _admin.Dispose();
        LargeCompanyCopy.Remove(_server, _dataDir);
    }

    /// <summary>One change of manager, all or nothing in one transaction.</summary>
    [Benchmark]
    public async Task<int> ChangeOfManager()
    {
        using var response = await _admin.PostAsync("Quorvel/api/UpdateChangeUserManager?findPost=manager7&findPos=manager3",
            new FormUrlEncodedContent([new("userdomainoldPost", "manager3"), new("userdomainnewPost", "manager7")]));
        var text = await response.Content.ReadAsStringAsync();
        if (text != "\"Everything ok\"") throw new InvalidOperationException("the change of manager answered " + text);
        return text.Length;
    }
}
