/*
 * Checks over HTTP which resignation requests each approver's lists return, for managers at level
 * one and HR at level two. InboxTests shares one demo server between its tests and works out the
 * expected keys in C# from the DemoCompany seed, then compares them with the keys read from the
 * answers. InboxRelationTests changes rows, so each of its tests starts its own in-memory server
 * and asks again through sessions opened before the change.
 */
using System.Net;
using Quorvel.Server.Storage.Seed;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>Who sees which requests: the manager relation for level 1, the second-level codes for HR.</summary>
public sealed class InboxTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    /// <summary>
    /// Single makes an account that is missing from the seed, or there twice, fail at once instead
    /// of yielding a wrong expectation.
    /// </summary>
    private static int EmployeeOf(string account) => DemoCompany.StaffList.Single(e => e.Account == account).Id;

    // The expectation comes from the seed's own tables, not from the server's queries.
    private static string[] ExpectedKeys(Func<DemoCompany.DemoRequest, DemoCompany.Staff, bool> take)
    {
        // Requests carry just the employee's id, so this lookup lets the predicate judge a request
        // together with its filer's manager and Cca. The keys are sorted ordinally, as in Keys, or
        // equal sets would compare as different.
        var staff = DemoCompany.StaffList.ToDictionary(e => e.Id);
        return DemoCompany.Requests.Where(r => take(r, staff[r.EmployeeId]))
            .Select(r => DemoCompany.RequestKey(r.Id)).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The codes come from the account's level 2 mappings. For thư.nguyễn the members of the group
    /// GRP-SANXUAT are added, because a mapping of hers may not spell out what the group covers.
    /// </summary>
    private static string[] SecondLevelCodes(string account) =>
        DemoCompany.CodeMappings.Where(m => m.Account == account && m.Level == 2).SelectMany(m => m.Codes)
            .Concat(account == "thư.nguyễn" ? DemoCompany.GroupCodes.Single(g => g.Code == "GRP-SANXUAT").Members : [])
            .ToArray();

    /// <summary>
    /// Sorting takes the server's order out of the comparison. Duplicates are kept, so a request
    /// listed twice still fails the test.
    /// </summary>
    private static string[] Keys(string text) => Values(text, "Us:").Order(StringComparer.Ordinal).ToArray();

    // The inbox's index hands its rows over in its own order: it must be that of filing.
    [Fact]
    public async Task A_managers_inbox_lists_its_rows_in_filing_order()
    {
        using var client = await H.SignedInAsync("domain:manager3");
        var answer = await client.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3");
        // NOT INDEXED makes SQLite sort the rows itself, so the expected order does not lean on an
        // index. The id settles rows with the same created_at.
        var filed = H.Texts("""
            SELECT request_key FROM request_list_rows NOT INDEXED
            WHERE status = 'waiting_manager' AND waiting_manager_id = 2 ORDER BY created_at, id
            """);
        // With fewer than two rows any order would pass. The comparison after it uses Values
        // rather than Keys, since Keys would sort the order away.
        Assert.True(filed.Count > 1);
        Assert.Equal(filed, Values(answer.Text, "Us:"));
    }

    [Theory]
    [InlineData("manager3")]
    [InlineData("manager7")]
    public async Task A_managers_inbox_holds_exactly_their_staffs_requests_waiting_for_level_one(string manager)
    {
        using var client = await H.SignedInAsync("domain:" + manager);
        var answer = await client.PostEmptyAsync("Quorvel/api/HRApproved?findPost=" + Uri.EscapeDataString(manager));
        var expected = ExpectedKeys((r, e) => r.Status == "waiting_manager" && e.ManagerId == EmployeeOf(manager));
        // Guards the checks below: two empty lists would be equal, and Assert.All passes on an
        // empty one.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Keys(answer.Text));
        // A request waiting for its manager is shown with status 1. Nobody has approved it yet, so
        // its first approver is empty.
        Assert.All(Values(answer.Text, "Statusname:"), s => Assert.Equal("1", s));
        Assert.All(Values(answer.Text, "App1:"), a => Assert.Equal("", a));
    }

    [Theory]
    [InlineData("hr2")]
    [InlineData("thư.nguyễn")]
    [InlineData("admin4")]
    [InlineData("viewer5")]
    public async Task A_second_level_inbox_holds_the_requests_of_its_codes_waiting_for_hr(string user)
    {
        using var client = await H.SignedInAsync("domain:" + user);
        var answer = await client.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=" + Uri.EscapeDataString(user));
        var codes = SecondLevelCodes(user);
        // The filer's Cca decides who sees a request here; the manager plays no part. Such
        // requests appear with status 3.
        var expected = ExpectedKeys((r, e) => r.Status == "waiting_hr" && codes.Contains(e.Cca));
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Keys(answer.Text));
        Assert.All(Values(answer.Text, "Statusname:"), s => Assert.Equal("3", s));
        // The first approver shows, and it is the employee's manager.
        Assert.All(Records(answer.Text), r => Assert.Contains(Value(r, "App1:"), new[] { "manager3", "manager7" }));
    }

    [Fact]
    public async Task The_hr_of_production_does_not_see_the_other_departments()
    {
        using var client = await H.SignedInAsync("domain:thư.nguyễn");
        var answer = await client.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=" + Uri.EscapeDataString("thư.nguyễn"));
        Assert.All(Values(answer.Text, "De:"), d => Assert.Equal("Xưởng Sản xuất", d));
        using var hr = await H.SignedInAsync("domain:hr2");
        var all = await hr.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2");
        // The HR account must see strictly more, which shows that the seed has waiting requests
        // outside production and that the narrower list comes from the codes.
        Assert.True(Records(all.Text).Length > Records(answer.Text).Length);
    }

    [Fact]
    public async Task The_managers_approved_search_lists_their_staffs_requests_past_level_one_with_the_filer()
    {
        using var client = await H.SignedInAsync("domain:manager3");
        var answer = await client.PostJsonAsync("Quorvel/api/SeachHRApproved?findPost=", SeachUserApp("", "manager3"));
        var text = Unwrap(answer.Text);
        // The "or" patterns belong to the "is" test and bind before &&, so this reads as (one of
        // three statuses) and (this manager). A request rejected by HR stays in the list because
        // level one had passed it.
        var expected = ExpectedKeys((r, e) => r.Status is "waiting_hr" or "approved" or "rejected_hr" && e.ManagerId == EmployeeOf("manager3"));
        Assert.Equal(expected, Keys(text));
        Assert.All(Records(text), r =>
        {
            Assert.Equal("manager3", Value(r, "App1:"));
            Assert.NotEqual("", Value(r, "Rq:"));
            Assert.Matches(@"^\d\d/\d\d/\d{4}$", Value(r, "DateHrApprove:"));
        });
    }

    [Theory]
    [InlineData("hr2")]
    [InlineData("thư.nguyễn")]
    public async Task The_hr_approved_search_lists_only_finally_approved_requests_of_its_codes(string user)
    {
        using var client = await H.SignedInAsync("domain:" + user);
        var answer = await client.PostJsonAsync("Quorvel/api/SeachHR2Approved?findPost=", SeachUserApp("", user));
        var text = Unwrap(answer.Text);
        var codes = SecondLevelCodes(user);
        Assert.Equal(ExpectedKeys((r, e) => r.Status == "approved" && codes.Contains(e.Cca)), Keys(text));
        Assert.All(Records(text), r =>
        {
            Assert.Equal("2", Value(r, "Statusname:"));
            // "UsApp1:" carries the first approver; "App1:" comes first so that it is not read out of "UsApp1:".
            Assert.Equal(Value(r, "App1:"), Value(r, "UsApp1:"));
            // The leading | keeps this search from matching the "App1:" inside "UsApp1:", which
            // would make the comparison meaningless.
            Assert.True(r.IndexOf("|App1:", StringComparison.Ordinal) < r.IndexOf("UsApp1:", StringComparison.Ordinal));
        });
    }

    [Fact]
    public async Task The_form_call_and_the_blocking_call_of_the_approved_search_carry_the_query_in_different_places_alike()
    {
        using var client = await H.SignedInAsync("domain:hr2");
        // The form call carries both the user and the search text in the query; the JSON call
        // leaves findPost empty there and puts them in its body. The answers are compared before
        // unwrapping, so the envelope has to match too.
        var form = await client.PostFormAsync("Quorvel/api/SeachHR2Approved?findPost=hr2&findPos=" + Uri.EscapeDataString("Phạm"));
        var blocking = await client.PostJsonAsync("Quorvel/api/SeachHR2Approved?findPost=", SeachUserApp("Phạm", "hr2"));
        Assert.Equal(HttpStatusCode.OK, form.Status);
        Assert.Equal(blocking.Text, form.Text);
        Assert.Equal([DemoCompany.RequestKey(13)], Keys(Unwrap(blocking.Text)));
    }

    [Fact]
    public async Task A_request_key_finds_its_request()
    {
        using var client = await H.SignedInAsync("domain:manager3");
        // The key is typed in lower case and must still find RS00000004, so the search has to
        // ignore case.
        var answer = await client.PostJsonAsync("Quorvel/api/SeachHRApproved?findPost=", SeachUserApp("rs00000004", "manager3"));
        Assert.Equal(["RS00000004"], Keys(Unwrap(answer.Text)));
    }
}

/// <summary>The relation is read live: changes to managers and states move requests between inboxes at once.</summary>
public sealed class InboxRelationTests
{
    [Fact]
    public async Task Moving_an_employee_to_another_manager_moves_the_waiting_request_with_them()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        using var m3 = await h.SignedInAsync("domain:manager3");
        using var m7 = await h.SignedInAsync("domain:manager7");
        async Task<string[]> Inbox(WireClient c, string user) =>
            Values((await c.PostEmptyAsync("Quorvel/api/HRApproved?findPost=" + user)).Text, "Us:");
        Assert.Contains("RS00000001", await Inbox(m3, "manager3"));
        Assert.DoesNotContain("RS00000001", await Inbox(m7, "manager7"));

        // Employee 14 filed RS00000001, and 3 is the employee id of manager7. Count needs a number
        // to read, which SELECT changes() supplies after the update. Both clients keep their
        // sessions, so the new manager has to take effect without another sign-in.
        h.Count("UPDATE employees SET manager_id = 3 WHERE id = 14; SELECT changes()");
        Assert.DoesNotContain("RS00000001", await Inbox(m3, "manager3"));
        Assert.Contains("RS00000001", await Inbox(m7, "manager7"));
    }

    [Fact]
    public async Task A_request_the_manager_approved_leaves_the_managers_inbox_and_enters_hrs()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        using var m3 = await h.SignedInAsync("domain:manager3");
        using var hr = await h.SignedInAsync("domain:hr2");
        // Writes the state a manager's approval leaves, straight into the table. The decider is
        // copied from manager_id, and that is where the "manager3" expected in App1 below comes
        // from.
        h.Count("""
            UPDATE resignation_requests SET status = 'waiting_hr', manager_decided_by = manager_id,
                manager_decided_at = '2026-01-02T03:04:05Z' WHERE request_key = 'RS00000002'; SELECT changes()
            """);
        Assert.DoesNotContain("RS00000002", Values((await m3.PostEmptyAsync("Quorvel/api/HRApproved?findPost=manager3")).Text, "Us:"));
        var hrInbox = (await hr.PostEmptyAsync("Quorvel/api/HR2Approved?findPost=hr2")).Text;
        // Single demands that the request is in the HR inbox exactly once.
        var record = Records(hrInbox).Single(r => Value(r, "Us:") == "RS00000002");
        Assert.Equal("manager3", Value(record, "App1:"));
        Assert.Equal("3", Value(record, "Statusname:"));
    }

    [Fact]
    public async Task An_account_changed_to_role_1_lists_every_employee_for_request_entry()
    {
        await using var h = await ServerHarness.StartAsync(dataDir: ":memory:");
        using var client = await h.SignedInAsync("domain:staff6");
        async Task<int> Count() =>
            Records(Unwrap((await client.PostEmptyAsync("Quorvel/api/GetUserDomainCCA?findPost=staff6")).Text)).Length;
        // The empty list before the change shows that the rows counted later come from the role.
        Assert.Equal(0, await Count());
        h.Count("""
            INSERT INTO user_roles (user_id, role_code, updated_at)
            SELECT id, '1', '2026-01-01T00:00:00Z' FROM domain_users WHERE user_key = 'staff6'; SELECT changes()
            """);
        // The session predates the new role, so the full list appears just if the role is looked
        // up on the request and not fixed at sign-in. Inactive employees are left out of the
        // expected number.
        Assert.Equal(h.Count("SELECT COUNT(*) FROM employees WHERE active = 1"), await Count());
    }
}
