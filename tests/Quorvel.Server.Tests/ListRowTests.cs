/*
 * Tests that request_list_rows, the stored copy behind the request lists, keeps matching
 * request_row_source, the view that computes the same rows, after a write to a table they draw on.
 * Each test starts its own server, calls KeepRows to copy the stored rows into rows_before, makes
 * its write, then compares the stored rows with that copy and with the view. The write is plain
 * SQL for the trigger cases, and calls to the server's API for the bulk writes and the change of
 * manager. KeepRows has to run before the write, because the later comparisons read rows_before.
 */
namespace Quorvel.Server.Tests;

/// <summary>The request list rows stay what their view computes, whichever table a write touches.</summary>
public sealed class ListRowTests
{
    /// <summary>
    /// Pairs the name of a case with the SQL it runs. The SQL has to change at least one list row
    /// of the demo data or AssertRowsFollowed fails the case, so a new write must pick a row that
    /// exists and a value that differs from the stored one. The withdrawn request loses its history
    /// first; both of its statements find the same request, because MAX(id) moves only when the
    /// request itself goes.
    /// </summary>
    public static TheoryData<string, string> Writes()
    {
        var writes = new TheoryData<string, string>
        {
            { "a filed request", """
                INSERT INTO resignation_requests (id, request_key, employee_id, resign_date, filed_time, reason, requested_by_id,
                    entered_by_id, status, created_at, updated_at)
                SELECT 900, 'RS00000900', e.id, '2027-01-31', '08:00:00', 'Chuyển công tác', u.id, u.id, 'approved',
                       '2026-12-01T08:00:00Z', '2026-12-01T08:00:00Z'
                FROM employees e JOIN domain_users u ON u.user_name = 'filer1' ORDER BY e.id DESC LIMIT 1
                """ },
            { "a decision", """
                UPDATE resignation_requests SET status = 'waiting_hr', manager_decided_by = manager_id,
                    manager_decided_at = '2026-12-02T09:00:00Z' WHERE status = 'waiting_manager'
                """ },
            { "a withdrawn request", """
                DELETE FROM request_history WHERE request_id = (SELECT MAX(id) FROM resignation_requests);
                DELETE FROM resignation_requests WHERE id = (SELECT MAX(id) FROM resignation_requests)
                """ },
            { "a renamed employee with a new manager and code", """
                UPDATE employees SET full_name = 'Trịnh Công Sơn', search_fold = 'trinh cong son', manager_id = 3, cca_code = 'CCA-KT01'
                WHERE id IN (SELECT employee_id FROM resignation_requests)
                """ },
            { "a renamed department", """
                UPDATE departments SET name = 'Phòng Đối ngoại'
                WHERE id = (SELECT e.department_id FROM employees e JOIN resignation_requests r ON r.employee_id = e.id LIMIT 1)
                """ },
            { "a renamed account", "UPDATE domain_users SET user_name = 'manager3b' WHERE user_name = 'manager3'" },
            { "an account moved to another employee", """
                UPDATE domain_users SET employee_id = NULL WHERE employee_id = (SELECT MIN(employee_id) FROM resignation_requests)
                """ },
            { "a new account of an employee without one", """
                UPDATE domain_users SET employee_id = NULL WHERE employee_id = (SELECT MIN(employee_id) FROM resignation_requests);
                INSERT INTO domain_users (id, user_name, user_key, ascii_key, employee_id, created_at)
                VALUES (900, 'moi.tk', 'moi.tk', 'moi.tk', (SELECT MIN(employee_id) FROM resignation_requests), '2026-12-01T08:00:00Z')
                """ },
            { "a status text", "UPDATE request_states SET wire_code = '9' WHERE code = 'approved'" },
        };
        // Each column of a request that its row shows, written alone: the update trigger must fire for every one.
        foreach (var (column, value) in new[]
        {
            ("reason", "'Lý do khác'"), ("resign_date", "'2027-02-28'"), ("filed_time", "'09:30:00'"), ("manager_remark", "'Đã xem'"),
            ("hr_remark", "'Đã duyệt'"), ("request_key", "'RX' || substr('0000000' || id, -8)"), ("created_at", "'2026-12-02T08:00:00Z'"),
        })
        {
            // The new request_key is built from the id and padded: id 12 gives '000000012', whose
            // last eight characters make 'RX00000012'.
            writes.Add($"a request's {column}", $"UPDATE resignation_requests SET {column} = {value} WHERE id = (SELECT MIN(id) FROM resignation_requests)");
        }

        // And each column of an employee that the rows show, for an employee whose request waits for the manager.
        foreach (var (column, value) in new[]
        {
            ("citizen_id", "'079999999999'"), ("full_name", "'Trịnh Công Sơn'"), ("system_account", "'son.tc'"), ("position", "'Kế toán trưởng'"),
            ("department_id", "(SELECT MIN(id) FROM departments WHERE id <> employees.department_id)"), ("mail", "'son.tc@quorvel.example'"),
            ("manager_id", "NULL"), ("cca_code", "(SELECT MIN(code) FROM cca_codes WHERE code <> COALESCE(employees.cca_code, ''))"),
            ("search_fold", "'trinh cong son'"),
        })
        {
            // A waiting request is needed because a row names the manager only then; on a decided
            // one, setting manager_id to NULL would change no row. The department and code
            // subqueries pick a value other than the current one. COALESCE covers an employee
            // without a code: compared with NULL no code would qualify, MIN would give NULL, and
            // the write would change nothing.
            writes.Add($"an employee's {column}", $"""
                UPDATE employees SET {column} = {value}
                WHERE id = (SELECT employee_id FROM resignation_requests WHERE status = 'waiting_manager' ORDER BY id LIMIT 1)
                """);
        }

        return writes;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_write_leaves_the_rows_equal_to_their_view(string write, string sql)
    {
        // Each case needs a database of its own: KeepRows creates a table that must not exist yet,
        // and the write changes the demo data.
        await using var h = await ServerHarness.StartAsync();
        KeepRows(h);
        // SELECT changes() gives Count a number to read after the write. The number is ignored,
        // since AssertRowsFollowed judges the effect.
        h.Count(sql + "; SELECT changes()");
        AssertRowsFollowed(h, write);
    }

    private const string Api = "Quorvel/api/";

    private static string Q(string value) => Uri.EscapeDataString(value);

    /// <summary>
    /// Joins the request keys of an inbox in the form the bulk calls take, each key followed by a
    /// semicolon: two keys give "A;B;" and an empty inbox gives an empty string. The number of
    /// semicolons is therefore the number of requests, which the bulk tests rely on.
    /// </summary>
    private static async Task<string> InboxKeysAsync(WireClient c, string inbox, string user) =>
        string.Concat(ListWire.Values((await c.PostEmptyAsync($"{Api}{inbox}?findPost={user}")).Text, "Us:").Select(k => k + ";"));

    // Writes over many rows copy their rows once at the end, not through the triggers: the server's own such writes.
    public static TheoryData<string> BulkWrites() => ["a bulk approval", "a bulk reject with its remark"];

    [Theory]
    [MemberData(nameof(BulkWrites))]
    public async Task A_bulk_write_of_the_server_leaves_the_rows_equal_to_their_view(string write)
    {
        await using var h = await ServerHarness.StartAsync();
        KeepRows(h);
        switch (write)
        {
            case "a bulk approval":
            {
                using var hr = await h.SignedInAsync("domain:hr2");
                var ids = await InboxKeysAsync(hr, "HR2Approved", "hr2");
                Assert.True(ids.Count(c => c == ';') > 1, "the inbox holds one request or none: no bulk");
                Assert.Equal("\"Everything ok\"", (await hr.PostEmptyAsync($"{Api}CreateAdHR4URL?username={Q(ids)}&approved=hr2")).Text);
                break;
            }
            // Runs for any name but the bulk approval, so a name added to BulkWrites needs its own
            // case or it would repeat the reject.
            default:
            {
                using var manager = await h.SignedInAsync("domain:manager3");
                var ids = await InboxKeysAsync(manager, "HRApproved", "manager3");
                Assert.True(ids.Count(c => c == ';') > 1, "the inbox holds one request or none: no bulk");
                // The pair: the form call rejects, the second call brings the remark to the requests it rejected.
                await manager.PostFormAsync($"{Api}CancelAdHR5URL?username={Q(ids)}&approved=manager3",
                    ("usernamePost", ids), ("ApprovedPost", "manager3"));
                // Here the keys travel in the JSON body and the query's username stays blank. They
                // are the same keys the form call rejected.
                var second = await manager.PostJsonAsync($"{Api}CancelAdHR5URL?username=",
                    WireClient.Json(new { value = ids, username = "manager3", date = "24/12/2026 10:15:00 AM", remark = "Thiếu bàn giao" }));
                // The answer has to be the number of keys sent, as bare text: three keys give 3,
                // without the quotes of the approval's answer.
                Assert.Equal(ids.Count(c => c == ';').ToString(System.Globalization.CultureInfo.InvariantCulture), second.Text);
                // Counts in the stored rows and not in the requests, so it shows that the remark
                // reached the list as well.
                Assert.Equal(ids.Count(c => c == ';'), h.Count("SELECT COUNT(*) FROM request_list_rows WHERE manager_remark = 'Thiếu bàn giao'"));
                break;
            }
        }
        AssertRowsFollowed(h, write);
        // The comparisons before this do not read request_rows_held, so a hold that outlived the
        // bulk write would show only here.
        Assert.Equal(0, h.Count("SELECT COUNT(*) FROM request_rows_held"));
    }

    // A row names the manager only while it waits for one, so the change of manager rewrites the waiting rows of the
    // staff it moves and none of their history, and still hands the whole inbox over.
    [Fact]
    public async Task A_change_of_manager_rewrites_only_the_waiting_rows_and_hands_the_inbox_over()
    {
        await using var h = await ServerHarness.StartAsync();
        KeepRows(h);
        using var manager3 = await h.SignedInAsync("domain:manager3");
        using var manager7 = await h.SignedInAsync("domain:manager7");
        // Both inboxes are read before the change, because the new manager's inbox is expected to
        // be the two together.
        var handed = (await InboxKeysAsync(manager3, "HRApproved", "manager3")).Split(';', StringSplitOptions.RemoveEmptyEntries);
        var kept = (await InboxKeysAsync(manager7, "HRApproved", "manager7")).Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(handed);
        Assert.True(h.Count("""
            SELECT COUNT(*) FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
            WHERE e.manager_id = 2 AND r.status <> 'waiting_manager'
            """) > 0, "manager3's staff have no history: the case shows nothing");
        using var admin = await h.SignedInAsync("domain:admin4");
        Assert.Equal("\"Everything ok\"", (await admin.PostFormAsync($"{Api}UpdateChangeUserManager?findPost=manager7&findPos=manager3",
            ("userdomainoldPost", "manager3"), ("userdomainnewPost", "manager7"))).Text);

        Assert.Equal("", await InboxKeysAsync(manager3, "HRApproved", "manager3"));
        // Both sides are sorted, so the check is about which requests arrived and not about the
        // order the inbox lists them in.
        Assert.Equal(handed.Concat(kept).Order(),
            (await InboxKeysAsync(manager7, "HRApproved", "manager7")).Split(';', StringSplitOptions.RemoveEmptyEntries).Order());
        var columns = Storage.Sqlite.ListRows.Current.Columns;
        // EXCEPT leaves the rows whose content is not in the copy, so this counts the changed
        // rows: four requests handed over have to give exactly 4.
        Assert.Equal(handed.Length, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_list_rows EXCEPT SELECT * FROM rows_before)"));
        // The total above could hide a decided row changed in place of a waiting one; this rules
        // it out.
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_list_rows WHERE status <> 'waiting_manager' EXCEPT SELECT * FROM rows_before)"));
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_row_source EXCEPT SELECT {columns} FROM request_list_rows)"));
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_list_rows EXCEPT SELECT {columns} FROM request_row_source)"));
        Assert.Equal(0, h.Count("SELECT COUNT(*) FROM request_rows_held"));
    }

    /// <summary>
    /// Copies the stored rows as plain data into a table that no later write follows. The columns
    /// come from ListRows.Current.Columns in that order, because EXCEPT pairs columns by position
    /// and the comparisons read this table with SELECT *. The closing SELECT 1 gives Count a value
    /// to return.
    /// </summary>
    private static void KeepRows(ServerHarness h) =>
        h.Count($"CREATE TABLE rows_before AS SELECT {Storage.Sqlite.ListRows.Current.Columns} FROM request_list_rows; SELECT 1");

    private static void AssertRowsFollowed(ServerHarness h, string write)
    {
        var columns = Storage.Sqlite.ListRows.Current.Columns;
        // Looks both ways because each kind of write shows differently: a changed row counts once
        // on each side, a new row only in the first query, a deleted row only in the second.
        Assert.True(h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_list_rows EXCEPT SELECT * FROM rows_before)")
            + h.Count($"SELECT COUNT(*) FROM (SELECT * FROM rows_before EXCEPT SELECT {columns} FROM request_list_rows)") > 0,
            write + " changed no list row: the case shows nothing");
        // EXCEPT drops duplicates, so a request stored twice would pass the two comparisons below;
        // the row count catches it.
        Assert.Equal(h.Count("SELECT COUNT(*) FROM resignation_requests"), h.Count("SELECT COUNT(*) FROM request_list_rows"));
        // EXCEPT works one way only: this finds stored rows the view does not give, such as stale
        // ones, and the next line finds rows of the view that were not stored.
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_list_rows EXCEPT SELECT {columns} FROM request_row_source)"));
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_row_source EXCEPT SELECT {columns} FROM request_list_rows)"));
    }
}
