/*
 * Tests that a database of an older schema is upgraded when a server starts on it, and still gives
 * the same answers. The older file is made from a current one: a server starts on a new directory,
 * a BackToSchema script undoes the schema changes and their version rows, and the server is
 * closed. A second server on the same directory then runs the migrations, and the test compares
 * its lists, search indexes and stored rows with what they should be. The last test is apart from
 * this: it starts a server with a large generated company and checks the lists against counts
 * taken from the tables.
 */
using Quorvel.Server.Storage;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>
/// Each BackToSchema script starts with the one for the next newer schema, so running one walks
/// down step by step from the latest. Static fields are initialised in the order they are written:
/// a script moved above the one it builds on would join a null, which adds no text, and so skip
/// steps without an error. A new schema needs its own script at the top of the chain, with the one
/// for the schema below it built on that.
/// </summary>
public sealed class ListSchemaTests
{
    /// <summary>
    /// Run before the row table is dropped or its triggers are made again: triggers left on the
    /// other tables would still write to the missing table, or clash with the new ones by name.
    /// </summary>
    private static readonly string DropRowTriggers = Storage.Sqlite.ListRows.DropTriggers;

    // What the ninth schema added, taken away again.
    private static readonly string BackToSchema8 = $"""
        DROP INDEX {SchemaV9.StateEmployeeIndex};
        DELETE FROM schema_version WHERE version > 8;
        """;

    // What the eighth schema dropped, put back.
    private static readonly string BackToSchema7 = BackToSchema8 + SchemaV7.ManagerInboxSql + """
        DELETE FROM schema_version WHERE version > 7;
        """;

    // What the seventh schema added, taken away again.
    private static readonly string BackToSchema6 = BackToSchema7 + $"""
        DROP INDEX {SchemaV7.ManagerInboxIndex}; DROP INDEX {SchemaV7.StaffListsIndex};
        DELETE FROM schema_version WHERE version > 6;
        """;

    // What the sixth schema changed, put back: rows that name the employee's manager, their triggers and indexes.
    private static readonly string BackToSchema5 = BackToSchema6 + DropRowTriggers + """
        DROP TABLE request_list_rows; DROP VIEW request_row_source;

        """ + SchemaV4.Sql + Storage.Sqlite.ListRows.HeldTriggers(SchemaV4.Shape) + SchemaV5.CountIndexes + """
        DELETE FROM schema_version WHERE version > 5;
        """;

    // What the fifth schema changed, put back: the triggers as the fourth made them, no hold, no count indexes.
    private static readonly string BackToSchema4 = BackToSchema5 + DropRowTriggers + Storage.Sqlite.ListRows.Triggers(SchemaV4.Shape, held: false) + """
        DROP TABLE request_rows_held;
        DROP INDEX ix_request_list_rows_waiting_manager; DROP INDEX ix_request_list_rows_waiting_manager_code;
        DROP INDEX ix_request_list_rows_waiting_hr_code;
        CREATE INDEX ix_requests_status ON resignation_requests (status, resign_date);
        CREATE INDEX ix_requests_status_order ON resignation_requests (status, created_at, id, employee_id);
        DELETE FROM schema_version WHERE version > 4;
        """;

    // What the fourth schema added, taken away again.
    private static readonly string BackToSchema3 = BackToSchema4 + DropRowTriggers + """
        DROP TABLE request_list_rows; DROP VIEW request_row_source;
        DELETE FROM schema_version WHERE version > 3;
        """;

    // What the third schema added, taken away again.
    private static readonly string BackToSchema2 = BackToSchema3 + string.Concat(
        new[] { "employees_search", "domain_users_search", "request_keys_search" }.Select(t =>
            $"DROP TABLE {t}; DROP TRIGGER {t}_insert; DROP TRIGGER {t}_delete; DROP TRIGGER {t}_update;\n")) + """
        DROP INDEX ix_requests_status_order;
        CREATE INDEX ix_requests_status_created ON resignation_requests (status, created_at, id);
        DELETE FROM schema_version WHERE version > 2;
        """;

    /// <summary>
    /// Goes back furthest, to a database without folded search keys. BackToSchema2 has to run
    /// before the columns are dropped, because SQLite refuses to drop a column that a trigger, view
    /// or index still uses.
    /// </summary>
    [Fact]
    public async Task A_first_schema_database_gets_its_folded_keys_when_upgraded()
    {
        var dir = ServerHarness.NewDataDir();
        // The block closes the first server before the second opens the same directory, so the
        // second meets the old schema at its start.
        await using (var first = await ServerHarness.StartAsync(dataDir: dir))
        {
            // Turn the file back into a first-schema database: no keys, no list indexes, version 1.
            first.Count(BackToSchema2 + """
                DROP INDEX ix_employees_staff_order; DROP INDEX ix_requests_status_created; DROP INDEX ix_requests_entered;
                DROP INDEX ix_requests_requested; DROP INDEX ix_user_cca_user_level;
                ALTER TABLE employees DROP COLUMN search_fold; ALTER TABLE departments DROP COLUMN name_fold;
                ALTER TABLE domain_users DROP COLUMN search_fold; ALTER TABLE group_codes DROP COLUMN search_fold;
                ALTER TABLE cca_codes DROP COLUMN search_fold;
                DELETE FROM schema_version WHERE version > 1;
                SELECT changes()
                """);
        }
        await using var second = await ServerHarness.StartAsync(dataDir: dir);
        Assert.Equal(Migrations.Latest, second.Count("SELECT MAX(version) FROM schema_version"));
        Assert.Equal(0, second.Count("SELECT COUNT(*) FROM employees WHERE search_fold = ''"));
        Assert.Equal("nguyen thi lan\u001fst1004\u001fnv000004\u001fcca-ns01",
            second.Text("SELECT search_fold FROM employees WHERE id = 4"));
        using var client = await second.SignedInAsync("domain:filer1");
        // The texts are typed without accents while the names come back with them, so the answer
        // depends on the keys the upgrade filled in.
        var answer = await client.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", SeachUseritem("nguyen", "", "phong nhan su"));
        Assert.Equal(["Nguyễn Thị Lan", "Nguyễn Anh Thư"], Values(answer.Text, "Na:"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task A_second_schema_database_gets_its_search_indexes_and_list_rows_when_upgraded()
    {
        var dir = ServerHarness.NewDataDir();
        // Collects the answers that rest on the search indexes and the stored rows. It signs in
        // anew at each call, because it is run against two different servers.
        async Task<string[]> Answers(ServerHarness h)
        {
            using var filer = await h.SignedInAsync("domain:filer1");
            using var hr = await h.SignedInAsync("domain:hr2");
            using var admin = await h.SignedInAsync("domain:admin4");
            using var manager = await h.SignedInAsync("domain:manager3");
            return
            [
                (await filer.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", SeachUseritem("nguyen", ""))).Text,
                (await hr.PostJsonAsync("Quorvel/api/SeachHR2Approved?findPost=", SeachUserApp("pham", "hr2"))).Text,
                (await admin.PostFormAsync("Quorvel/api/ADSeachUserDomainMappingCCA?findPost=x", ("userdomainPost", "manager"))).Text,
                (await hr.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2")).Text,
                (await manager.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3")).Text,
                (await manager.PostJsonAsync("Quorvel/api/SeachHRApproved?findPost=", SeachUserApp("", "manager3"))).Text,
            ];
        }
        string[] before;
        await using (var first = await ServerHarness.StartAsync(dataDir: dir))
        {
            // The answers are taken while the schema is still the latest, as the running server's
            // queries need the tables that the next line drops.
            before = await Answers(first);
            first.Count(BackToSchema2 + "SELECT 1");
            // Shows that the script really took the file back; otherwise the upgrade below would
            // have nothing to do and the test would pass idly.
            Assert.Equal(2, first.Count("SELECT MAX(version) FROM schema_version"));
        }
        await using var second = await ServerHarness.StartAsync(dataDir: dir);
        Assert.Equal(Migrations.Latest, second.Count("SELECT MAX(version) FROM schema_version"));
        // LIKE reads the table and MATCH reads the index, so equal counts show that the upgrade
        // indexed the employees already there, not just those written later.
        Assert.Equal(second.Count("SELECT COUNT(*) FROM employees WHERE search_fold LIKE '%nguyen%'"),
            second.Count("SELECT COUNT(*) FROM employees_search WHERE employees_search MATCH '\"nguyen\"'"));
        // With rank 1 the FTS5 check also compares the index with the table it covers. A mismatch
        // raises an SQL error, so the call fails the test without an assertion; SELECT 1 only
        // gives Count a value.
        foreach (var index in new[] { "employees_search", "domain_users_search", "request_keys_search" })
            second.Count($"INSERT INTO {index} ({index}, rank) VALUES ('integrity-check', 1); SELECT 1");
        var after = await Answers(second);
        Assert.Equal(before, after);
        // Equal answers would prove little if both were empty lists or errors, so each one must
        // hold at least one name.
        Assert.All(after, a => Assert.Contains("Na:", a, StringComparison.Ordinal));
        Assert.Equal(second.Count("SELECT COUNT(*) FROM resignation_requests"), second.Count("SELECT COUNT(*) FROM request_list_rows"));
        Directory.Delete(dir, recursive: true);
    }

    // The fifth schema's bulk copies and count indexes; the sixth's rows that name their employee; the seventh's list
    // indexes; the eighth's drop of the inbox's; the ninth's index of the approved-request searches.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public async Task An_older_list_rows_database_keeps_its_answers_and_its_rows_when_upgraded(int version)
    {
        var dir = ServerHarness.NewDataDir();
        // The order of the answers matters to the checks below: the inbox is at 0, the two
        // searches at 1 and 2, and the three notification counts from 3 on.
        async Task<string[]> Answers(ServerHarness h)
        {
            using var manager = await h.SignedInAsync("domain:manager3");
            using var admin = await h.SignedInAsync("domain:admin4");
            using var hr = await h.SignedInAsync("domain:hr2");
            return
            [
                (await manager.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3")).Text,
                (await manager.PostJsonAsync("Quorvel/api/SeachHRApproved?findPost=", SeachUserApp("thu ha", "manager3"))).Text,
                (await hr.PostJsonAsync("Quorvel/api/SeachHR2Approved?findPost=", SeachUserApp("pham", "hr2"))).Text,
                (await manager.PostEmptyAsync("Quorvel/api/ManagerNotification?findPost=manager3")).Text,
                (await admin.PostEmptyAsync("Quorvel/api/AdminNotification?findPost=admin4")).Text,
                (await admin.PostEmptyAsync("Quorvel/api/HR1Notification?findPost=admin4")).Text,
            ];
        }
        string[] before;
        await using (var first = await ServerHarness.StartAsync(dataDir: dir))
        {
            before = await Answers(first);
            // Version 8 takes the default arm. A version added to the cases without an arm here
            // would also go back to 8, and the next assertion would then fail.
            first.Count((version switch { 4 => BackToSchema4, 5 => BackToSchema5, 6 => BackToSchema6, 7 => BackToSchema7, _ => BackToSchema8 }) + "SELECT 1");
            Assert.Equal(version, first.Count("SELECT MAX(version) FROM schema_version"));
        }
        await using var second = await ServerHarness.StartAsync(dataDir: dir);
        Assert.Equal(Migrations.Latest, second.Count("SELECT MAX(version) FROM schema_version"));
        // Has to come before the change of manager and the approval below, which alter the very
        // lists being compared.
        Assert.Equal(before, await Answers(second));
        // Guards against equal but empty results: the searches at 1 and 2 must hold records, and
        // the counts from 3 on must not be "0".
        Assert.All(before[1..3], a => Assert.NotEmpty(Records(a)));
        Assert.All(before.Skip(3), a => Assert.NotEqual("\"0\"", a));

        // On the upgraded rows a change of manager hands the inbox over, and a bulk approval copies its rows itself.
        using var admin = await second.SignedInAsync("domain:admin4");
        Assert.Equal("\"Everything ok\"", (await admin.PostFormAsync("Quorvel/api/UpdateChangeUserManager?findPost=manager7&findPos=manager3",
            ("userdomainoldPost", "manager3"), ("userdomainnewPost", "manager7"))).Text);
        using var manager7 = await second.SignedInAsync("domain:manager7");
        // At least as many, not exactly as many, because manager7 may have had waiting requests
        // already: 2 of their own and 5 handed over make 7.
        Assert.True(Records((await manager7.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager7")).Text).Length >= Records(before[0]).Length);
        using var hr = await second.SignedInAsync("domain:hr2");
        var keys = string.Concat(Values((await hr.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2")).Text, "Us:").Select(k => k + ";"));
        // Without a key the approval would have nothing to do, and the empty inbox expected after
        // it would prove nothing.
        Assert.NotEqual("", keys);
        Assert.Equal("\"Everything ok\"",
            (await hr.PostEmptyAsync($"Quorvel/api/CreateAdHR4URL?username={Uri.EscapeDataString(keys)}&approved=hr2")).Text);
        Assert.Equal("", string.Concat(Values((await hr.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2")).Text, "Us:")));
        var columns = Storage.Sqlite.ListRows.Current.Columns;
        // Together with the count on the next line this covers both directions. With 10 requests
        // and 9 correct rows this query still gives 0, and only the count shows the missing row.
        Assert.Equal(0, second.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_list_rows EXCEPT SELECT {columns} FROM request_row_source)"));
        Assert.Equal(second.Count("SELECT COUNT(*) FROM resignation_requests"), second.Count("SELECT COUNT(*) FROM request_list_rows"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_large_company_serves_the_lists()
    {
        // The configuration sets the size of the generated data. The database is kept in memory,
        // so there is no directory to delete at the end.
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "3000", ["Server:LargeCompanyRequests"] = "6000",
        }, ":memory:");
        using var manager = await h.SignedInAsync("domain:manager3");
        var inbox = (await manager.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3")).Text;
        Assert.True(Records(inbox).Length > 100);
        // The expected number comes straight from the requests and employees, not from
        // request_list_rows, so rows missing from the stored copy would show. In this data
        // e.manager_id = 2 selects manager3's staff.
        Assert.Equal(h.Count("""
            SELECT COUNT(*) FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
            WHERE r.status = 'waiting_manager' AND e.manager_id = 2
            """), Records(inbox).Length);

        using var filer = await h.SignedInAsync("domain:filer1");
        var found = (await filer.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", SeachUseritem("nguyen", ""))).Text;
        // The search text has no accents and the SQL pattern has them, so the folded search must
        // find the same staff as the real names do. Only active employees count.
        Assert.Equal(h.Count("SELECT COUNT(*) FROM employees WHERE full_name LIKE '%Nguyễn%' AND active = 1"), Records(found).Length);
        // This answer goes through Unwrap before Records can split it, unlike the search answer
        // above. It must list each active employee, so a limit on the list's length would fail
        // here.
        var everyone = Unwrap((await filer.PostEmptyAsync("Quorvel/api/GetUserDomainCCA?findPost=filer1")).Text);
        Assert.Equal(h.Count("SELECT COUNT(*) FROM employees WHERE active = 1"), Records(everyone).Length);
    }
}
