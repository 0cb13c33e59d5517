/*
 * Runs the search endpoints against a large generated company and compares each answer with a
 * plain LIKE scan of the same database. Every theory signs in, posts one of the shared texts,
 * pulls a single field out of the answer and compares the ordered values with those from Scan.
 * These tests only read, so they can share one server. The test that writes starts its own,
 * changes rows with SQL, and then checks the indexes both directly and through the searches.
 */
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>A few thousand staff and requests: enough rows that a search index which lost or invented one shows.</summary>
public sealed class LargeCompanyServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs the first test of
    /// the class.
    /// </summary>
    public ServerHarness Harness { get; private set; } = null!;

    public async Task InitializeAsync() => Harness = await ServerHarness.StartAsync(new Dictionary<string, string?>
    {
        ["Server:LargeCompany"] = "true", ["Server:LargeCompanyStaff"] = "3000", ["Server:LargeCompanyRequests"] = "6000",
    });

    public async Task DisposeAsync() => await Harness.DisposeAsync();
}

/// <summary>
/// The trigram indexes only narrow what a search reads: every search answers exactly what matching every stored key
/// by LIKE answers, in the same order, for texts the index knows and for those too short for it.
/// </summary>
public sealed class SearchIndexTests(LargeCompanyServer large) : IClassFixture<LargeCompanyServer>
{
    private ServerHarness H => large.Harness;

    /// <summary>
    /// Mixes marked and unmarked letters, upper case, stray spaces, parts of codes, a text meant to
    /// find nothing, and characters with a meaning in LIKE or in a quoted index query, such as %, _
    /// and the double quote. "an" and "y" have fewer than the three characters a trigram needs, so
    /// they must be answered without the index.
    /// </summary>
    public static TheoryData<string> Texts() =>
    [
        "nguyen", "NGUYỄN VĂN", "thi lan", "hùng", "tuấn", "  le   minh ", "nv0001", "st10", "rs0000101", "RS00001",
        "cca-kd", "xyzzy", "50%", "a_b", "o\"ng", "an", "y", "thị lan|", "ng; ",
    ];

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task The_staff_search_answers_what_a_scan_answers(string text)
    {
        using var filer = await H.SignedInAsync("domain:filer1");
        var answer = await filer.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", SeachUseritem(text, ""));
        // The endpoint answers "ko" when nothing matches, which is read as an empty list. The
        // comparison includes the order, so the right rows in another order also fail.
        Assert.Equal(Scan("SELECT staff_code FROM employees WHERE active = 1 AND search_fold LIKE @P ESCAPE '\\' ORDER BY staff_code", text),
            answer.Text == "ko" ? [] : Values(answer.Text, "St:"));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task The_domain_user_search_answers_what_a_scan_answers(string text)
    {
        using var admin = await H.SignedInAsync("domain:admin4");
        var answer = await admin.PostFormAsync("Quorvel/api/ADSeachUserDomainMappingCCA?findPost=x", ("userdomainPost", text));
        // Rows are ordered by user_key although user_name is what gets compared, so the scan has
        // to sort by the same column as the endpoint.
        Assert.Equal(Scan("SELECT user_name FROM domain_users WHERE search_fold LIKE @P ESCAPE '\\' ORDER BY user_key", text),
            answer.Text == "ko" ? [] : Values(answer.Text, "Do:"));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task The_approved_searches_answer_what_a_scan_answers(string text)
    {
        const string scan = """
            SELECT r.request_key FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
            WHERE r.status IN ({0}) AND {1}
              AND (e.search_fold LIKE @P ESCAPE '\' OR r.request_key LIKE upper(@P) ESCAPE '\')
            ORDER BY r.created_at, r.id
            """;
        using var hr = await H.SignedInAsync("domain:hr2");
        // The HR user sees approved requests only, from employees whose cca_code is assigned to
        // that user at level 2.
        var second = Unwrap((await hr.PostJsonAsync("Quorvel/api/SeachHR2Approved?findPost=", SeachUserApp(text, "hr2"))).Text);
        Assert.Equal(Scan(string.Format(System.Globalization.CultureInfo.InvariantCulture, scan, "'approved'",
            "e.cca_code IN (SELECT cca_code FROM user_cca WHERE level = 2 AND user_id = (SELECT id FROM domain_users WHERE user_name = 'hr2'))"), text), Values(second, "Us:"));

        using var manager = await H.SignedInAsync("domain:manager3");
        // The manager sees requests that have passed the manager's own step, from direct reports
        // only. A request in rejected_manager is therefore not expected here.
        var first = Unwrap((await manager.PostJsonAsync("Quorvel/api/SeachHRApproved?findPost=", SeachUserApp(text, "manager3"))).Text);
        Assert.Equal(Scan(string.Format(System.Globalization.CultureInfo.InvariantCulture, scan, "'waiting_hr', 'approved', 'rejected_hr'",
            "e.manager_id = (SELECT employee_id FROM domain_users WHERE user_name = 'manager3')"), text), Values(first, "Us:"));
    }

    [Fact]
    public void The_fixture_searches_find_something_through_the_index()
    {
        // Guards the table above: most of its texts are long enough for the index and many of them find rows.
        Assert.True(TextSearch.Indexed(TextFolding.SearchText("hùng")));
        Assert.False(TextSearch.Indexed(TextFolding.SearchText("an")));
        // The double quotes make the term a literal phrase in the index query. The word is written
        // as "hung" because the index holds the folded text without marks.
        Assert.True(H.Count("SELECT COUNT(*) FROM employees_search WHERE employees_search MATCH '\"hung\"'") > 50);
        Assert.True(H.Count("SELECT COUNT(*) FROM request_keys_search WHERE request_keys_search MATCH '\"RS0000101\"'") > 0);
    }

    [Fact]
    public async Task Writes_after_the_seed_keep_the_indexes_in_step()
    {
        // Uses a server of its own, since these writes would change what the shared one answers to
        // the other tests.
        await using var h = await ServerHarness.StartAsync();
        // As a later write path would: a renamed employee with its new key, a new one, one added and removed again,
        // a renamed account, a withdrawn request.
        var withdrawn = h.Text("SELECT request_key FROM resignation_requests ORDER BY id LIMIT 1")!;
        // Count runs the whole batch, and the closing SELECT 1 gives it a number to return. The
        // history rows refer to the request by its id, so they are deleted before it.
        h.Count($"""
            UPDATE employees SET full_name = 'Trịnh Công Sơn', search_fold = '{Key("Trịnh Công Sơn", "ST1004")}'
                WHERE full_name = 'Nguyễn Thị Lan';
            INSERT INTO employees (id, employee_code, staff_code, full_name, position, department_id, citizen_id, search_fold)
                VALUES (900, 'NV000900', 'ST9900', 'Quách Tĩnh', 'Nhân viên', 2, '079000000900', '{Key("Quách Tĩnh", "ST9900")}');
            INSERT INTO employees (id, employee_code, staff_code, full_name, position, department_id, citizen_id, search_fold)
                VALUES (901, 'NV000901', 'ST9901', 'Hoàng Dung', 'Nhân viên', 2, '079000000901', '{Key("Hoàng Dung", "ST9901")}');
            DELETE FROM employees WHERE id = 901;
            UPDATE domain_users SET search_fold = 'thach sanh' WHERE user_name = 'staff6';
            DELETE FROM request_history WHERE request_id = (SELECT id FROM resignation_requests WHERE request_key = '{withdrawn}');
            DELETE FROM resignation_requests WHERE request_key = '{withdrawn}';
            SELECT 1
            """);
        // With rank 1, the FTS5 integrity check also compares the index with the table it takes
        // its content from, and a mismatch raises an error that fails the test.
        foreach (var index in new[] { "employees_search", "domain_users_search", "request_keys_search" })
            h.Count($"INSERT INTO {index} ({index}, rank) VALUES ('integrity-check', 1); SELECT 1");

        using var filer = await h.SignedInAsync("domain:filer1");
        // Returns the names found, so the assertions below can tell a renamed employee from one
        // still listed under the old name.
        async Task<string[]> Staff(string text)
        {
            var answer = await filer.PostJsonHttp11Async("Quorvel/api/SeachUserByAdminSystem", SeachUseritem(text, ""));
            return answer.Text == "ko" ? [] : Values(answer.Text, "Na:");
        }
        Assert.Equal(["Trịnh Công Sơn"], await Staff("trinh cong"));
        // The old name must find nothing. If the update had only added the new text, the old
        // entries would still be in the index.
        Assert.Empty(await Staff("nguyen thi lan"));
        Assert.Equal(["Quách Tĩnh"], await Staff("quach tinh"));
        // This employee was inserted and deleted within the batch, so a hit would mean that the
        // delete never reached the index.
        Assert.Empty(await Staff("hoang dung"));
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM request_keys_search WHERE request_keys_search MATCH '\"{withdrawn}\"'"));

        using var admin = await h.SignedInAsync("domain:admin4");
        Assert.Equal(["staff6"], Values((await admin.PostFormAsync("Quorvel/api/ADSeachUserDomainMappingCCA?findPost=x",
            ("userdomainPost", "thach sanh"))).Text, "Do:"));
    }

    /// <summary>
    /// Builds the key with the server's own function, so rows written here by SQL are folded in the
    /// same way as those the server stores.
    /// </summary>
    private static string Key(string name, string staff) => Storage.SearchKeys.Employee(name, staff, "", null);

    private string[] Scan(string sql, string text)
    {
        var values = new List<string>();
        using var c = H.OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("@P", TextFolding.ContainsPattern(text));
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) values.Add(reader.GetString(0));
        return [.. values];
    }
}
