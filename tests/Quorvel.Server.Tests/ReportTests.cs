/*
 * Checks the report lists of a demo server against answers worked out from the seed's own tables.
 * The class fixture shares one server among the tests, so the expected keys hold only while no
 * test changes a request on it. InScope and the status or day filters pick the requests a user
 * should see, Expected and ExpectedInPeriod turn them into sorted keys, and Keys pulls the same
 * keys out of an answer. A typical test signs in, posts a list call, takes off the JSON quotes
 * where that call adds them, and compares the two.
 */
using System.Net;
using System.Text;
using Quorvel.Server.Storage.Seed;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>The report lists: each role's scope, the period and status filters, the answer forms, who is refused.</summary>
public sealed class ReportTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private const string Api = "Quorvel/api/";
    private const string TestApi = "TestQuorvel/api/";

    private static readonly string[] Ended = ["rejected_manager", "rejected_hr", "cancelled"];
    private static readonly string[] WaitingManager = ["waiting_manager"];
    /// <summary>
    /// A request that waits for HR has already passed the manager, so two states belong here.
    /// </summary>
    private static readonly string[] ManagerApproved = ["waiting_hr", "approved"];

    private ServerHarness H => demo.Harness;

    private static readonly Dictionary<int, DemoCompany.Staff> StaffById = DemoCompany.StaffList.ToDictionary(e => e.Id);

    /// <summary>
    /// Single throws unless exactly one staff member has the account, so a mistyped name fails the
    /// test instead of giving an empty scope.
    /// </summary>
    private static int EmployeeOf(string account) => DemoCompany.StaffList.Single(e => e.Account == account).Id;

    /// <summary>
    /// Joins the codes of the account's level 2 mappings; one account also gets the members of a
    /// group code. An account without a mapping gets an empty array, and so an empty scope.
    /// </summary>
    private static string[] CodesOf(string account) =>
        DemoCompany.CodeMappings.Where(m => m.Account == account && m.Level == 2).SelectMany(m => m.Codes)
            .Concat(account == "thư.nguyễn" ? DemoCompany.GroupCodes.Single(g => g.Code == "GRP-SANXUAT").Members : [])
            .ToArray();

    // Each role's scope, from the seed's own tables.
    private static bool InScope(string user, DemoCompany.Staff e) => user switch
    {
        "filer1" => true,
        "manager3" or "manager7" => e.ManagerId == EmployeeOf(user),
        _ => CodesOf(user).Contains(e.Cca),
    };

    /// <summary>
    /// Sorted ordinally like Keys, so Assert.Equal compares the content of the two lists and not
    /// the order the server chose.
    /// </summary>
    private static string[] Expected(string user, params string[] states) =>
        DemoCompany.Requests.Where(r => states.Contains(r.Status) && InScope(user, StaffById[r.EmployeeId]))
            .Select(r => DemoCompany.RequestKey(r.Id)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Sorting keeps duplicates, so a request sent twice makes the array longer and fails the
    /// comparison.
    /// </summary>
    private static string[] Keys(string text) => Values(text, "Us:").Order(StringComparer.Ordinal).ToArray();

    private static readonly string[] EveryState =
        ["waiting_manager", "waiting_hr", "approved", "rejected_manager", "rejected_hr", "cancelled"];

    /// <summary>
    /// The two quote characters after findPos are sent as they stand. The accented account travels
    /// as percent-encoded UTF-8: ư is C6 B0 and ễ is E1 BB 85.
    /// </summary>
    public static TheoryData<string, string> InitialLists() => new()
    {
        { "manager3", "SeachHRReport?findPost=manager3&findPos=''" },
        { "manager7", "SeachHRReport?findPost=manager7&findPos=''" },
        { "admin4", "AdminViewApproved?findPost=admin4" },
        { "hr2", "SeachHR2Report?findPost=hr2" },
        { "thư.nguyễn", "SeachHR2Report?findPost=th%C6%B0.nguy%E1%BB%85n" },
        { "viewer5", "SeachHR2Report?findPost=viewer5" },
    };

    [Theory]
    [MemberData(nameof(InitialLists))]
    public async Task Each_roles_initial_list_is_every_request_in_its_scope_as_a_json_string(string user, string path)
    {
        using var client = await H.SignedInAsync("domain:" + user);
        var form = await client.PostFormAsync(Api + path);
        // The call is sent once with a form body and once with an empty one. Both must give the
        // same text, so the checks after that need only one of them.
        var blocking = await client.PostEmptyAsync(Api + path);
        Assert.Equal(HttpStatusCode.OK, blocking.Status);
        Assert.Equal(form.Text, blocking.Text);
        var expected = Expected(user, EveryState);
        // Without this an empty scope would match an empty answer and the case would prove
        // nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Keys(Unwrap(blocking.Text)));
    }

    [Fact]
    public async Task Every_record_carries_the_tags_the_report_rows_read_and_tells_cancelled_from_rejected()
    {
        using var client = await H.SignedInAsync("domain:admin4");
        var text = Unwrap((await client.PostEmptyAsync(Api + "AdminViewApproved?findPost=admin4")).Text);
        // ToDictionary throws if two records share a key, so this also shows that no request is
        // listed twice.
        var byKey = Records(text).ToDictionary(r => Value(r, "Us:")!);
        // Walks the seed and not the answer, so a request missing from the list fails at the
        // lookup.
        foreach (var r in DemoCompany.Requests)
        {
            var record = byKey[DemoCompany.RequestKey(r.Id)];
            foreach (var tag in new[] { "Statusname:", "Status:", "App1:", "ManagerRemark:", "HRRemark:", "State:", "Da:", "Timeresign:", "De:" })
                Assert.NotNull(Value(record, tag));
            Assert.Equal(r.Status, Value(record, "State:"));
            Assert.Equal(r.ManagerRemark, Value(record, "ManagerRemark:"));
            Assert.Equal(r.HrRemark, Value(record, "HRRemark:"));
        }

        // Rejected and cancelled share the status code; only the state tells them apart.
        var cancelled = byKey[DemoCompany.RequestKey(DemoCompany.Requests.Single(r => r.Status == "cancelled").Id)];
        // Single needs the seed to hold exactly one request in this state, as it does for the
        // cancelled one; a second would make it throw.
        var rejected = byKey[DemoCompany.RequestKey(DemoCompany.Requests.Single(r => r.Status == "rejected_hr").Id)];
        Assert.Equal(Value(cancelled, "Statusname:"), Value(rejected, "Statusname:"));
        Assert.NotEqual(Value(cancelled, "State:"), Value(rejected, "State:"));
    }

    [Fact]
    public async Task Role_1s_initial_list_is_the_departments_once_each_in_the_order_the_client_keeps_them()
    {
        using var filer = await H.SignedInAsync("domain:filer1");
        var form = await filer.PostFormAsync(Api + "AdminSystemViewApproved?findPost=1", ("rolePost", "1"));
        var answer = await filer.PostEmptyAsync(Api + "AdminSystemViewApproved?findPost=1");
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(form.Text, answer.Text);

        // The whole company's records in filing order (the administrator's codes are every code of the demo), cleaned
        // as the client cleans them: each department once, at the place of its last occurrence.
        using var admin = await H.SignedInAsync("domain:admin4");
        var every = Values(Unwrap((await admin.PostEmptyAsync(Api + "AdminViewApproved?findPost=admin4")).Text), "De:");
        // Equal lengths show that the administrator's list covers the whole company, so no
        // department is missing from the comparison.
        Assert.Equal(DemoCompany.Requests.Length, every.Length);
        // Keeps an entry only where it is the last of its name: A, B, A, C gives B, A, C.
        var expected = every.Where((d, i) => Array.LastIndexOf(every, d) == i).ToArray();
        Assert.Equal(expected, Values(Unwrap(answer.Text), "De:"));
        // A department record carries no Us: tag, which is how it differs from a request record.
        Assert.All(Records(Unwrap(answer.Text)), r => Assert.Null(Value(r, "Us:")));
    }

    /// <summary>
    /// Quoted means the answer is a JSON string to unwrap, raw means bare records. The form goes
    /// with the role and not the path: AdminViewReportMYXX is quoted for manager3 and raw for hr2.
    /// </summary>
    public static TheoryData<string, string, string, string[]> StatusLists() => new()
    {
        { "admin4", "AdminViewReportMYX?findPost=admin4", "quoted", Ended },
        { "admin4", "AdminViewReportMYW?findPost=admin4", "quoted", WaitingManager },
        { "admin4", "AdminViewReportMYY?findPost=admin4", "quoted", ManagerApproved },
        { "manager3", "AdminViewReportMYXX?findPost=manager3", "quoted", Ended },
        { "manager3", "AdminViewReportMYWW?findPost=manager3", "quoted", WaitingManager },
        { "manager7", "AdminViewReportMYYY?findPost=manager7&findPos=''", "quoted", ManagerApproved },
        { "hr2", "AdminViewReportMYXX?findPost=hr2", "raw", Ended },
        { "hr2", "AdminViewReportMYXXX?findPost=hr2", "raw", Ended },
        { "hr2", "AdminViewReportMYWWW?findPost=hr2", "raw", WaitingManager },
        { "thư.nguyễn", "AdminViewReportMYYYY?findPost=th%C6%B0.nguy%E1%BB%85n", "raw", ManagerApproved },
    };

    [Theory]
    [MemberData(nameof(StatusLists))]
    public async Task Each_status_button_lists_its_states_in_the_roles_scope_in_the_form_the_role_reads(
        string user, string path, string form, string[] states)
    {
        using var client = await H.SignedInAsync("domain:" + user);
        // The status lists live on the test web API base.
        var first = await client.PostFormAsync(TestApi + path);
        var answer = await client.PostEmptyAsync(TestApi + path);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(first.Text, answer.Text);
        var expected = Expected(user, states);
        var text = form == "quoted" ? Unwrap(answer.Text) : answer.Text;
        // An empty answer gives the null character here and passes; the key comparison then
        // decides.
        if (form == "raw") Assert.NotEqual('"', answer.Text.FirstOrDefault());
        Assert.Equal(expected, Keys(text));
    }

    [Fact]
    public async Task A_managers_waiting_list_and_inbox_agree_because_they_read_the_same_state()
    {
        using var client = await H.SignedInAsync("domain:manager3");
        var inbox = await client.PostEmptyAsync(Api + "HRApproved?findPost=manager3");
        var report = await client.PostEmptyAsync(TestApi + "AdminViewReportMYWW?findPost=manager3");
        Assert.NotEmpty(Keys(inbox.Text));
        // The inbox is raw and the report is a JSON string, so only the report is unwrapped.
        Assert.Equal(Keys(inbox.Text), Keys(Unwrap(report.Text)));
    }

    /// <summary>
    /// Counts from the machine's local date: Day(0) is today and Day(-10) is ten days ago. The
    /// invariant culture keeps Gregorian years, where the machine's own culture could use another
    /// calendar.
    /// </summary>
    private static string Day(int fromToday) =>
        TimeProvider.System.GetLocalNow().Date.AddDays(fromToday).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both ends count: from 11 to 26 takes requests resigning in 11 or 26 days and leaves out 10
    /// and 27. An empty department means no department filter; otherwise the name must match
    /// exactly.
    /// </summary>
    private static string[] ExpectedInPeriod(string user, int from, int to, string[] states, string department = "") =>
        DemoCompany.Requests.Where(r => r.ResignInDays >= from && r.ResignInDays <= to && states.Contains(r.Status)
                && InScope(user, StaffById[r.EmployeeId])
                && (department.Length == 0 || DemoCompany.Departments.Single(d => d.Id == StaffById[r.EmployeeId].DepartmentId).Name == department))
            .Select(r => DemoCompany.RequestKey(r.Id)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The first two numbers are the first and last day, counted from today. Index 1 covers both
    /// waiting states and index 3 both rejections, so an index is not a position in EveryState.
    /// </summary>
    public static TheoryData<string, string, int, int, int, string[]> PeriodSearches() => new()
    {
        // The status is the drop-down's index: 0 every state, 1 waiting, 2 approved, 3 rejected, 4 cancelled.
        { "manager3", "ViewHRReportMY", -10, 40, 0, EveryState },
        { "manager3", "ViewHRReportMY", 11, 26, 1, ["waiting_manager", "waiting_hr"] },
        { "admin4", "AdminViewReportMY", -10, 40, 4, ["cancelled"] },
        { "admin4", "AdminViewReportMY", -10, 11, 3, ["rejected_manager", "rejected_hr"] },
        { "hr2", "ViewHR2ReportMY", -10, 0, 2, ["approved"] },
        { "viewer5", "ViewHR2ReportMY", 19, 40, 0, EveryState },
    };

    [Theory]
    [MemberData(nameof(PeriodSearches))]
    public async Task A_period_search_takes_the_resignation_days_between_its_ends_and_the_status_of_its_index(
        string user, string path, int from, int to, int status, string[] states)
    {
        using var client = await H.SignedInAsync("domain:" + user);
        // findPos is the first day and findPo the last. The names differ by one letter, and
        // swapping them would turn the period round.
        var url = $"{Api}{path}?findPost={Uri.EscapeDataString(user)}&findPos={Day(from)}&findPo={Day(to)}";
        var form = await client.PostFormAsync(url);
        var answer = await client.PostEmptyAsync(url + "&status=" + status);
        Assert.Equal(HttpStatusCode.OK, form.Status);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var expected = ExpectedInPeriod(user, from, to, states);
        Assert.NotEmpty(expected);
        // Not unwrapped by the screen: raw records.
        Assert.Equal(expected, Keys(answer.Text));
        // The form call has no status: every state of the period.
        Assert.Equal(ExpectedInPeriod(user, from, to, EveryState), Keys(form.Text));
    }

    [Fact]
    public async Task A_period_without_requests_is_the_empty_text()
    {
        using var client = await H.SignedInAsync("domain:manager3");
        var answer = await client.PostEmptyAsync($"{Api}ViewHRReportMY?findPost=manager3&findPos={Day(400)}&findPo={Day(500)}&status=0");
        // A period without a match is a success with no characters at all, not even the quotes of
        // an empty JSON string.
        Assert.Equal((HttpStatusCode.OK, ""), (answer.Status, answer.Text));
    }

    [Fact]
    public async Task Role_1_searches_a_period_of_one_department_by_the_form_and_by_the_record()
    {
        using var client = await H.SignedInAsync("domain:filer1");
        const string department = "Phòng Kinh doanh";
        var form = await client.PostFormAsync(
            $"{Api}AdminSystemViewReportMY?findPost={Uri.EscapeDataString(department)}&findPos={Day(-10)}&findPo={Day(40)}",
            ("seachdepartmentPost", department));
        // The record goes as ASCII; the department's letters outside it travel as JSON escapes.
        var json = $$"""{"Department":"Ph\u00f2ng Kinh doanh","Month":"{{Day(-10)}}","Year":"{{Day(40)}}","Status":"0"}""";
        // ASCII would turn a bare ò into a question mark, so the name is already escaped in the
        // text and the server must decode it to find the department.
        var record = await client.PostJsonAsync(Api + "AdminSystemViewReportMY", json, Encoding.ASCII);
        var expected = ExpectedInPeriod("filer1", -10, 40, EveryState, department);
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Keys(form.Text));
        Assert.Equal(expected, Keys(record.Text));

        // Month and Year carry the first and last day of the period. An empty Department lifts
        // that filter.
        var everyDepartment = await client.PostJsonAsync(Api + "AdminSystemViewReportMY",
            WireClient.Json(new { Department = "", Month = Day(-10), Year = Day(40), Status = "1" }));
        Assert.Equal(ExpectedInPeriod("filer1", -10, 40, ["waiting_manager", "waiting_hr"]), Keys(everyDepartment.Text));
    }

    [Fact]
    public async Task The_test_server_answers_the_test_account_alone_with_its_requests_raw()
    {
        using var test = await H.SignedInAsync("test:admintest");
        var answer = await test.PostFormAsync("testserver/AdminViewReportMY.php");
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(DemoCompany.Requests.Select(r => DemoCompany.RequestKey(r.Id)).Order(StringComparer.Ordinal), Keys(answer.Text));

        using var admin = await H.SignedInAsync("domain:admin4");
        // admin4 may list the whole company through the other API, yet its domain session is
        // refused here.
        Assert.Equal(HttpStatusCode.Forbidden, (await admin.PostFormAsync("testserver/AdminViewReportMY.php")).Status);
    }

    /// <summary>
    /// The logins themselves work; each refusal comes from whom findPost names or from the role the
    /// path belongs to.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        // Another user's list.
        { "domain:manager3", "SeachHRReport?findPost=manager7&findPos=''" },
        { "domain:hr2", "ViewHR2ReportMY?findPost=viewer5&findPos=2026-01-01&findPo=2026-12-31&status=0" },
        // A list of another role.
        { "domain:hr2", "SeachHRReport?findPost=hr2&findPos=''" },
        { "domain:manager3", "AdminViewApproved?findPost=manager3" },
        { "domain:manager3", "SeachHR2Report?findPost=manager3" },
        { "domain:admin4", "AdminSystemViewApproved?findPost=1" },
        { "domain:hr2", "AdminSystemViewReportMY?findPost=&findPos=2026-01-01&findPo=2026-12-31" },
        { "domain:hr2", "AdminViewReportMYW?findPost=hr2" },
        { "domain:admin4", "AdminViewReportMYWWW?findPost=admin4" },
        { "domain:viewer5", "AdminViewReportMYXX?findPost=viewer5" },
        // Role "1" names its own role code only.
        { "domain:filer1", "AdminSystemViewApproved?findPost=4" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_list_of_another_user_or_another_role_is_refused_without_a_record(string login, string path)
    {
        using var client = await H.SignedInAsync(login);
        var answer = await client.PostEmptyAsync(Api + path);
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        // Record text contains semicolons, so their absence shows that no record came along with
        // the refusal.
        Assert.DoesNotContain(';', answer.Text);
    }

    [Theory]
    [InlineData("SeachHRReport?findPost=manager3&findPos=''")]
    [InlineData("AdminSystemViewApproved?findPost=1")]
    [InlineData("ViewHRReportMY?findPost=manager3&findPos=2026-01-01&findPo=2026-12-31&status=0")]
    [InlineData("AdminSystemViewReportMY")]
    [InlineData("AdminViewReportMYWW?findPost=manager3")]
    public async Task Without_a_session_every_report_call_is_forbidden(string path)
    {
        // This client is not signed in, so a call must end in 403 and not in an empty list.
        using var client = H.NewClient();
        Assert.Equal(HttpStatusCode.Forbidden, (await client.PostEmptyAsync(Api + path)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await client.PostFormAsync("testserver/AdminViewReportMY.php")).Status);
    }

    /// <summary>
    /// Days must be real and written yyyy-MM-dd, and the index must lie from 0 to 4, so 5 and -1
    /// sit just outside.
    /// </summary>
    [Theory]
    [InlineData("findPos=01/01/2026&findPo=2026-12-31&status=0")]
    [InlineData("findPos=2026-01-01&findPo=2026-13-01&status=0")]
    [InlineData("findPos=2026-01-01&findPo=2026-12-31&status=5")]
    [InlineData("findPos=2026-01-01&findPo=2026-12-31&status=-1")]
    [InlineData("findPos=2026-01-01'%20OR%20'1'='1&findPo=2026-12-31&status=0")]
    public async Task A_day_that_is_no_day_or_an_unknown_status_is_a_bad_request(string query)
    {
        using var client = await H.SignedInAsync("domain:manager3");
        // findPost names the signed-in manager, so scope cannot be the cause of the refusal.
        var answer = await client.PostEmptyAsync(Api + "ViewHRReportMY?findPost=manager3&" + query);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.DoesNotContain(';', answer.Text);
    }

    [Fact]
    public async Task A_department_is_a_value_not_sql()
    {
        using var client = await H.SignedInAsync("domain:filer1");
        // Pasted into the SQL text, this name would close the string and add a condition true for
        // any row, so records would come back. Treated as a value it matches no department and the
        // answer is empty.
        var answer = await client.PostJsonAsync(Api + "AdminSystemViewReportMY",
            WireClient.Json(new { Department = "x' OR '1'='1", Month = "", Year = "", Status = "0" }));
        Assert.Equal((HttpStatusCode.OK, ""), (answer.Status, answer.Text));
    }
}
