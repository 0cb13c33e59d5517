/*
 * Drives approvals, rejections and cancellations through the HTTP calls the client makes, then
 * checks the answer, the stored status and the number of history rows. Seed puts a request
 * straight into the database in a chosen waiting state, and the pair helpers replay the client's
 * two calls for one decision. State and History read back the result. The demo server is shared by
 * the tests of the class, so counts are compared with a value taken beforehand, and Close frees
 * the employees of requests left open.
 */
using System.Globalization;
using System.Net;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>Approval decisions: the client's pairs, the remark, who may decide, bulk all or nothing, parallel repeats.</summary>
public sealed class DecisionTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;
    private const string Api = "Quorvel/api/";
    private const string Ok = "\"Everything ok\"";
    /// <summary>
    /// Starts at eight digits, so the keys sort out of the way of low ids; the first one made is
    /// RS90000001. It is static because xUnit creates a new instance of the class for each test.
    /// </summary>
    private static int _nextId = 90_000_000;

    /// <summary>
    /// A request in the given state for an employee of the manager who has none open, as filing leaves it (and, past
    /// level 1, as the manager's approval leaves it). Returns its key.
    /// </summary>
    private string Seed(string state = "waiting_manager", string manager = "manager3")
    {
        // The same number serves as row id and, behind "RS", as request key. Interlocked keeps it
        // unique even if seeds were to overlap.
        var id = Interlocked.Increment(ref _nextId);
        var key = "RS" + id.ToString("D8", CultureInfo.InvariantCulture);
        H.Execute("""
            INSERT INTO resignation_requests (id, request_key, employee_id, resign_date, filed_time, reason, requested_by_id,
                entered_by_id, status, manager_id, manager_decided_by, manager_decided_at, created_at, updated_at)
            SELECT $id, $key, e.id, '2027-03-01', '09:00:00', 'Lý do riêng', m.id, m.id, $state, m.id,
                   CASE WHEN $state = 'waiting_manager' THEN NULL ELSE m.id END,
                   CASE WHEN $state = 'waiting_manager' THEN NULL ELSE '2026-12-01T00:00:00Z' END,
                   '2026-12-01T00:00:00Z', '2026-12-01T00:00:00Z'
            FROM employees e JOIN domain_users m ON m.employee_id = e.manager_id
            WHERE m.user_name = $manager AND e.active = 1 AND NOT EXISTS (SELECT 1 FROM resignation_requests o
                  WHERE o.employee_id = e.id AND o.status IN ('waiting_manager', 'waiting_hr'))
            ORDER BY e.id LIMIT 1
            """, ("$id", id), ("$key", key), ("$state", state), ("$manager", manager));
        // The insert selects its employee and so adds no row, without an error, when the manager
        // has nobody free. This check makes that fail here and not later as a puzzling wrong
        // answer. No history row is written, so a seeded request starts with a count of zero.
        Assert.Equal(1, H.Count("SELECT COUNT(*) FROM resignation_requests WHERE request_key = $k", ("$k", key)));
        return key;
    }

    // The demo has a dozen staff a manager: a test gives back the employees it left with an open request.
    private void Close(params string[] keys)
    {
        // A cancelled request no longer counts as open in Seed's NOT EXISTS, so the employee can
        // be picked again. Tests that end with their requests approved, rejected or cancelled have
        // no need of this. It writes to the table directly and adds no history.
        foreach (var key in keys) H.Execute("UPDATE resignation_requests SET status = 'cancelled' WHERE request_key = $k", ("$k", key));
    }

    private string State(string key) => H.Text("SELECT status FROM resignation_requests WHERE request_key = $k", ("$k", key))!;

    /// <summary>
    /// The action is a LIKE pattern: the default "%" counts the whole history of the request,
    /// "manager%" just the actions that begin with that word.
    /// </summary>
    private long History(string key, string action = "%") => H.Count(
        "SELECT COUNT(*) FROM request_history h JOIN resignation_requests r ON r.id = h.request_id " +
        "WHERE r.request_key = $k AND h.action LIKE $a", ("$k", key), ("$a", action));

    /// <summary>
    /// The answer must hold a bare number once unwrapped; anything else, such as an error text,
    /// fails in int.Parse.
    /// </summary>
    private static async Task<int> CountAsync(WireClient c, string call, string user) =>
        int.Parse(Unwrap((await c.PostEmptyAsync($"{Api}{call}?findPost={user}")).Text), CultureInfo.InvariantCulture);

    /// <summary>
    /// Needed for the ";" between ids, the "/" and ":" of dates and times, and letters outside
    /// ASCII in user names. "01/01/2020" becomes "01%2F01%2F2020".
    /// </summary>
    private static string Q(string value) => Uri.EscapeDataString(value);

    // The approval of the selection as the client sends it: the form call, then the blocking call to the same address.
    private static async Task<(Answer Form, Answer Blocking)> ApprovePairAsync(WireClient c, string endpoint, string ids, string user)
    {
        // The fixed date in 2020 lies far in the past, so a caller can tell whether the server
        // took the client's stamp or its own.
        var address = $"{Api}{endpoint}?username={Q(ids)}&approved={Q(user)}&dateapproved={Q("01/01/2020")}&timeapproved={Q("01:02:03")}";
        var form = await c.PostFormAsync(address, ("usernamePost", ids), ("ApprovedPost", user),
            ("DateApprovedPost", "01/01/2020"), ("TimeApprovedPost", "01:02:03"));
        // Sent after the form call has been answered, so it meets a request already decided and
        // has to be treated as a repeat.
        return (form, await c.PostEmptyAsync(address));
    }

    // The reject as the client sends it: the form call without the remark, then a CancelAdHR5 record with it.
    private static async Task<(Answer Form, Answer Blocking)> RejectPairAsync(WireClient c, string endpoint, string ids, string user, string remark)
    {
        var stamp = "24/12/2026 10:15:00 AM";
        // Carries the ids in both the address and the form but no remark, so the server must
        // reject first and accept the remark afterwards.
        var form = await c.PostFormAsync($"{Api}{endpoint}?username={Q(ids)}&approved={Q(user)}&date={Q(stamp)}",
            ("usernamePost", ids), ("ApprovedPost", user));
        // Here the address leaves username empty: the ids travel in the body as value, and
        // username in the body names the person deciding.
        var blocking = await c.PostJsonAsync($"{Api}{endpoint}?username=",
            WireClient.Json(new { value = ids, username = user, date = stamp, remark }));
        return (form, blocking);
    }

    [Fact]
    public async Task A_request_goes_through_both_levels_each_pair_counting_once_and_stamped_by_the_server()
    {
        var key = Seed();
        using var manager = await H.SignedInAsync("domain:manager3");
        using var hr = await H.SignedInAsync("domain:hr2");
        // One minute of slack keeps the comparison with the server's stamp from depending on exact
        // timing or rounding.
        var before = TimeProvider.System.GetUtcNow().AddMinutes(-1);
        // Other requests may be waiting for this manager too, so the test expects this number to
        // fall by one and not a fixed total.
        var waitingForManager = await CountAsync(manager, "ManagerNotification", "manager3");

        var (form, blocking) = await ApprovePairAsync(manager, "CreateAdHR3URL", key + ";", "manager3");
        Assert.Equal((HttpStatusCode.OK, Ok, Ok), (form.Status, form.Text, blocking.Text));
        Assert.Equal("waiting_hr", State(key));
        Assert.Equal(1, History(key, "manager_approved"));
        // The client's date and time are not believed: the stamp is the server's.
        var at = DateTimeOffset.Parse(H.Text("SELECT manager_decided_at FROM resignation_requests WHERE request_key = $k", ("$k", key))!,
            CultureInfo.InvariantCulture);
        Assert.True(at >= before, $"stamped {at}");
        Assert.Equal("manager3", H.Text("""
            SELECT u.user_name FROM resignation_requests r JOIN domain_users u ON u.id = r.manager_decided_by WHERE r.request_key = $k
            """, ("$k", key)));
        // The single approval of the request shown is the same move: a repeat, answered as done.
        Assert.Equal(Ok, (await manager.PostEmptyAsync($"{Api}CreateAdHR1URL?username={key}&approved=manager3")).Text);
        // The inboxes and the counts read the state the decision wrote.
        Assert.Equal(waitingForManager - 1, await CountAsync(manager, "ManagerNotification", "manager3"));
        Assert.DoesNotContain(Records((await manager.PostEmptyAsync($"{Api}HRApproved?findPost=manager3")).Text), r => Value(r, "Us:") == key);
        var hrInbox = Records((await hr.PostEmptyAsync($"{Api}HR2Approved?findPost=hr2")).Text);
        Assert.Contains(hrInbox, r => Value(r, "Us:") == key);
        // The list and the counter are separate calls that must agree on what waits for HR.
        Assert.Equal(hrInbox.Length, await CountAsync(hr, "HRNotification", "hr2"));

        (form, blocking) = await ApprovePairAsync(hr, "CreateAdHR4URL", key + ";", "hr2");
        Assert.Equal((Ok, Ok), (form.Text, blocking.Text));
        Assert.Equal(Ok, (await hr.PostEmptyAsync($"{Api}CreateAdHR2URL?username={key}&approved=hr2")).Text);
        // Two history rows in all: one for the manager and one for HR. The pairs and the single
        // approvals after them repeated each decision without adding any.
        Assert.Equal(("approved", 1L, 2L), (State(key), History(key, "hr_approved"), History(key)));
        Assert.Equal(hrInbox.Length - 1, await CountAsync(hr, "HRNotification", "hr2"));

        // Late: the manager's approval and the HR reject of a request already approved change nothing.
        Assert.Equal("\"Refused\"", (await manager.PostEmptyAsync($"{Api}CreateAdHR1URL?username={key}&approved=manager3")).Text);
        Assert.Equal("0", (await RejectPairAsync(hr, "CancelAdHR6URL", key + ";", "hr2", "muộn")).Blocking.Text);
        Assert.Equal(("approved", 2L), (State(key), History(key)));
    }

    /// <summary>
    /// Each row ties a level to its endpoint, its final state and the column that keeps its remark.
    /// The manager row works because manager3 is Seed's default manager.
    /// </summary>
    public static TheoryData<string, string, string, string, string> RejectCases => new()
    {
        // state, who, endpoint, new state, remark column
        { "waiting_manager", "manager3", "CancelAdHR5URL", "rejected_manager", "manager_remark" },
        { "waiting_hr", "hr2", "CancelAdHR6URL", "rejected_hr", "hr_remark" },
    };

    [Theory]
    [MemberData(nameof(RejectCases))]
    public async Task A_reject_pair_counts_once_and_keeps_the_remark_of_its_second_call(
        string state, string who, string endpoint, string rejected, string remarkColumn)
    {
        var key = Seed(state);
        var history = History(key);
        using var client = await H.SignedInAsync("domain:" + who);
        // Contains both "|" and ";", which the server stores as "/" and ",". The expected text
        // below differs from this one in just those two characters.
        const string remark = "Thiếu hồ sơ | bàn giao; chưa đủ";

        var (form, blocking) = await RejectPairAsync(client, endpoint, key + ";", who, remark);
        Assert.Equal(("1", "1"), (form.Text, blocking.Text));
        Assert.Equal(rejected, State(key));
        Assert.Equal("Thiếu hồ sơ / bàn giao, chưa đủ",
            H.Text($"SELECT {remarkColumn} FROM resignation_requests WHERE request_key = $k", ("$k", key)));
        // The pair adds two rows: one for the rejection made by the form call and one with action
        // "remark" for the text that came second.
        Assert.Equal((history + 2, 1L), (History(key), History(key, "remark")));

        // A double tap: success again, the kept remark stays, nothing is written.
        Assert.Equal("1", (await RejectPairAsync(client, endpoint, key + ";", who, "khác")).Blocking.Text);
        Assert.Equal(history + 2, History(key));
        Assert.Equal("Thiếu hồ sơ / bàn giao, chưa đủ",
            H.Text($"SELECT {remarkColumn} FROM resignation_requests WHERE request_key = $k", ("$k", key)));

        // The detail shows the rejection with the remark, under the second load for the filer's view alike.
        var detail = Unwrap((await client.PostEmptyAsync($"{Api}LoadItemViewUserResignAd?findPost={key}")).Text);
        var record = Assert.Single(Records(detail));
        // "0" is the status shown for a rejected request.
        Assert.Equal("0", Value(record, "Statusname:"));
        Assert.Equal("Thiếu hồ sơ / bàn giao, chưa đủ", Value(record, remarkColumn == "hr_remark" ? "HRRemark:" : "ManagerRemark:"));
    }

    /// <summary>
    /// The rows cover the wrong level, another person's staff and requests already closed. The last
    /// column is not sent anywhere; it appears in the failure message to say which rule broke.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedCases => new()
    {
        // state of the request, who, call, why it is refused
        { "waiting_manager", "hr2", "CreateAdHR2URL", "wrong level: not yet past the manager" },
        { "waiting_manager", "hr2", "CancelAdHR6URL", "wrong level: HR rejects before the manager" },
        { "waiting_hr", "manager3", "CreateAdHR4URL", "wrong level: a manager without second-level codes" },
        { "waiting_hr", "manager3", "CancelAdHR5URL", "double: the manager rejects after approving" },
        { "waiting_manager", "manager7", "CreateAdHR1URL", "another manager's staff" },
        { "waiting_manager", "manager7", "CancelAdHR5URL", "another manager's staff" },
        { "waiting_hr", "thư.nguyễn", "CreateAdHR2URL", "HR of other codes" },
        { "waiting_manager", "hr2", "AdminCancel", "only an administrator cancels" },
        { "rejected_manager", "manager3", "CreateAdHR1URL", "late: already rejected" },
        { "cancelled", "hr2", "CreateAdHR2URL", "late: cancelled" },
        { "approved", "admin4", "AdminCancel", "late: nothing to cancel" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public async Task Decisions_out_of_turn_or_out_of_reach_are_refused_and_change_nothing(string state, string who, string call, string why)
    {
        // Seed builds requests as filing or the manager's approval leaves them, so a closed state
        // is set afterwards. For "approved" the request is seeded as waiting_manager and the
        // update below then changes its status.
        var key = Seed(state == "waiting_hr" || state == "waiting_manager" ? state : "waiting_manager");
        if (state is not ("waiting_hr" or "waiting_manager"))
            H.Execute("UPDATE resignation_requests SET status = $s WHERE request_key = $k", ("$s", state), ("$k", key));
        // Taken after the state is in place, so that the check at the end sees nothing but what
        // the refused call did.
        var history = History(key);
        using var client = await H.SignedInAsync("domain:" + who);
        // The three kinds of call differ in form: a JSON body for the administrator, the client's
        // pair for a rejection, of which the second answer counts, and a plain address for an
        // approval.
        var answer = call switch
        {
            "AdminCancel" => await client.PostJsonAsync(Api + "AdminCancel", WireClient.Json(new { value = key })),
            "CancelAdHR5URL" or "CancelAdHR6URL" => (await RejectPairAsync(client, call, key + ";", who, "không")).Blocking,
            _ => await client.PostEmptyAsync($"{Api}{call}?username={key}&approved={Q(who)}"),
        };
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // A refusal arrives with status 200. The approvals say "Refused" in quotes and the
        // rejections say 0, so either text is accepted.
        Assert.True(answer.Text is "0" or "\"Refused\"", $"{why}: {answer.Text}");
        Assert.Equal((state, history), (State(key), History(key)));
        Close(key);
    }

    [Fact]
    public async Task Identity_comes_from_the_session_never_from_approved_or_the_body()
    {
        var key = Seed();
        using var hr = await H.SignedInAsync("domain:hr2");
        // hr2 naming the manager in every user field is not the manager: 403, nothing changes.
        var approve = await hr.PostEmptyAsync($"{Api}CreateAdHR1URL?username={key}&approved=manager3");
        var reject = await hr.PostJsonAsync($"{Api}CancelAdHR5URL?username=",
            WireClient.Json(new { value = key, username = "manager3", date = "", remark = "x" }));
        // The form fields are tried as well, so the address, the JSON body and the form each get a
        // chance to pass hr2 off as the manager.
        var form = await hr.PostFormAsync($"{Api}CreateAdHR3URL?username={key}", ("usernamePost", key), ("ApprovedPost", "manager3"));
        Assert.All(new[] { approve, reject, form }, a => Assert.Equal(HttpStatusCode.Forbidden, a.Status));
        // The pattern "manager%" would catch an approval or a rejection recorded at the manager's
        // level.
        Assert.Equal(("waiting_manager", 0L), (State(key), History(key, "manager%")));
        // A client that has not signed in gets the same 403.
        using var none = H.NewClient();
        Assert.Equal(HttpStatusCode.Forbidden, (await none.PostEmptyAsync($"{Api}CreateAdHR1URL?username={key}")).Status);
        Close(key);
    }

    [Fact]
    public async Task A_bulk_decision_is_all_or_nothing_over_its_distinct_ids()
    {
        // Three calls give three different employees, because each seeded request is open and
        // excludes its employee from the next pick.
        var keys = new[] { Seed(), Seed(), Seed() };
        // Fails the list on two grounds: it belongs to manager7's staff and is already past the
        // manager's level.
        var past = Seed("waiting_hr", "manager7");
        using var manager = await H.SignedInAsync("domain:manager3");
        var history = keys.Sum(k => History(k));

        // One request not the manager's (and not waiting for them) refuses the whole list.
        var (_, refused) = await ApprovePairAsync(manager, "CreateAdHR3URL", $"{keys[0]};{keys[1]};;{keys[0]};{past};{keys[2]};", "manager3");
        Assert.Equal("\"Refused\"", refused.Text);
        Assert.All(keys, k => Assert.Equal("waiting_manager", State(k)));
        // Checks the history besides the states, since a decision begun and taken back must leave
        // no trace in either.
        Assert.Equal(history, keys.Sum(k => History(k)));

        // Repeats and empty pieces are dropped, the last id needs no ";".
        var (_, done) = await ApprovePairAsync(manager, "CreateAdHR3URL", $"{keys[0]};;{keys[1]};{keys[0]}; ;{keys[2]}", "manager3");
        Assert.Equal(Ok, done.Text);
        // One approval per request, although the first id stands in the list twice and the pair
        // sends the whole list twice.
        Assert.All(keys, k => Assert.Equal(("waiting_hr", 1L), (State(k), History(k, "manager_approved"))));

        // An empty list, separators alone, an id of 33 characters, and 5,001 ids, one more than
        // the limit. These are malformed and get 400, unlike a well-formed list that is refused
        // with status 200.
        var bad = new[] { "", ";;", new string('x', 33) + ";", string.Concat(Enumerable.Range(0, DecisionIdsLimit + 1).Select(i => $"R{i};")) };
        foreach (var ids in bad)
            Assert.Equal(HttpStatusCode.BadRequest, (await manager.PostFormAsync($"{Api}CreateAdHR3URL?username=", ("usernamePost", ids))).Status);
        // Includes the request of manager7, whose employee would otherwise stay taken for later
        // tests.
        Close([.. keys, past]);
    }

    /// <summary>
    /// Has to match the largest number of ids the server accepts. If the server's limit were
    /// raised, the list of one more would no longer be turned down as too long.
    /// </summary>
    private const int DecisionIdsLimit = 5000;

    [Fact]
    public async Task Parallel_identical_decisions_count_once()
    {
        var keys = new[] { Seed(), Seed() };
        var cancel = Seed("waiting_hr");
        using var manager = await H.SignedInAsync("domain:manager3");
        using var admin = await H.SignedInAsync("domain:admin4");
        var ids = string.Concat(keys.Select(k => k + ";"));

        // Sixteen copies of one list of two ids, started together. The cancellations follow after
        // all of them have been answered, so the two bursts do not mix.
        var approvals = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            manager.PostEmptyAsync($"{Api}CreateAdHR3URL?username={Q(ids)}&approved=manager3")));
        var cancels = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            admin.PostJsonAsync(Api + "AdminCancel", WireClient.Json(new { value = cancel }))));

        // A repeat is answered like the first call, so the texts cannot show which of the sixteen
        // did the work. The single history row per request does.
        Assert.All(approvals, a => Assert.Equal(Ok, a.Text));
        Assert.All(cancels, a => Assert.Equal("1", a.Text));
        Assert.All(keys, k => Assert.Equal(("waiting_hr", 1L), (State(k), History(k, "manager_approved"))));
        Assert.Equal(("cancelled", 1L), (State(cancel), History(cancel, "cancelled")));
        // The third request ended as cancelled and needs no closing.
        Close(keys);
    }

    [Fact]
    public async Task An_administrator_cancels_from_either_waiting_state_and_the_detail_loads_follow_the_scopes()
    {
        // One request for each waiting state; both are cancelled by the test itself and so leave
        // no employee taken.
        var waiting = Seed();
        var waitingHr = Seed("waiting_hr");
        using var admin = await H.SignedInAsync("domain:admin4");
        using var other = await H.SignedInAsync("domain:manager7");
        using var filer = await H.SignedInAsync("domain:filer1");

        // Another manager gets null from both loads (read by the client as "ul"); the filer, who sees everyone, from the second.
        Assert.Equal("null", (await other.PostEmptyAsync($"{Api}LoadItemViewUserResignAd?findPost={waiting}")).Text);
        Assert.Equal("null", (await other.PostEmptyAsync($"{Api}LoadItemViewUserResignAd2?findPost={waiting}")).Text);
        var seen = Assert.Single(Records(Unwrap((await filer.PostEmptyAsync($"{Api}LoadItemViewUserResignAd2?findPost={waiting}")).Text)));
        // The status is "1" while the request waits. The stored date 2027-03-01 is shown day
        // first, as 01/03/2027.
        Assert.Equal(("1", "Lý do riêng", "01/03/2027"), (Value(seen, "Statusname:"), Value(seen, "Re:"), Value(seen, "Da:")));

        foreach (var key in new[] { waiting, waitingHr })
        {
            Assert.Equal("1", (await admin.PostJsonAsync(Api + "AdminCancel", WireClient.Json(new { value = key }),
                System.Text.Encoding.ASCII)).Text);
            Assert.Equal(("cancelled", 1L), (State(key), History(key, "cancelled")));
        }
        var detail = Assert.Single(Records(Unwrap((await admin.PostEmptyAsync($"{Api}LoadItemViewUserResignAd?findPost={waitingHr}")).Text)));
        // A cancelled request shows the same status "0" as a rejected one.
        Assert.Equal("0", Value(detail, "Statusname:"));
    }

    [Fact]
    public async Task The_test_server_decides_for_the_test_account_alone()
    {
        // The two requests belong to staff of different managers, and the one test account decides
        // both.
        var approve = Seed("waiting_hr");
        var reject = Seed("waiting_hr", "manager7");
        using var test = await H.SignedInAsync("test:admintest");
        using var hr = await H.SignedInAsync("domain:hr2");

        // A domain session is turned away here with 403 even though hr2 may approve at this level
        // on the main address. The request stays as it was for the approval that follows.
        Assert.Equal(HttpStatusCode.Forbidden, (await hr.PostFormAsync("testserver/CreateAdHR4URL.php", ("usernamePost", approve + ";"))).Status);
        var approved = await test.PostFormAsync("testserver/CreateAdHR4URL.php", ("usernamePost", approve + ";"), ("ApprovedPost", "admintest"),
            ("DateApprovedPost", "24/12/2026"), ("TimeApprovedPost", "10:00:00"));
        // The form call alone is enough to reject; the second call of the pair would just add a
        // remark.
        var rejected = await test.PostFormAsync("testserver/CancelAdHR6URL.php", ("usernamePost", reject + ";"), ("ApprovedPost", "admintest"));
        // The rejection comes back as a 1 in quotes, where the main address answers with a bare 1.
        Assert.Equal((Ok, "\"1\""), (approved.Text, rejected.Text));
        Assert.Equal(("approved", "rejected_hr"), (State(approve), State(reject)));

        var detail = await test.PostFormAsync("testserver/LoadItemViewUserResignAd.php?findPost=" + approve);
        // "2" is the status of an approved request, beside "1" for waiting and "0" for rejected or
        // cancelled. The text is read without Unwrap, unlike the detail from the main address.
        Assert.Equal("2", Value(Assert.Single(Records(detail.Text)), "Statusname:"));
        // Without findPost there is no request to show, and the answer is an empty text, not null.
        Assert.Equal("", (await test.PostFormAsync("testserver/LoadItemViewUserResignAd.php")).Text);
    }
}
