using System.Globalization;
using System.Net;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>
/// The workflow's writes sent many at once, as double taps, the client's pairs and two people at two screens send
/// them: a repeated write counts once and leaves what one call leaves; of writes that exclude each other exactly one
/// is made, and every answer says which.
/// </summary>
public sealed class WorkflowConcurrencyTests
{
    private const string Api = "Quorvel/api/";
    private const string Ok = "\"Everything ok\"";
    private const int Copies = 12;

    private static string Q(string value) => Uri.EscapeDataString(value);

    private static string InDays(int days) =>
        TimeProvider.System.GetLocalNow().Date.AddDays(days).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    private static Task<Answer> FileAsync(WireClient c, string ids, string reason) =>
        c.PostJsonAsync(Api + "ItemUser2", WireClient.Json(new
        {
            Employeeid = ids, DateofResign = InDays(20), TimeResign = "10:15:00", Reason = reason, UserDomain = "",
        }));

    // Employee ids of manager3's active staff with no open request, in id order.
    private static string[] FreeStaff(ServerHarness h, int count) => Enumerable.Range(0, count).Select(i => h.Text("""
        SELECT e.employee_code FROM employees e JOIN domain_users m ON m.employee_id = e.manager_id
        WHERE m.user_key = 'manager3' AND e.active = 1 AND NOT EXISTS (SELECT 1 FROM resignation_requests r
              WHERE r.employee_id = e.id AND r.status IN ('waiting_manager', 'waiting_hr'))
        ORDER BY e.id LIMIT 1 OFFSET $i
        """, ("$i", i))!).ToArray();

    private static string? OpenReason(ServerHarness h, string employee) => h.Text("""
        SELECT r.reason FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
        WHERE e.employee_code = $c AND r.status IN ('waiting_manager', 'waiting_hr')
        """, ("$c", employee));

    internal static void AssertRowsEqualTheirView(ServerHarness h)
    {
        var columns = Storage.Sqlite.ListRows.Current.Columns;
        Assert.Equal(h.Count("SELECT COUNT(*) FROM resignation_requests"), h.Count("SELECT COUNT(*) FROM request_list_rows"));
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_list_rows EXCEPT SELECT {columns} FROM request_row_source)"));
        Assert.Equal(0, h.Count($"SELECT COUNT(*) FROM (SELECT {columns} FROM request_row_source EXCEPT SELECT {columns} FROM request_list_rows)"));
        Assert.Equal(0, h.Count("SELECT COUNT(*) FROM request_rows_held"));
    }

    [Fact]
    public async Task Filings_for_one_employee_at_once_file_one_request_and_only_its_own_copies_are_answered_ok()
    {
        await using var h = await ServerHarness.StartAsync();
        using var manager = await h.SignedInAsync("domain:manager3");
        using var second = await h.SignedInAsync("domain:manager3");
        var employee = FreeStaff(h, 1)[0];
        var history = h.Count("SELECT COUNT(*) FROM request_history");

        // Copies of one filing (the pair's blocking call and double taps) race different filings for the same employee.
        var sent = Enumerable.Range(0, Copies).Select(_ => "Lý do gia đình")
            .Concat(Enumerable.Range(0, Copies).Select(i => "Chuyển công tác " + i)).ToArray();
        var answers = await Task.WhenAll(sent.Select((reason, i) => FileAsync(i % 2 == 0 ? manager : second, employee, reason)));

        var filed = OpenReason(h, employee);
        Assert.NotNull(filed);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        for (var i = 0; i < sent.Length; i++)
            Assert.True((Unwrap(answers[i].Text) == "Everything ok") == (sent[i] == filed), $"{sent[i]}: {answers[i].Text}, filed {filed}");
        Assert.Equal(history + 1, h.Count("SELECT COUNT(*) FROM request_history"));
        AssertRowsEqualTheirView(h);
    }

    [Fact]
    public async Task Overlapping_bulk_filings_at_once_are_each_all_or_nothing()
    {
        await using var h = await ServerHarness.StartAsync();
        using var manager = await h.SignedInAsync("domain:manager3");
        var staff = FreeStaff(h, 3);
        var requests = h.Count("SELECT COUNT(*) FROM resignation_requests");
        // Two bulk filings share the middle employee; each is sent many times over.
        var first = $"{staff[0]};{staff[1]};";
        var last = $"{staff[1]};{staff[2]};";
        var answers = await Task.WhenAll(Enumerable.Range(0, 2 * Copies).Select(i =>
            i % 2 == 0 ? FileAsync(manager, first, "Đợt một") : FileAsync(manager, last, "Đợt hai")));

        var winner = OpenReason(h, staff[1]);
        Assert.True(winner is "Đợt một" or "Đợt hai", winner);
        var (ownIds, otherOnly) = winner == "Đợt một" ? ((string[])[staff[0], staff[1]], staff[2]) : ([staff[1], staff[2]], staff[0]);
        Assert.All(ownIds, e => Assert.Equal(winner, OpenReason(h, e)));
        Assert.Null(OpenReason(h, otherOnly));
        Assert.Equal(requests + 2, h.Count("SELECT COUNT(*) FROM resignation_requests"));
        for (var i = 0; i < answers.Length; i++)
            Assert.Equal(i % 2 == 0 == (winner == "Đợt một"), Unwrap(answers[i].Text) == "Everything ok");
        AssertRowsEqualTheirView(h);
    }

    public static TheoryData<string, string, string, string, string> Levels => new()
    {
        // state before, who decides, approve endpoint, reject endpoint, the level's action names ("manager_approved", …)
        { "waiting_manager", "manager3", "CreateAdHR3URL", "CancelAdHR5URL", "manager" },
        { "waiting_hr", "hr2", "CreateAdHR4URL", "CancelAdHR6URL", "hr" },
    };

    // Approve pairs, reject pairs and the administrator's cancel of one request, all at once. Approve and reject exclude
    // each other; a cancel follows a manager's approval (the request then waits for HR), never a reject or HR's approval.
    [Theory]
    [MemberData(nameof(Levels))]
    public async Task Approvals_rejects_and_cancels_of_one_request_at_once_make_one_move_of_each_kind_at_most_in_turn(
        string state, string who, string approve, string reject, string level)
    {
        await using var h = await ServerHarness.StartAsync();
        using var manager = await h.SignedInAsync("domain:manager3");
        var employee = FreeStaff(h, 1)[0];
        Assert.Equal(Ok, (await FileAsync(manager, employee, "Lý do riêng")).Text);
        var key = h.Text("""
            SELECT r.request_key FROM resignation_requests r JOIN employees e ON e.id = r.employee_id
            WHERE e.employee_code = $c AND r.status = 'waiting_manager'
            """, ("$c", employee))!;
        if (state == "waiting_hr")
            Assert.Equal(Ok, (await manager.PostEmptyAsync($"{Api}CreateAdHR3URL?username={key}%3B&approved=manager3")).Text);
        var history = h.Count("SELECT MAX(id) FROM request_history");
        using var decider = await h.SignedInAsync("domain:" + who);
        using var admin = await h.SignedInAsync("domain:admin4");
        const string remark = "Thiếu hồ sơ";

        var approveAddress = $"{Api}{approve}?username={Q(key + ";")}&approved={who}";
        var calls = Enumerable.Range(0, Copies).SelectMany(_ => new (string Kind, Func<Task<Answer>> Send)[]
        {
            ("approved", () => decider.PostFormAsync(approveAddress, ("usernamePost", key + ";"), ("ApprovedPost", who))),
            ("approved", () => decider.PostEmptyAsync(approveAddress)),
            ("rejected", () => decider.PostFormAsync($"{Api}{reject}?username={Q(key + ";")}&approved={who}",
                ("usernamePost", key + ";"), ("ApprovedPost", who))),
            ("rejected", () => decider.PostJsonAsync($"{Api}{reject}?username=",
                WireClient.Json(new { value = key + ";", username = who, date = "24/12/2026 10:15:00 AM", remark }))),
            ("cancelled", () => admin.PostJsonAsync(Api + "AdminCancel", WireClient.Json(new { value = key }))),
        }).ToArray();
        var answers = await Task.WhenAll(calls.Select(c => c.Send()));

        // The moves made, in order, with the level's prefix taken off ("approved", "rejected", "cancelled").
        var moves = h.Texts("""
            SELECT h.action FROM request_history h JOIN resignation_requests r ON r.id = h.request_id
            WHERE r.request_key = $k AND h.id > $after AND h.action <> 'remark' ORDER BY h.id
            """, ("$k", key), ("$after", history)).Select(a => a.Replace(level + "_", "", StringComparison.Ordinal)).ToArray();
        string[][] allowed = state == "waiting_manager"
            ? [["approved"], ["rejected"], ["cancelled"], ["approved", "cancelled"]]
            : [["approved"], ["rejected"], ["cancelled"]];
        Assert.Contains(allowed, m => m.SequenceEqual(moves));
        var last = moves[^1];
        var final = last == "cancelled" ? "cancelled" : last == "rejected" ? "rejected_" + level : level == "manager" ? "waiting_hr" : "approved";
        Assert.Equal(final, h.Text("SELECT status FROM resignation_requests WHERE request_key = $k", ("$k", key)));
        // Every copy of a kind that was not made says refused; of a kind that was made, every copy says done, but for
        // copies of an approval that came after the cancel that followed it (the request is cancelled by then).
        for (var i = 0; i < calls.Length; i++)
        {
            var (done, refused) = calls[i].Kind == "approved" ? (Ok, "\"Refused\"") : ("1", "0");
            string[] expected = !moves.Contains(calls[i].Kind) ? [refused]
                : calls[i].Kind == "approved" && moves.Contains("cancelled") ? [done, refused] : [done];
            Assert.True(expected.Contains(answers[i].Text), $"{calls[i].Kind} answered {answers[i].Text}; made: {string.Join(", ", moves)}");
        }
        foreach (var kind in moves) Assert.Contains(calls.Zip(answers), c => c.First.Kind == kind && c.Second.Text is "1" or Ok);
        // A reject keeps the remark its blocking call brings (in the move's row when it came first, else a row of its own).
        if (moves.Contains("rejected"))
            Assert.Equal(remark, h.Text($"SELECT {level}_remark FROM resignation_requests WHERE request_key = $k", ("$k", key)));
        AssertRowsEqualTheirView(h);
    }
}

/// <summary>The administration writes sent many at once (a class of its own, so it runs beside the one above).</summary>
public sealed class AdministrationConcurrencyTests
{
    private const string Api = "Quorvel/api/";
    private const int Copies = 12;

    private static string Q(string value) => Uri.EscapeDataString(value);

    private static void AssertRowsEqualTheirView(ServerHarness h) => WorkflowConcurrencyTests.AssertRowsEqualTheirView(h);

    // Everything an administration write touches.
    private static string Snapshot(ServerHarness h) => string.Join("|",
        h.Text("SELECT group_concat(user_id || ':' || role_code, ',') FROM (SELECT * FROM user_roles ORDER BY user_id)"),
        h.Text("SELECT group_concat(user_id || ':' || cca_code || ':' || level, ',') FROM (SELECT * FROM user_cca ORDER BY user_id, cca_code)"),
        h.Text("SELECT group_concat(user_id || ':' || group_code, ',') FROM (SELECT * FROM user_group_codes ORDER BY user_id, group_code)"),
        h.Text("SELECT group_concat(id || ':' || COALESCE(manager_id, 0), ',') FROM (SELECT * FROM employees ORDER BY id)"),
        h.Text("SELECT group_concat(id || ':' || status || ':' || COALESCE(manager_id, 0), ',') FROM (SELECT * FROM resignation_requests ORDER BY id)"),
        h.Text("SELECT group_concat(id || ':' || COALESCE(employee_id, 0), ',') FROM (SELECT * FROM domain_users ORDER BY id)"));

    private static readonly Dictionary<string, (string Path, (string, string)[] Form)[]> Writes = new()
    {
        // The insert of a level for a user without one, and the update to another level.
        ["level insert"] = [("InsertUserUsingProgram?findPost=staff6&findPos=2", [])],
        ["level update"] = [("UpdateUserUsingProgram?findPost=5&findPos=manager3", [])],
        // The pair: a form call, then the blocking call to the same address.
        ["group mapping"] =
        [
            ("MappingGroupCode?findPost=GRP-KINHDOANH%3BGRP-SANXUAT%3B&findPos=staff6", [("userdomainPost", "staff6"), ("groupcodePost", "GRP")]),
            ("MappingGroupCode?findPost=GRP-KINHDOANH%3BGRP-SANXUAT%3B&findPos=staff6", []),
        ],
        // Both twins, as the screen sends them.
        ["change of manager"] =
        [
            ("UpdateChangeUserManager?findPost=manager7&findPos=manager3", [("userdomainoldPost", "manager3"), ("userdomainnewPost", "manager7")]),
            ("UpdateChangeUserManager2?findPost=manager7&findPos=manager3", [("userdomainoldPost", "manager3"), ("userdomainnewPost", "manager7")]),
        ],
    };

    public static TheoryData<string> WriteNames => [.. Writes.Keys];

    private static Task<Answer> SendAsync(WireClient c, (string Path, (string, string)[] Form) call) =>
        call.Form.Length == 0 ? c.PostEmptyAsync(Api + call.Path) : c.PostFormAsync(Api + call.Path, call.Form);

    // Many copies of a write at once leave exactly what one leaves, and each copy gets the answer the one got.
    [Theory]
    [MemberData(nameof(WriteNames))]
    public async Task An_administration_write_sent_many_times_at_once_leaves_what_one_leaves(string write)
    {
        string once;
        string[] answersOnce;
        await using (var h = await ServerHarness.StartAsync())
        {
            using var admin = await h.SignedInAsync("domain:admin4");
            var before = Snapshot(h);
            var texts = new List<string>();
            foreach (var call in Writes[write]) texts.Add((await SendAsync(admin, call)).Text);
            answersOnce = [.. texts];
            once = Snapshot(h);
            Assert.NotEqual(before, once);
        }

        await using var many = await ServerHarness.StartAsync();
        using var first = await many.SignedInAsync("domain:admin4");
        using var other = await many.SignedInAsync("domain:filer1");
        var sent = Enumerable.Range(0, Copies).SelectMany(_ => Enumerable.Range(0, Writes[write].Length)).ToArray();
        var answers = await Task.WhenAll(sent.Select((n, i) => SendAsync(i % 2 == 0 ? first : other, Writes[write][n])));
        Assert.Equal(once, Snapshot(many));
        for (var i = 0; i < sent.Length; i++) Assert.Equal(answersOnce[sent[i]], answers[i].Text);
        AssertRowsEqualTheirView(many);
    }

    [Fact]
    public async Task A_delete_of_codes_sent_many_times_at_once_removes_them_once_and_says_so_once()
    {
        await using var h = await ServerHarness.StartAsync();
        using var admin = await h.SignedInAsync("domain:admin4");
        var codes = h.Count("SELECT COUNT(*) FROM user_cca");
        var others = h.Text("SELECT group_concat(user_id || cca_code, ',') FROM (SELECT * FROM user_cca WHERE user_id <> (SELECT id FROM domain_users WHERE user_key = 'manager3') ORDER BY 1, 2)");
        var answers = await Task.WhenAll(Enumerable.Range(0, 2 * Copies).Select(_ =>
            admin.PostEmptyAsync($"{Api}DeleteGroupCode?findPost={Q("CCA-IT01;CCA-KD01;")}&findPos=manager3&findPo=x")));

        Assert.Single(answers, a => Unwrap(a.Text) == "Everything ok");
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(codes - 2, h.Count("SELECT COUNT(*) FROM user_cca"));
        Assert.Equal(others, h.Text("SELECT group_concat(user_id || cca_code, ',') FROM (SELECT * FROM user_cca WHERE user_id <> (SELECT id FROM domain_users WHERE user_key = 'manager3') ORDER BY 1, 2)"));
    }

    // Copies of one link and links of other accounts to the same employee, all at once: one account holds the employee.
    [Fact]
    public async Task Links_of_accounts_to_one_employee_at_once_link_exactly_one_account()
    {
        await using var h = await ServerHarness.StartAsync();
        var accounts = Enumerable.Range(0, 4).Select(i => "newbie" + i).ToArray();
        foreach (var account in accounts) h.AddDomainUser(account, ServerHarness.Password);
        var code = h.Text("SELECT e.staff_code FROM employees e JOIN domain_users u ON u.employee_id = e.id WHERE u.user_key = 'staff6'")!;
        h.Execute("UPDATE domain_users SET employee_id = NULL WHERE user_key = 'staff6'");
        using var admin = await h.SignedInAsync("domain:admin4");

        var sent = Enumerable.Range(0, Copies).SelectMany(_ => accounts).ToArray();
        var answers = await Task.WhenAll(sent.Select(account =>
            admin.PostFormAsync("scripts/InsertUserdomainMeeping.php", ("userdomainPost", account), ("ccacodePost", code))));

        var holder = Assert.Single(h.Text("""
            SELECT group_concat(u.user_key) FROM domain_users u JOIN employees e ON e.id = u.employee_id WHERE e.staff_code = $c
            """, ("$c", code))!.Split(','));
        Assert.Contains(holder, accounts);
        for (var i = 0; i < sent.Length; i++)
            Assert.Equal(sent[i] == holder ? "New record created successfully" : "there was an error", answers[i].Text);
    }
}
