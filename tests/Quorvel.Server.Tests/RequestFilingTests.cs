/*
 * Checks how resignation requests are filed, through the JSON call ItemUser2 and its form
 * counterpart on the test server, along with the calls that load an employee and keep a picture
 * name. Most tests sign in, send a filing, then compare the answer with counts read straight from
 * the database through the harness. The class fixture shares that database, so most counts are
 * compared with a baseline taken first. An open request blocks a different one for the same
 * employee, so each test that files needs employees of its own.
 */
using System.Globalization;
using System.Net;
using Quorvel.Server.Requests;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>Filing requests: the record the form fills from, the pair of calls, scope, on-behalf, dates, bulk.</summary>
public sealed class RequestFilingTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;
    /// <summary>
    /// The quotes belong to the value: this API answers a JSON string, while the test server sends
    /// the words bare.
    /// </summary>
    private const string Ok = "\"Everything ok\"";

    /// <summary>
    /// Pads to six digits, so 9 becomes NV000009.
    /// </summary>
    private static string Code(int employee) => "NV" + employee.ToString("D6", CultureInfo.InvariantCulture);
    /// <summary>
    /// Filings take the day first. The invariant culture keeps the slashes, which another culture
    /// could replace with its own date separator.
    /// </summary>
    private static string DaysFromToday(int days) =>
        TimeProvider.System.GetLocalNow().Date.AddDays(days).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// ids holds one code or several separated by semicolons. An empty onBehalf is still sent,
    /// because a record without UserDomain is malformed.
    /// </summary>
    private static Task<Answer> FileAsync(WireClient c, string ids, string date, string reason = "Lý do gia đình", string onBehalf = "") =>
        c.PostJsonAsync("Quorvel/api/ItemUser2", WireClient.Json(new
        {
            Employeeid = ids, DateofResign = date, TimeResign = "10:15:00", Reason = reason, UserDomain = onBehalf,
        }));

    /// <summary>
    /// Counts the two undecided states; approved, rejected and cancelled requests do not block a
    /// new filing and are left out.
    /// </summary>
    private long OpenRequests(int employee) => H.Count(
        "SELECT COUNT(*) FROM resignation_requests r JOIN employees e ON e.id = r.employee_id " +
        "WHERE e.employee_code = $c AND r.status IN ('waiting_manager', 'waiting_hr')", ("$c", Code(employee)));

    /// <summary>
    /// Runs the query on each read, so a test must copy the value to a local before it files.
    /// </summary>
    private long AllRequests => H.Count("SELECT COUNT(*) FROM resignation_requests");
    private long AllHistory => H.Count("SELECT COUNT(*) FROM request_history");

    [Fact]
    public async Task The_record_load_answers_the_employee_on_both_calls_and_nothing_outside_the_scope()
    {
        using var manager = await H.SignedInAsync("domain:manager3");
        var form = await manager.PostFormAsync("Quorvel/api/LoadItemInser?findPost=" + Code(9));
        var blocking = await manager.PostEmptyAsync("Quorvel/api/LoadItemInser?findPost=" + Code(9));
        Assert.Equal(form.Text, blocking.Text);
        // The row picker sends the staff code.
        Assert.Equal(blocking.Text, (await manager.PostEmptyAsync("Quorvel/api/LoadItemInser?findPost=ST1009")).Text);
        var record = Assert.Single(Records(blocking.Text));
        Assert.Equal(
            [Code(9), "ST1009", "Võ Đức Anh", "staff6", "Nhân viên kinh doanh", "Phòng Kinh doanh"],
            new[] { "Emp:", "St:", "Na:", "Do:", "Po:", "De:" }.Select(t => Value(record, t)));
        Assert.NotNull(Value(record, "Em:"));
        // Production staff belong to the other manager.
        Assert.Equal("", (await manager.PostEmptyAsync("Quorvel/api/LoadItemInser?findPost=" + Code(20))).Text);
        // A call without findPost is malformed and gets 400, while an employee out of scope gives
        // an empty text.
        Assert.Equal(HttpStatusCode.BadRequest, (await manager.PostEmptyAsync("Quorvel/api/LoadItemInser")).Status);
    }

    [Fact]
    public async Task The_pair_of_calls_and_a_double_tap_file_once_and_the_manager_sees_it_at_once()
    {
        using var manager = await H.SignedInAsync("domain:manager3");
        var count = Unwrap((await manager.PostEmptyAsync("Quorvel/api/ManagerNotification?findPost=manager3")).Text);
        var (requests, history) = (AllRequests, AllHistory);
        var date = DaysFromToday(20);

        // The form call's address carries the values after the path: it files nothing.
        var formHalf = await manager.PostFormAsync(
            "Quorvel/api/ItemUser2" + Code(10) + "&dateofsign=" + Uri.EscapeDataString(date) + "&timeresign=10%3A15%3A00&reason=x&userrequest=manager3",
            ("userPost", Code(10)), ("dateofsignPost", date), ("timeresignPost", "10:15:00"), ("reasonPost", "x"), ("ApprovedPost", "manager3"));
        Assert.NotEqual(HttpStatusCode.OK, formHalf.Status);
        Assert.Equal(requests, AllRequests);

        // The two calls run at the same time, so both may look for an open request before either
        // has written one. The server must still keep one request and tell both callers that all
        // is well.
        var answers = await Task.WhenAll(FileAsync(manager, Code(10), date), FileAsync(manager, Code(10), date));
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, Ok), (a.Status, a.Text)));
        Assert.Equal(Ok, (await FileAsync(manager, Code(10), date)).Text);
        // Three identical filings add one request and one history row.
        Assert.Equal((requests + 1, history + 1), (AllRequests, AllHistory));

        // The joins are inner, so a request lacking its enterer, requester or manager would give
        // no row.
        var stored = H.Text("""
            SELECT r.status || '|' || r.resign_date || '|' || r.filed_time || '|' || fu.user_name || '|' || ru.user_name || '|' || mu.user_name
            FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
            JOIN domain_users fu ON fu.id = r.entered_by_id JOIN domain_users ru ON ru.id = r.requested_by_id
            JOIN domain_users mu ON mu.id = r.manager_id
            WHERE e.employee_code = $c
            """, ("$c", Code(10)));
        // Turns the date as sent into the date as stored: 05/03/2026 becomes 2026-03-05.
        var day = DateTime.ParseExact(date, "dd/MM/yyyy", CultureInfo.InvariantCulture).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal($"waiting_manager|{day}|10:15:00|manager3|manager3|manager3", stored);

        var inbox = await manager.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3");
        Assert.Contains(Records(inbox.Text), r => Value(r, "Na:") == "Huỳnh Văn Dũng" && Value(r, "Statusname:") == "1");
        var after = Unwrap((await manager.PostEmptyAsync("Quorvel/api/ManagerNotification?findPost=manager3")).Text);
        Assert.Equal(int.Parse(count, CultureInfo.InvariantCulture) + 1, int.Parse(after, CultureInfo.InvariantCulture));

        // A different second request while one is open is refused and changes nothing.
        var other = await FileAsync(manager, Code(10), date, reason: "Chuyển công tác");
        // This refusal also answers 200; only the text tells it from a success.
        Assert.Equal(HttpStatusCode.OK, other.Status);
        Assert.NotEqual("Everything ok", Unwrap(other.Text));
        Assert.Equal((requests + 1, history + 1), (AllRequests, AllHistory));
    }

    public static TheoryData<string, int, string, bool> ScopeCases => new()
    {
        // who, employee, on behalf of, filed
        { "manager3", 20, "", false },              // production staff: the other manager's
        { "manager3", 9999, "", false },            // no such employee
        { "manager3", 7, "filer1", false },         // only role "1" files on behalf
        { "filer1", 20, "", true },                 // role "1" files for everyone
        { "filer1", 18, "hr2", true },              // on behalf of an existing account
        { "filer1", 19 + 100, "", false },          // no such employee
        { "filer1", 30, "nobody.here", false },     // on behalf of an account that does not exist
    };

    [Theory]
    [MemberData(nameof(ScopeCases))]
    public async Task Scope_and_on_behalf_decide_who_may_file_for_whom(string who, int employee, string onBehalf, bool filed)
    {
        using var client = await H.SignedInAsync("domain:" + who);
        var before = AllRequests;
        // The date lies five days ahead, so the limit on old dates cannot be what refuses a case.
        var answer = await FileAsync(client, Code(employee), DaysFromToday(5), onBehalf: onBehalf);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(filed, Unwrap(answer.Text) == "Everything ok");
        Assert.Equal(before + (filed ? 1 : 0), AllRequests);
        // The account filed for is stored as requester and the signed-in user as the one who
        // entered it: hr2|filer1 for employee 18.
        if (filed && onBehalf.Length > 0)
            Assert.Equal(onBehalf + "|" + who, H.Text("""
                SELECT ru.user_name || '|' || fu.user_name FROM resignation_requests r
                JOIN employees e ON e.id = r.employee_id JOIN domain_users ru ON ru.id = r.requested_by_id
                JOIN domain_users fu ON fu.id = r.entered_by_id WHERE e.employee_code = $c
                """, ("$c", Code(employee))));
    }

    /// <summary>
    /// For a manager 60 days back is still accepted and 61 is refused, while the filer passes with
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("manager3", 27, -60, true)]
    [InlineData("manager3", 9, -61, false)]
    [InlineData("manager3", 28, 1, true)]
    [InlineData("filer1", 22, -400, true)]
    public async Task Dates_more_than_sixty_days_back_are_refused_for_every_role_but_the_filer(string who, int employee, int days, bool filed)
    {
        using var client = await H.SignedInAsync("domain:" + who);
        var answer = await FileAsync(client, Code(employee), DaysFromToday(days));
        Assert.Equal(filed, Unwrap(answer.Text) == "Everything ok");
        // Compared with 1 or 0 and not with a baseline, so these employees must have no open
        // request from the seed or another test.
        Assert.Equal(filed ? 1 : 0, OpenRequests(employee));
    }

    [Fact]
    public void The_age_of_a_date_is_whole_days_from_its_midnight_truncated()
    {
        // One minute before midnight shows the truncation, since rounding would push a nearly full
        // day up to the next number.
        var lateInTheDay = new DateTime(2026, 3, 2, 23, 59, 0);
        // From 1 January it is 31 days to 1 February, 28 to 1 March and 1 more, so 60; the
        // remaining 23:59 is cut off.
        Assert.Equal(60, Filing.AgeInDays(new DateOnly(2026, 1, 1), lateInTheDay));
        Assert.Equal(61, Filing.AgeInDays(new DateOnly(2025, 12, 31), lateInTheDay));
        Assert.Equal(0, Filing.AgeInDays(new DateOnly(2026, 3, 2), lateInTheDay));
        // That midnight is one minute ahead, a small negative fraction that truncates to zero.
        Assert.Equal(0, Filing.AgeInDays(new DateOnly(2026, 3, 3), lateInTheDay));
        // A day and a minute ahead gives -1, where rounding down would give -2.
        Assert.Equal(-1, Filing.AgeInDays(new DateOnly(2026, 3, 4), lateInTheDay));
    }

    [Fact]
    public async Task A_bulk_request_files_each_distinct_id_once_all_or_nothing()
    {
        using var filer = await H.SignedInAsync("domain:filer1");
        var (requests, history) = (AllRequests, AllHistory);
        // Employee 29 has another request open: the whole filing is refused, 25 included.
        var refused = await FileAsync(filer, $"{Code(25)};{Code(29)};", DaysFromToday(10));
        Assert.NotEqual("Everything ok", Unwrap(refused.Text));
        // 25 could be filed alone and stands first in the list, so its count of zero shows that
        // nothing is kept when a later id fails.
        Assert.Equal((requests, history, 0L), (AllRequests, AllHistory, OpenRequests(25)));

        // 25 appears twice and the list ends in a semicolon. Neither the repeat nor the empty last
        // piece counts, which leaves two requests.
        var filed = await FileAsync(filer, $"{Code(25)};{Code(31)};{Code(25)};", DaysFromToday(10));
        Assert.Equal(Ok, filed.Text);
        Assert.Equal((requests + 2, history + 2, 1L, 1L), (AllRequests, AllHistory, OpenRequests(25), OpenRequests(31)));
        // The client's repeat of the same selection is the same filing.
        Assert.Equal(Ok, (await FileAsync(filer, $"{Code(25)};{Code(31)};", DaysFromToday(10))).Text);
        Assert.Equal(requests + 2, AllRequests);
    }

    /// <summary>
    /// In row order: UserDomain missing, separators without an id, a year-first date, 31 February,
    /// hour 25, a number for the ids, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"Employeeid":"NV000010","DateofResign":"01/01/2026","TimeResign":"10:00:00","Reason":"x"}""")]
    [InlineData("""{"Employeeid":";;","DateofResign":"01/01/2026","TimeResign":"10:00:00","Reason":"x","UserDomain":""}""")]
    [InlineData("""{"Employeeid":"NV000010","DateofResign":"2026-01-01","TimeResign":"10:00:00","Reason":"x","UserDomain":""}""")]
    [InlineData("""{"Employeeid":"NV000010","DateofResign":"31/02/2026","TimeResign":"10:00:00","Reason":"x","UserDomain":""}""")]
    [InlineData("""{"Employeeid":"NV000010","DateofResign":"01/01/2026","TimeResign":"25:00:00","Reason":"x","UserDomain":""}""")]
    [InlineData("""{"Employeeid":5,"DateofResign":"01/01/2026","TimeResign":"10:00:00","Reason":"x","UserDomain":""}""")]
    [InlineData("not json")]
    public async Task Malformed_filings_are_a_400_and_change_nothing(string body)
    {
        // filer1 may file for everyone and for old dates, so only the malformed body can cause the
        // refusal.
        using var filer = await H.SignedInAsync("domain:filer1");
        var before = AllRequests;
        var answer = await filer.PostJsonAsync("Quorvel/api/ItemUser2", body);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(before, AllRequests);
    }

    [Fact]
    public async Task The_test_server_files_by_form_and_answers_the_bare_word()
    {
        using var test = await H.SignedInAsync("test:admintest");
        // Here a missing findPost gives an empty text, where the other API answers 400.
        Assert.Equal("", (await test.PostFormAsync("testserver/LoadItemInser.php")).Text);
        var record = (await test.PostFormAsync("testserver/LoadItemInser.php?findPost=" + Code(26))).Text;
        Assert.Equal("Cao Minh Trí", Value(Records(record).Single(), "Na:"));
        var answer = await test.PostFormAsync("testserver/ItemUser2.php",
            ("userPost", $"{Code(26)};{Code(12)};"), ("dateofsignPost", DaysFromToday(3)), ("timeresignPost", "09:00:00"),
            ("reasonPost", "Kết thúc hợp đồng"), ("ApprovedPost", "admintest"));
        Assert.Equal("Everything ok", answer.Text);
        Assert.Equal((1L, 1L), (OpenRequests(26), OpenRequests(12)));

        using var filer = await H.SignedInAsync("domain:filer1");
        // filer1 may file for everyone through the JSON call, so this 403 comes from its domain
        // session and not from its scope.
        Assert.Equal(HttpStatusCode.Forbidden, (await filer.PostFormAsync("testserver/ItemUser2.php",
            ("userPost", Code(13)), ("dateofsignPost", DaysFromToday(3)), ("timeresignPost", "09:00:00"),
            ("reasonPost", "x"), ("ApprovedPost", "filer1"))).Status);
    }

    [Fact]
    public async Task A_picture_name_is_kept_for_an_employee_in_scope()
    {
        using var manager = await H.SignedInAsync("domain:manager3");
        var before = H.Count("SELECT COUNT(*) FROM request_pictures");
        Assert.Equal(Ok, (await manager.PostJsonAsync("Quorvel/api/UpImage", WireClient.Json(new { employeeid = Code(14), hinh = "don-xin-nghi.png" }))).Text);
        Assert.NotEqual(Ok, (await manager.PostJsonAsync("Quorvel/api/UpImage", WireClient.Json(new { employeeid = Code(20), hinh = "x.png" }))).Text);
        // Only the name for employee 14 was kept; employee 20 is outside the manager's scope and
        // left no row.
        Assert.Equal(before + 1, H.Count("SELECT COUNT(*) FROM request_pictures"));
        // Employee 14 is in scope, so the 400 comes from hinh being an object instead of text.
        Assert.Equal(HttpStatusCode.BadRequest, (await manager.PostJsonAsync("Quorvel/api/UpImage", WireClient.Json(new { employeeid = Code(14), hinh = new { } }))).Status);
    }
}
