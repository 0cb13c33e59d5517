/*
 * Starts servers on a data folder or in memory and reads the resulting SQLite database with plain
 * SQL, to pin what migrations and seeding leave behind. Tests about restarts own their folder:
 * they stop the first server before the next one opens the same file, and remove the folder at the
 * end. The seed checks share one demo server and leave its data as it was, since their only insert
 * must be rejected. The remaining tests cover the generated large company and the Unix permissions
 * of the database files.
 */
using Quorvel.Server.Storage;

namespace Quorvel.Server.Tests;

public sealed class SchemaTests
{
    [Fact]
    public async Task A_second_start_on_the_same_file_keeps_the_data_and_does_not_seed_again()
    {
        var dir = ServerHarness.NewDataDir();
        string seededAt;
        long employees, requests;
        // The block ends the first server before the second one opens the file. The values to
        // compare are declared outside it so that they outlive that server.
        await using (var first = await ServerHarness.StartAsync(dataDir: dir))
        {
            using var client = first.NewClient();
            Assert.Equal("1", (await client.PostJsonAsync("Quorvel/api/InsertPomblet",
                WireClient.UserDomain("keeper01", "keeper-pass", mail: "keeper01@quorvel.example"))).Text);
            // A second seeding would show as a new timestamp or as higher counts, so all three are
            // kept for comparison.
            seededAt = first.Text("SELECT meta_value FROM server_meta WHERE meta_key = 'seeded_at'")!;
            employees = first.Count("SELECT COUNT(*) FROM employees");
            requests = first.Count("SELECT COUNT(*) FROM resignation_requests");
        }
        Assert.True(File.Exists(Path.Combine(dir, "quorvel-server.db")));

        // A changed demo password does not touch the accounts that exist.
        await using var second = await ServerHarness.StartAsync(
            new Dictionary<string, string?> { ["Server:DemoPassword"] = "Another-password-1" }, dir);
        Assert.Equal(1, second.Count("SELECT COUNT(*) FROM game_accounts WHERE user_name = 'keeper01'"));
        Assert.Equal(seededAt, second.Text("SELECT meta_value FROM server_meta WHERE meta_key = 'seeded_at'"));
        Assert.Equal(employees, second.Count("SELECT COUNT(*) FROM employees"));
        Assert.Equal(requests, second.Count("SELECT COUNT(*) FROM resignation_requests"));
        // One row is expected per migration, so a migration recorded twice at the second start
        // would raise this count even though the maximum version stayed the same.
        Assert.Equal(Migrations.All.Count, second.Count("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(Migrations.Latest, second.Count("SELECT MAX(version) FROM schema_version"));
        // Both sides of the arrow carry the latest version, which means nothing was migrated. The
        // same line must also not mention seeding.
        Assert.Contains(second.Log.Lines, l => l.Contains($"schema version {Migrations.Latest} -> {Migrations.Latest}", StringComparison.Ordinal)
                                               && !l.Contains("seeded", StringComparison.Ordinal));
        using var c2 = second.NewClient();
        Assert.Equal("true", (await c2.DomainLoginAsync("filer1", ServerHarness.Password)).Text);
        Assert.Equal("false", (await c2.DomainLoginAsync("filer1", "Another-password-1")).Text);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The comparison goes element by element: three migrations must be numbered 1, 2, 3, so a gap,
    /// a repeat or a swapped pair fails.
    /// </summary>
    [Fact]
    public void Migrations_are_numbered_in_order_without_gaps() =>
        Assert.Equal(Enumerable.Range(1, Migrations.All.Count), Migrations.All.Select(m => m.Version));

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_and_left_alone()
    {
        var dir = ServerHarness.NewDataDir();
        await using (var first = await ServerHarness.StartAsync(dataDir: dir))
        {
            using var c = first.OpenDb();
            using var cmd = c.CreateCommand();
            // The running server has already passed its version check, so the row takes effect at
            // the next start on this folder.
            cmd.CommandText = "INSERT INTO schema_version (version, name, applied_at) VALUES (999, 'from the future', 'x')";
            cmd.ExecuteNonQuery();
        }
        var e = await Assert.ThrowsAsync<DatabaseVersionException>(() => ServerHarness.StartAsync(dataDir: dir));
        Assert.Contains("999", e.Message, StringComparison.Ordinal);
        // No server runs on this file now, so the test opens it with a connection of its own.
        using var raw = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "quorvel-server.db"));
        raw.Open();
        using var q = raw.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM schema_version";
        // Expects the known migrations plus the row 999, so the refused start neither removed the
        // foreign row nor added one.
        Assert.Equal(Migrations.All.Count + 1L, (long)q.ExecuteScalar()!);
        raw.Close();
        // Closing a pooled connection keeps its file handle open in the pool. Clearing the pool
        // releases it, without which deleting the folder can fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearPool(raw);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task An_in_memory_server_starts_empty_each_time_and_keeps_nothing()
    {
        await using (var a = await ServerHarness.StartAsync(dataDir: ":memory:"))
        {
            using var client = a.NewClient();
            await client.PostJsonAsync("Quorvel/api/InsertPomblet",
                WireClient.UserDomain("memory01", "memory-pass", mail: "memory01@quorvel.example"));
            // Proves that the account was really written, so that the zero from the second server
            // means the data was lost with the first.
            Assert.Equal(1, a.Count("SELECT COUNT(*) FROM game_accounts WHERE user_name = 'memory01'"));
        }
        await using var b = await ServerHarness.StartAsync(dataDir: ":memory:");
        Assert.Equal(0, b.Count("SELECT COUNT(*) FROM game_accounts WHERE user_name = 'memory01'"));
        // Guards against ":memory:" being taken for the name of a folder and a database file being
        // created in it.
        Assert.False(File.Exists(Path.Combine(":memory:", "quorvel-server.db")));
    }
}

public sealed class SeedTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    [Theory]
    [InlineData("filer1", "1")]
    [InlineData("hr2", "2")]
    [InlineData("thư.nguyễn", "2")]
    [InlineData("manager3", "3")]
    [InlineData("manager7", "3")]
    [InlineData("admin4", "4")]
    [InlineData("viewer5", "5")]
    [InlineData("admintest", "4")]
    [InlineData("staff6", null)]
    public void Demo_accounts_have_passwords_and_the_roles_of_the_menu(string user, string? role)
    {
        // The left join keeps an account that has no role and gives null for it, which is what the
        // staff6 case expects.
        Assert.Equal(role, H.Text("""
            SELECT r.role_code FROM domain_users u LEFT JOIN user_roles r ON r.user_id = u.id WHERE u.user_name = $u
            """, ("$u", user)));
        // Checks only the leading scheme name of the stored hash. An account without a password
        // has a null hash and fails here.
        Assert.StartsWith("pbkdf2-sha256$", H.Text("SELECT password_hash FROM domain_users WHERE user_name = $u", ("$u", user)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_company_has_departments_staff_with_vietnamese_names_and_managers()
    {
        Assert.True(H.Count("SELECT COUNT(*) FROM departments") >= 5);
        Assert.True(H.Count("SELECT COUNT(*) FROM employees") >= 30);
        // These letters are lost when names are stored without their marks. A name that holds
        // several of them still counts once.
        Assert.True(H.Count("SELECT COUNT(*) FROM employees WHERE full_name LIKE '%ễ%' OR full_name LIKE '%ư%' OR full_name LIKE '%ạ%' OR full_name LIKE '%Đ%'") >= 10);
        // Everyone but the director reports to a manager who has a domain account with role "3".
        Assert.Equal(1, H.Count("SELECT COUNT(*) FROM employees WHERE manager_id IS NULL"));
        // Counts violations, so zero is the passing value. The left joins keep managers without an
        // account or a role, whose role_code is then null and is counted. Managers who have no
        // manager themselves are left out, which exempts the director.
        Assert.Equal(0, H.Count("""
            SELECT COUNT(*) FROM employees e
            JOIN employees m ON m.id = e.manager_id
            LEFT JOIN domain_users mu ON mu.employee_id = m.id
            LEFT JOIN user_roles r ON r.user_id = mu.id
            WHERE m.manager_id IS NOT NULL AND (r.role_code IS NULL OR r.role_code <> '3')
            """));
        // Every employee needs a domain account; one without would come out of the left join with
        // a null u.id and be counted.
        Assert.Equal(0, H.Count("SELECT COUNT(*) FROM employees e LEFT JOIN domain_users u ON u.employee_id = e.id WHERE u.id IS NULL"));
        // Staff outside the demo logins have an account name but no password here.
        Assert.Equal(1, H.Count("SELECT COUNT(*) FROM domain_users WHERE user_name = 'trang.pt' AND password_hash IS NULL"));
        Assert.True(H.Count("SELECT COUNT(*) FROM user_cca WHERE level = 2") > 0);
        Assert.True(H.Count("SELECT COUNT(*) FROM group_code_members") >= 8);
    }

    [Theory]
    [InlineData("waiting_manager", "1")]
    [InlineData("waiting_hr", "3")]
    [InlineData("approved", "2")]
    [InlineData("rejected_manager", "0")]
    [InlineData("rejected_hr", "0")]
    [InlineData("cancelled", "0")]
    public void Every_request_state_is_seeded_with_its_wire_code(string state, string wireCode)
    {
        // Three states share the code "0", so the wire code alone cannot tell a cancelled request
        // from a rejected one. The stored status is what the next check counts.
        Assert.Equal(wireCode, H.Text("SELECT wire_code FROM request_states WHERE code = $s", ("$s", state)));
        Assert.True(H.Count("SELECT COUNT(*) FROM resignation_requests WHERE status = $s", ("$s", state)) > 0);
    }

    [Fact]
    public void Request_keys_are_ten_characters_and_each_employee_has_at_most_one_open_request()
    {
        Assert.Equal(0, H.Count("SELECT COUNT(*) FROM resignation_requests WHERE length(request_key) <> 10"));
        // A request is open while it waits for the manager or for HR. An employee with one request
        // in each of these states also breaks the rule, because the grouping covers both together.
        Assert.Equal(0, H.Count("""
            SELECT COUNT(*) FROM (SELECT employee_id FROM resignation_requests
            WHERE status IN ('waiting_manager', 'waiting_hr') GROUP BY employee_id HAVING COUNT(*) > 1) AS twice
            """));
        // Copies a waiting request under another ten-character key, which would give that employee
        // a second open request. The database itself must reject it, so the rule holds for
        // whatever code writes the rows.
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => H.Count("""
            INSERT INTO resignation_requests (request_key, employee_id, resign_date, filed_time, reason, requested_by_id,
                entered_by_id, status, created_at, updated_at)
            SELECT 'RS99999999', employee_id, resign_date, filed_time, reason, requested_by_id, entered_by_id,
                'waiting_manager', created_at, updated_at
            FROM resignation_requests WHERE status = 'waiting_manager' LIMIT 1
            """));
    }

    [Fact]
    public void Decided_requests_name_who_decided()
    {
        // A request in waiting_hr has already passed the manager, so it needs the manager's name
        // just as the finished ones do.
        Assert.Equal(0, H.Count("SELECT COUNT(*) FROM resignation_requests WHERE status IN ('waiting_hr', 'approved', 'rejected_manager', 'rejected_hr') AND manager_decided_by IS NULL"));
        // Requests in rejected_manager are absent here because they ended before HR had anything
        // to decide.
        Assert.Equal(0, H.Count("SELECT COUNT(*) FROM resignation_requests WHERE status IN ('approved', 'rejected_hr') AND hr_decided_by IS NULL"));
        Assert.Equal(0, H.Count("SELECT COUNT(*) FROM resignation_requests WHERE status = 'cancelled' AND cancelled_by IS NULL"));
        Assert.Equal(0, H.Count("SELECT COUNT(*) FROM resignation_requests WHERE status = 'rejected_manager' AND manager_remark = ''"));
    }
}

public sealed class LargeCompanyTests
{
    [Fact]
    public async Task A_large_company_adds_the_asked_staff_and_requests_with_one_open_request_per_employee()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true",
            ["Server:LargeCompanyStaff"] = "10000",
            ["Server:LargeCompanyRequests"] = "25000",
        }, ":memory:");
        var demoStaff = Storage.Seed.DemoCompany.StaffList.Length;
        // The generated staff come on top of the demo company, so the total is the asked 10,000
        // plus the length of the demo list.
        Assert.Equal(10_000 + demoStaff, h.Count("SELECT COUNT(*) FROM employees"));
        Assert.Equal(25_000 + Storage.Seed.DemoCompany.Requests.Length, h.Count("SELECT COUNT(*) FROM resignation_requests"));
        // All six request states must occur among the requests, so lists filtered by state have
        // rows to show at this size too.
        Assert.Equal(6, h.Count("SELECT COUNT(DISTINCT status) FROM resignation_requests"));
        // Accounts linked to employees with ids above 1000 must have no password hash.
        Assert.Equal(0, h.Count("SELECT COUNT(*) FROM domain_users WHERE password_hash IS NOT NULL AND employee_id > 1000"));
        Assert.Equal("demo+large", h.Text("SELECT meta_value FROM server_meta WHERE meta_key = 'seed'"));
        // The demo logins still work beside the large company.
        using var client = h.NewClient();
        Assert.Equal("true", (await client.DomainLoginAsync("manager3", ServerHarness.Password)).Text);
    }
}

public sealed class DatabaseFileModeTests
{
    /// <summary>
    /// Read and write for the owner, 0600 in octal. The folder adds execute, giving 0700, because a
    /// directory cannot be entered without it.
    /// </summary>
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_database_is_the_owners_alone_in_a_folder_of_its_own()
    {
        // Unix file modes do not exist on Windows, so there the test returns at once and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        var parent = ServerHarness.NewDataDir();
        // This subfolder does not exist yet, so the server has to create it and the mode checked
        // below is the one the server gave it.
        var dir = Path.Combine(parent, "made-by-the-server");
        try
        {
            await using (var h = await ServerHarness.StartAsync(dataDir: dir))
            {
                using var client = h.NewClient();
                Assert.Equal("true", (await client.DomainLoginAsync("filer1", ServerHarness.Password)).Text);
                Assert.Equal(OwnerFile | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                // The pattern also takes in the files SQLite keeps beside the database, such as
                // the write-ahead log, which holds recently written rows and needs the same
                // protection.
                foreach (var file in Directory.GetFiles(dir, "quorvel-server.db*"))
                    Assert.True(OwnerFile == File.GetUnixFileMode(file), $"{Path.GetFileName(file)}: {File.GetUnixFileMode(file)}");
                // The loop above would pass with no log file present, so this makes sure that one
                // was there to be checked.
                Assert.Contains(Directory.GetFiles(dir), f => f.EndsWith("-wal", StringComparison.Ordinal));
            }

            // A file left readable by others is closed again at the next start.
            var db = Path.Combine(dir, "quorvel-server.db");
            // Sets 0644 while no server is running, so the next start has something to correct.
            File.SetUnixFileMode(db, OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using (await ServerHarness.StartAsync(dataDir: dir))
                Assert.Equal(OwnerFile, File.GetUnixFileMode(db));
        }
        finally
        {
            // Removing the parent takes the server's folder with it, also when an assertion has
            // failed.
            Directory.Delete(parent, recursive: true);
        }
    }
}
