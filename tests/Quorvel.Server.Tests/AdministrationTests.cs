/*
 * Drives the administration endpoints over HTTP and checks their effect by reading the database
 * and the list endpoints back. A test starts its own ServerHarness and signs clients in through
 * it, so the tests share no server state, but the calls inside one test build on each other and
 * their order matters. The Writes table feeds both the refusal test and the permission test.
 * Refusals are proved by comparing a Snapshot taken before the calls with one taken after. The
 * small async helpers wrap one endpoint and return its decoded text or list, which the tests
 * compare with exact values.
 */
using System.Net;
using static Quorvel.Server.Tests.ListWire;

namespace Quorvel.Server.Tests;

/// <summary>The administration writes: who may make them, levels, codes, group mappings, the change of manager, the account link.</summary>
public sealed class AdministrationTests
{
    private const string Api = "Quorvel/api/";

    // Everything an administration write can touch, to show that a refused call changed none of it.
    private static string Snapshot(ServerHarness h) => string.Join("|",
        h.Count("SELECT COUNT(*) FROM user_roles"),
        h.Text("SELECT group_concat(user_id || role_code, ',') FROM (SELECT * FROM user_roles ORDER BY user_id)"),
        h.Text("SELECT group_concat(user_id || cca_code || level, ',') FROM (SELECT * FROM user_cca ORDER BY user_id, cca_code)"),
        h.Text("SELECT group_concat(user_id || group_code, ',') FROM (SELECT * FROM user_group_codes ORDER BY user_id, group_code)"),
        h.Text("SELECT group_concat(id || ':' || COALESCE(manager_id, 0), ',') FROM (SELECT * FROM employees ORDER BY id)"),
        h.Text("SELECT group_concat(id || ':' || COALESCE(manager_id, 0), ',') FROM (SELECT * FROM resignation_requests ORDER BY id)"),
        h.Text("SELECT group_concat(id || ':' || COALESCE(employee_id, 0), ',') FROM (SELECT * FROM domain_users ORDER BY id)"));

    /// <summary>
    /// The rows run in this order against one server, so later ones meet the effects of earlier
    /// ones: the last two ask for the same move from manager3 to manager7, and the second finds it
    /// already made. %3B is the escaped semicolon that ends a code. A new administration write
    /// under the Api prefix belongs here, so that both the refusal and the permission test cover
    /// it.
    /// </summary>
    private static readonly (string Path, (string, string)[] Form)[] Writes =
    [
        ("InsertUserUsingProgram?findPost=staff6&findPos=3", []),
        ("UpdateUserUsingProgram?findPost=4&findPos=viewer5", []),
        ("UpdateUserUsingProgram?findPost=4&findPos=manager3", []),
        ("DeleteGroupCode?findPost=CCA-IT01%3B&findPos=manager3&findPo=x", []),
        ("MappingGroupCode?findPost=GRP-KINHDOANH%3B&findPos=staff6", []),
        ("UpdateChangeUserManager?findPost=manager7&findPos=manager3", [("userdomainoldPost", "manager3"), ("userdomainnewPost", "manager7")]),
        ("UpdateChangeUserManager2?findPost=manager7&findPos=manager3", [("userdomainoldPost", "manager3"), ("userdomainnewPost", "manager7")]),
    ];

    /// <summary>
    /// An empty form array selects a post with no body, which is a different request from a form
    /// post; the two change-of-manager rows carry their user names in a form as well as in the
    /// query.
    /// </summary>
    private static Task<Answer> PostAsync(WireClient c, string path, (string, string)[] form) =>
        form.Length == 0 ? c.PostEmptyAsync(Api + path) : c.PostFormAsync(Api + path, form);

    /// <summary>
    /// "none" stands beside the signed-in accounts because a caller without a login must get the
    /// same 403 as one with the wrong role.
    /// </summary>
    [Theory]
    [InlineData("domain:hr2")]
    [InlineData("domain:manager3")]
    [InlineData("domain:viewer5")]
    [InlineData("domain:staff6")]
    [InlineData("none")]
    public async Task Only_roles_1_and_4_may_write_and_a_refused_write_changes_nothing(string login)
    {
        await using var h = await ServerHarness.StartAsync();
        using var client = await h.SignedInAsync(login);
        // Taken after signing in and before the first write, so whatever the harness or the login
        // stores cannot show up as a change.
        var before = Snapshot(h);
        foreach (var (path, form) in Writes)
            Assert.True((await PostAsync(client, path, form)).Status == HttpStatusCode.Forbidden, path);
        // The account link lives under scripts/ rather than the Api prefix, so it cannot be a row
        // of Writes and is tried by itself before the final comparison.
        var link = await client.PostFormAsync("scripts/InsertUserdomainMeeping.php", ("userdomainPost", "staff6"), ("ccacodePost", "X"));
        Assert.Equal(HttpStatusCode.Forbidden, link.Status);
        Assert.Equal(before, Snapshot(h));
    }

    [Theory]
    [InlineData("domain:admin4")]
    [InlineData("domain:filer1")]
    public async Task Roles_1_and_4_administer(string login)
    {
        await using var h = await ServerHarness.StartAsync();
        using var client = await h.SignedInAsync(login);
        // A 200 alone does not prove that a write took effect, since a mapping for an unknown user
        // also answers 200 with "0". This loop therefore settles permission, and the role query
        // after it confirms one stored result.
        foreach (var (path, form) in Writes)
        {
            var answer = await PostAsync(client, path, form);
            Assert.True(answer.Status == HttpStatusCode.OK, $"{path}: {answer.Status} {answer.Text}");
        }
        // The first row of Writes inserted staff6 with findPos=3, a zero-based position, so the
        // stored level is 3 + 1 = 4.
        Assert.Equal("4", h.Text("SELECT r.role_code FROM user_roles r JOIN domain_users u ON u.id = r.user_id WHERE u.user_key = 'staff6'"));
    }

    /// <summary>
    /// Returns the raw JSON, so a user without a level gives "[]" and one with level 3 gives
    /// [{"roleid":"3"}].
    /// </summary>
    private static async Task<string> LevelAsync(WireClient c, string user) =>
        (await c.PostEmptyAsync(Api + "SeachRoleAd?findPost=" + Uri.EscapeDataString(user))).Text;

    /// <summary>
    /// The cases share one server, and the third expected column is the level after the call. The
    /// refused rows expect "3" because the last accepted update left it there; reordering the rows
    /// breaks those expectations. The two calls also take their arguments the other way round: the
    /// insert has the user in findPost, the update has the user in findPos.
    /// </summary>
    [Fact]
    public async Task Levels_are_an_insert_or_update_of_1_to_6()
    {
        await using var h = await ServerHarness.StartAsync();
        using var admin = await h.SignedInAsync("domain:admin4");
        // staff6 must start without a level, so that the first case is a true insert and the
        // second, findPos=1 giving level 2, shows an insert overwriting an existing one.
        Assert.Equal("[]", await LevelAsync(admin, "staff6"));
        Assert.Equal("[{\"roleid\":\"3\"}]", await LevelAsync(admin, "manager3"));

        // The insert carries the drop-down's position, the update the level itself.
        var cases = new (string Call, string Answer, string Level)[]
        {
            ("InsertUserUsingProgram?findPost=staff6&findPos=5", "Everything ok", "6"),
            ("InsertUserUsingProgram?findPost=staff6&findPos=1", "Everything ok", "2"),
            ("UpdateUserUsingProgram?findPost=3&findPos=staff6", "Everything ok", "3"),
            ("UpdateUserUsingProgram?findPost=7&findPos=staff6", "Level must be 1 to 6", "3"),
            ("UpdateUserUsingProgram?findPost=0&findPos=staff6", "Level must be 1 to 6", "3"),
            ("InsertUserUsingProgram?findPost=staff6&findPos=6", "Level must be 1 to 6", "3"),
            ("InsertUserUsingProgram?findPost=staff6&findPos=-1", "Level must be 1 to 6", "3"),
            ("UpdateUserUsingProgram?findPost=x&findPos=staff6", "Level must be 1 to 6", "3"),
        };
        // The level is read back after refusals too. Position 6 would become level 7 and position
        // -1 level 0, both outside 1 to 6, so the stored level must stay as it was.
        foreach (var (call, expected, level) in cases)
        {
            Assert.Equal(expected, Unwrap((await admin.PostEmptyAsync(Api + call)).Text));
            Assert.Equal($"[{{\"roleid\":\"{level}\"}}]", await LevelAsync(admin, "staff6"));
        }
        // Counted after the cases, because the first insert added a row for staff6; from here an
        // unknown user must add none.
        var roles = h.Count("SELECT COUNT(*) FROM user_roles");
        Assert.Equal("Unknown user", Unwrap((await admin.PostEmptyAsync(Api + "UpdateUserUsingProgram?findPost=2&findPos=nobody")).Text));
        Assert.Equal("Unknown user", Unwrap((await admin.PostEmptyAsync(Api + "InsertUserUsingProgram?findPost=nobody&findPos=2")).Text));
        Assert.Equal(roles, h.Count("SELECT COUNT(*) FROM user_roles"));
    }

    /// <summary>
    /// The array keeps the order of the answer, so the exact comparisons in the tests also pin the
    /// order of the codes.
    /// </summary>
    private static async Task<string[]> CodeListAsync(WireClient c, string user) =>
        Values((await c.PostFormAsync(Api + "ADSeachMappingCCA?findPost=" + Uri.EscapeDataString(user), ("usernamePost", user))).Text, "CC:");

    /// <summary>
    /// Sends the same mapping twice, first as a form post without fields and then with an empty
    /// body, and returns the second answer. The count returned therefore comes from a repeat: it
    /// must tell how many known codes were named, not how many rows were newly added. An unknown
    /// user or code still has to answer 200 in the first call.
    /// </summary>
    private static async Task<string> MapAsync(WireClient c, string codes, string user)
    {
        var path = Api + "MappingGroupCode?findPost=" + Uri.EscapeDataString(codes) + "&findPos=" + Uri.EscapeDataString(user);
        Assert.Equal(HttpStatusCode.OK, (await c.PostFormAsync(path)).Status);
        return Unwrap((await c.PostEmptyAsync(path)).Text);
    }

    [Fact]
    public async Task A_group_mapping_pair_is_idempotent_and_shows_in_the_code_list()
    {
        await using var h = await ServerHarness.StartAsync();
        using var admin = await h.SignedInAsync("domain:admin4");
        // Checks the starting point, without which the later lists could pass on seeded data.
        Assert.DoesNotContain("GRP-KINHDOANH", await CodeListAsync(admin, "staff6"));
        // Duplicates count once, unknown codes are skipped; the blocking call after the form call answers the same.
        Assert.Equal("2", await MapAsync(admin, "GRP-KINHDOANH;GRP-KINHDOANH;NOPE;GRP-SANXUAT;", "staff6"));
        // By now the pairs have been sent in two calls already; the answer is still 2, and the row
        // count below shows that no duplicates were stored.
        Assert.Equal("2", await MapAsync(admin, "GRP-KINHDOANH;GRP-SANXUAT;", "staff6"));
        Assert.Equal(2, h.Count("SELECT COUNT(*) FROM user_group_codes g JOIN domain_users u ON u.id = g.user_id WHERE u.user_key = 'staff6'"));
        Assert.Equal(["GRP-KINHDOANH", "GRP-SANXUAT"], await CodeListAsync(admin, "staff6"));
        Assert.Equal("0", await MapAsync(admin, "NOPE;", "staff6"));
        Assert.Equal("0", await MapAsync(admin, "GRP-SANXUAT;", "nobody"));
        // The mapped group code's members are now in the user's scope.
        var json = (await admin.PostBytesAsync(Api + "ADSeachMappingCCA_1_?findPost=staff6", "'staff6'"u8.ToArray(), "application/json")).Text;
        // The body above is the name in single quotes, which is no valid JSON, so it goes out as
        // raw bytes under a JSON content type.
        Assert.Equal("[{\"CCA_Code\":\"GRP-KINHDOANH\"},{\"CCA_Code\":\"GRP-SANXUAT\"}]", json);
    }

    [Fact]
    public async Task A_delete_removes_the_named_codes_from_the_chosen_user_only()
    {
        await using var h = await ServerHarness.StartAsync();
        using var admin = await h.SignedInAsync("domain:admin4");
        // Gives staff6 a code that the delete will name for manager3, so a delete that forgot to
        // filter by user would be caught.
        Assert.Equal("1", await MapAsync(admin, "GRP-SANXUAT;", "staff6"));
        var manager7 = await CodeListAsync(admin, "manager7");
        var thu = await CodeListAsync(admin, "thư.nguyễn");
        // Guards the later comparison: had this user not held the code, an unchanged list would
        // prove nothing.
        Assert.Contains("GRP-SANXUAT", thu);

        var delete = await admin.PostEmptyAsync(Api + "DeleteGroupCode?findPost=" + Uri.EscapeDataString("GRP-SANXUAT;CCA-IT01;CCA-KD01;")
            + "&findPos=manager3&findPo=" + Uri.EscapeDataString("24/12/2026 10:00:00"));
        Assert.Equal("Everything ok", Unwrap(delete.Text));
        // Three codes were named and CCA-KD02 was not, so it alone remains.
        Assert.Equal(["CCA-KD02"], await CodeListAsync(admin, "manager3"));
        Assert.Equal(manager7, await CodeListAsync(admin, "manager7"));
        Assert.Equal(thu, await CodeListAsync(admin, "thư.nguyễn"));
        Assert.Equal(["GRP-SANXUAT"], await CodeListAsync(admin, "staff6"));

        // CCA-IT01 is already gone, so a delete that finds nothing must not report success. The
        // next call leaves out findPos and must get a 400 instead of a delete without a user; the
        // last assertion shows that neither call touched CCA-KD02.
        var again = await admin.PostEmptyAsync(Api + "DeleteGroupCode?findPost=CCA-IT01%3B&findPos=manager3&findPo=x");
        Assert.NotEqual("Everything ok", Unwrap(again.Text));
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.PostEmptyAsync(Api + "DeleteGroupCode?findPost=CCA-KD02%3B&findPo=x")).Status);
        Assert.Equal(["CCA-KD02"], await CodeListAsync(admin, "manager3"));
    }

    private static (string, string)[] ChangeForm(string oldUser, string newUser) =>
        [("userdomainoldPost", oldUser), ("userdomainnewPost", newUser)];

    /// <summary>
    /// The new manager goes in findPost and the old one in findPos, and the form repeats both. The
    /// endpoint refuses a query and form that disagree, so both are built from the same arguments
    /// here.
    /// </summary>
    private static Task<Answer> ChangeAsync(WireClient c, string twin, string oldUser, string newUser) =>
        c.PostFormAsync(Api + twin + "?findPost=" + Uri.EscapeDataString(newUser) + "&findPos=" + Uri.EscapeDataString(oldUser), ChangeForm(oldUser, newUser));

    /// <summary>
    /// Signs in as the manager on a client of its own, which leaves the administrator's session
    /// alone, and reads the requests listed for that manager.
    /// </summary>
    private static async Task<string[]> InboxAsync(ServerHarness h, string manager)
    {
        using var c = await h.SignedInAsync("domain:" + manager);
        return Values((await c.PostFormAsync(Api + "HRApproved?findPost=" + manager, ("usernamePost", manager))).Text, "Us:");
    }

    [Fact]
    public async Task The_change_of_manager_moves_staff_codes_and_waiting_requests_at_once_under_two_concurrent_calls()
    {
        await using var h = await ServerHarness.StartAsync();
        using var admin = await h.SignedInAsync("domain:admin4");
        // manager7 reports to manager3 for this test: the move must not make them their own manager.
        h.Execute("""
            UPDATE employees SET manager_id = (SELECT employee_id FROM domain_users WHERE user_key = 'manager3')
            WHERE id = (SELECT employee_id FROM domain_users WHERE user_key = 'manager7')
            """);
        // Both inboxes are read before the move, because the new manager must end up with the
        // union of the two.
        var moving = await InboxAsync(h, "manager3");
        var kept = await InboxAsync(h, "manager7");
        Assert.NotEmpty(moving);
        // This count includes manager7, placed under manager3 above. The later check for more than
        // 1 thus makes sure that at least one other employee had to move.
        var staff = h.Count("SELECT COUNT(*) FROM employees WHERE manager_id = (SELECT employee_id FROM domain_users WHERE user_key = 'manager3')");

        // Both calls are started before either is awaited, so they can overlap on the server.
        // Whichever comes second may find nothing left to move and must still answer "Everything
        // ok".
        var answers = await Task.WhenAll(
            ChangeAsync(admin, "UpdateChangeUserManager", "manager3", "manager7"),
            ChangeAsync(admin, "UpdateChangeUserManager2", "manager3", "manager7"));
        Assert.All(answers, a => Assert.Equal("Everything ok", Unwrap(a.Text)));

        Assert.Empty(await InboxAsync(h, "manager3"));
        // Sorted on both sides because the order after merging is not part of the rule. Concat
        // keeps duplicates, so a request lost or listed twice makes the comparison fail.
        Assert.Equal(moving.Concat(kept).Order(StringComparer.Ordinal), (await InboxAsync(h, "manager7")).Order(StringComparer.Ordinal));
        Assert.Equal(0, h.Count("SELECT COUNT(*) FROM employees WHERE manager_id = (SELECT employee_id FROM domain_users WHERE user_key = 'manager3') AND id <> (SELECT employee_id FROM domain_users WHERE user_key = 'manager7')"));
        // manager7 is the one exception: still under manager3, neither moved under themselves nor
        // left without a manager.
        Assert.Equal(1, h.Count("SELECT COUNT(*) FROM employees e JOIN domain_users u ON u.employee_id = e.id WHERE u.user_key = 'manager7' AND e.manager_id = (SELECT employee_id FROM domain_users WHERE user_key = 'manager3')"));
        Assert.True(staff > 1);
        Assert.Equal(0, h.Count("SELECT COUNT(*) FROM user_cca m JOIN domain_users u ON u.id = m.user_id WHERE u.user_key = 'manager3' AND m.level = 1"));
        // Exactly one row for a code shows that the two overlapping calls did not both insert it.
        foreach (var code in new[] { "CCA-IT01", "CCA-KD01", "CCA-KD02" })
            Assert.Equal(1, h.Count("SELECT COUNT(*) FROM user_cca m JOIN domain_users u ON u.id = m.user_id WHERE u.user_key = 'manager7' AND m.cca_code = @C AND m.level = 1", ("@C", code)));
        // The manager_id of a request is matched with the id of a domain user, whereas that of an
        // employee is matched with an employee id. Mixing the two up would make these queries
        // count the wrong rows.
        Assert.Equal(0, h.Count("SELECT COUNT(*) FROM resignation_requests WHERE status = 'waiting_manager' AND manager_id = (SELECT id FROM domain_users WHERE user_key = 'manager3')"));

        // The twin alone, again: answered the same, nothing more changes.
        var after = Snapshot(h);
        Assert.Equal("Everything ok", Unwrap((await ChangeAsync(admin, "UpdateChangeUserManager2", "manager3", "manager7")).Text));
        Assert.Equal(after, Snapshot(h));
    }

    [Fact]
    public async Task A_change_of_manager_that_cannot_be_made_is_refused_with_nothing_changed()
    {
        await using var h = await ServerHarness.StartAsync();
        // Added before the snapshot, so the new account is not taken for a change. It gives the
        // last pair below a new manager who exists as an account but has no employee to report to.
        h.AddDomainUser("noemployee", ServerHarness.Password, "3");
        using var admin = await h.SignedInAsync("domain:admin4");
        var before = Snapshot(h);
        // In turn: the same manager in other letter case, an unknown new manager, an unknown old
        // manager, and a new manager without an employee.
        foreach (var (oldUser, newUser) in new[] { ("manager3", "MANAGER3"), ("manager3", "nobody"), ("nobody", "manager7"), ("manager3", "noemployee") })
            Assert.NotEqual("Everything ok", Unwrap((await ChangeAsync(admin, "UpdateChangeUserManager", oldUser, newUser)).Text));
        // The query names manager3 as the old manager and the form names hr2; the contradiction is
        // a 400, not a choice of one over the other.
        var mismatched = await admin.PostFormAsync(Api + "UpdateChangeUserManager?findPost=manager7&findPos=manager3", ChangeForm("hr2", "manager7"));
        Assert.Equal(HttpStatusCode.BadRequest, mismatched.Status);
        Assert.Equal(before, Snapshot(h));
    }

    [Fact]
    public async Task The_insertion_links_an_account_to_an_unlinked_employee_only()
    {
        await using var h = await ServerHarness.StartAsync();
        h.AddDomainUser("newbie", ServerHarness.Password);
        using var admin = await h.SignedInAsync("domain:admin4");
        // The staff code of an employee who already has an account, which makes it a valid code
        // that must nevertheless be refused at first.
        var code = h.Text("SELECT e.staff_code FROM employees e JOIN domain_users u ON u.employee_id = e.id WHERE u.user_key = 'staff6'")!;
        async Task<string> LinkAsync(string user, string staffCode) =>
            (await admin.PostFormAsync("scripts/InsertUserdomainMeeping.php", ("userdomainPost", user), ("ccacodePost", staffCode))).Text;

        var before = Snapshot(h);
        // The four refusals are an employee already linked, an unknown code, an unknown account
        // and an empty code. They share one answer text, so the snapshot is what shows that
        // nothing was written.
        Assert.Equal("there was an error", await LinkAsync("newbie", code));
        Assert.Equal("there was an error", await LinkAsync("newbie", "NO-SUCH-CODE"));
        Assert.Equal("there was an error", await LinkAsync("nobody", code));
        Assert.Equal("there was an error", await LinkAsync("newbie", ""));
        Assert.Equal(before, Snapshot(h));

        // Frees the employee, after which the very call refused first must succeed; the missing
        // link is the one thing that differs.
        h.Execute("UPDATE domain_users SET employee_id = NULL WHERE user_key = 'staff6'");
        var answer = await LinkAsync("newbie", code);
        // The wording of a success is left open, so the test rules out an empty answer and the
        // error text, then lets the database prove the link.
        Assert.False(answer is "" or "there was an error", answer);
        Assert.Equal(code, h.Text("SELECT e.staff_code FROM employees e JOIN domain_users u ON u.employee_id = e.id WHERE u.user_key = 'newbie'"));
    }
}
