/*
 * Exercises game sign-up, confirmation by a six-digit code and login over HTTP, and reads the
 * server's database and log for what the answers do not show. The usual path is SignUp, then
 * CodeFromOutbox for the queued code, then Confirm, then Login. Answers are short texts: "1" for
 * success, "0" for a refusal, and "-1" when there is no code left to confirm with. The tests share
 * one server and database, so those that create accounts use Unique names, and expiry is simulated
 * by backdating rows with SQL.
 */
using System.Net;
using System.Text.RegularExpressions;
using Quorvel.Server.Accounts;

namespace Quorvel.Server.Tests;

public sealed partial class GameAccountTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    /// <summary>
    /// Eight hex characters keep names apart in the shared database. The prefix plus suffix must
    /// stay within the 6 to 50 characters a user name may have: "gamer" gives 13.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    private static Task<Answer> SignUp(WireClient c, string user, string password, string mail) =>
        c.PostJsonAsync("Quorvel/api/InsertPomblet", WireClient.UserDomain(user, password, mail: mail));

    /// <summary>
    /// The password stays empty in this request, so confirming depends on the name and the code
    /// alone.
    /// </summary>
    private static Task<Answer> Confirm(WireClient c, string user, string code) =>
        c.PostJsonAsync("Quorvel/api/UpdatePomblet", WireClient.UserDomain(user, confirm: code));

    private static Task<Answer> Login(WireClient c, string user, string password) =>
        c.PostJsonAsync("Quorvel/api/LoginPomblet", WireClient.UserDomain(user, password));

    /// <summary>
    /// The word boundaries demand exactly six digits standing alone: "1234567" gives no match, and
    /// neither do digits joined to letters, such as those in a Unique name.
    /// </summary>
    [GeneratedRegex(@"\b(\d{6})\b")]
    private static partial Regex SixDigits();

    /// <summary>
    /// The highest id is the latest message, so after a repeated sign-up this returns the newest
    /// code. It must run before the code is confirmed or spent, because the body is then redacted
    /// and no longer yields six digits. With no row for the user, Text gives null and Match throws.
    /// </summary>
    private string CodeFromOutbox(string user) =>
        SixDigits().Match(H.Text("""
            SELECT o.body FROM security_code_outbox o JOIN game_accounts g ON g.id = o.game_account_id
            WHERE g.user_name = $u ORDER BY o.id DESC LIMIT 1
            """, ("$u", user))!).Groups[1].Value;

    [Theory]
    [InlineData("player01", ServerHarness.Password, "1")]
    [InlineData("PLAYER01", ServerHarness.Password, "1")]
    [InlineData("player01", "wrong-password", "0")]
    [InlineData("player01", "", "0")]
    [InlineData("nobody-here", ServerHarness.Password, "0")]
    // Domain accounts are not game accounts.
    [InlineData("filer1", ServerHarness.Password, "0")]
    public async Task Game_login_answers_1_only_for_a_confirmed_account_and_its_password(string user, string password, string expected)
    {
        using var client = H.NewClient();
        var answer = await Login(client, user, password);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(expected, answer.Text);
        // Even a successful game login sets no session cookie, unlike the domain logins.
        Assert.Null(client.SessionCookie);
    }

    /// <summary>
    /// Each row breaks one rule while the other values stay acceptable: a name of 5 or 51
    /// characters, a name with a space, a password of 5 characters, then the malformed mails.
    /// </summary>
    [Theory]
    [InlineData("short", "good-password", "ok@quorvel.example")]
    [InlineData("fifty-one-characters-long-user-name-is-refused-xyzw", "good-password", "ok@quorvel.example")]
    [InlineData("has space", "good-password", "ok@quorvel.example")]
    [InlineData("good-user", "12345", "ok@quorvel.example")]
    [InlineData("good-user", "good-password", "@quorvel.example")]
    [InlineData("good-user", "good-password", "not-a-mail")]
    [InlineData("good-user", "good-password", "two@@quorvel.example")]
    [InlineData("good-user", "good-password", "")]
    // Taken: an existing game account, a domain account, an existing mail.
    [InlineData("player01", "good-password", "fresh@quorvel.example")]
    [InlineData("manager3", "good-password", "fresh2@quorvel.example")]
    [InlineData("good-user", "good-password", "player01@quorvel.example")]
    public async Task Sign_up_answers_0_for_invalid_or_taken_names_and_mails(string user, string password, string mail)
    {
        using var client = H.NewClient();
        // Whole-table counts are a fair comparison because xUnit runs the tests of one class one
        // after another and this server belongs to the class.
        var accounts = H.Count("SELECT COUNT(*) FROM game_accounts");
        var outbox = H.Count("SELECT COUNT(*) FROM security_code_outbox");
        var answer = await SignUp(client, user, password, mail);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("0", answer.Text);
        Assert.Equal(accounts, H.Count("SELECT COUNT(*) FROM game_accounts"));
        Assert.Equal(outbox, H.Count("SELECT COUNT(*) FROM security_code_outbox"));
    }

    [Fact]
    public async Task Sign_up_confirm_and_login_with_the_code_that_only_the_outbox_and_log_hold()
    {
        using var client = H.NewClient();
        var user = Unique("gamer");
        var mail = user + "@quorvel.example";
        var signUp = await SignUp(client, user, "secret-pass", mail);
        Assert.Equal("1", signUp.Text);
        var code = CodeFromOutbox(user);
        Assert.Matches("^[0-9]{6}$", code);
        // Searches the response headers as well as the body, so a code leaked through a header
        // also fails the test.
        Assert.DoesNotContain(code, signUp.Text + string.Join("", signUp.Message.Headers.SelectMany(x => x.Value)), StringComparison.Ordinal);
        // Name and code must stand in the same log line. The shared server keeps the default for
        // Server:LogSecurityCodes, and this assertion depends on that default writing the code.
        Assert.Contains(H.Log.Lines, l => l.Contains(user, StringComparison.Ordinal) && l.Contains(code, StringComparison.Ordinal));
        // Looks for the code as a substring of any stored hash; null means no row matched, so the
        // code is not kept readable inside the hash column.
        Assert.Null(H.Text("SELECT code_hash FROM game_accounts WHERE code_hash LIKE $c", ("$c", "%" + code + "%")));

        // The password is right but the account is unconfirmed, so login still refuses.
        Assert.Equal("0", (await Login(client, user, "secret-pass")).Text);
        // The generated code could happen to equal the fixed guess, so a second value stands by to
        // keep the guess wrong.
        var wrong = code == "000000" ? "000001" : "000000";
        var refused = await Confirm(client, user, wrong);
        Assert.Equal("0", refused.Text);
        var confirmed = await Confirm(client, user, code);
        Assert.Equal("1", confirmed.Text);
        Assert.DoesNotContain(code, refused.Text + confirmed.Text, StringComparison.Ordinal);
        Assert.Equal("1", (await Login(client, user, "secret-pass")).Text);
        // Confirming again with the same code does it once, and says so.
        Assert.Equal("1", (await Confirm(client, user, code)).Text);
        Assert.Equal(1, H.Count("SELECT COUNT(*) FROM game_accounts WHERE user_name = $u", ("$u", user)));
    }

    [Fact]
    public async Task A_second_sign_up_before_confirming_issues_a_new_code_for_the_same_account()
    {
        using var client = H.NewClient();
        var user = Unique("again");
        var mail = user + "@quorvel.example";
        Assert.Equal("1", (await SignUp(client, user, "first-pass", mail)).Text);
        var first = CodeFromOutbox(user);
        Assert.Equal("1", (await SignUp(client, user, "second-pass", mail)).Text);
        var second = CodeFromOutbox(user);
        Assert.Equal(1, H.Count("SELECT COUNT(*) FROM game_accounts WHERE user_name = $u", ("$u", user)));
        // Two random codes can coincide, and then the first would rightly confirm, so the check is
        // skipped. Otherwise it costs one wrong try, which leaves the second code usable.
        if (first != second) Assert.Equal("0", (await Confirm(client, user, first)).Text);
        Assert.Equal("1", (await Confirm(client, user, second)).Text);
        // The second sign-up replaced the password as well as the code: "second-pass" works and
        // "first-pass" does not.
        Assert.Equal("1", (await Login(client, user, "second-pass")).Text);
        Assert.Equal("0", (await Login(client, user, "first-pass")).Text);
        // Once confirmed, the name is taken.
        Assert.Equal("0", (await SignUp(client, user, "third-pass", mail)).Text);
    }

    [Fact]
    public async Task Too_many_wrong_codes_void_the_code()
    {
        using var client = H.NewClient();
        var user = Unique("guess");
        await SignUp(client, user, "secret-pass", user + "@quorvel.example");
        var code = CodeFromOutbox(user);
        var wrong = code == "999999" ? "999998" : "999999";
        // The fifth wrong try still answers "0". The void shows on the sixth call, where even the
        // right code gets "-1".
        for (var i = 0; i < 5; i++) Assert.Equal("0", (await Confirm(client, user, wrong)).Text);
        Assert.Equal("-1", (await Confirm(client, user, code)).Text);
        Assert.Equal("0", (await Login(client, user, "secret-pass")).Text);
    }

    [Fact]
    public async Task An_expired_code_no_longer_confirms()
    {
        using var client = H.NewClient();
        var user = Unique("late");
        await SignUp(client, user, "secret-pass", user + "@quorvel.example");
        var code = CodeFromOutbox(user);
        // Moves the expiry into the past instead of waiting. It has to follow the sign-up, which
        // creates the row being changed.
        H.Execute("UPDATE game_accounts SET code_expires_at = '2000-01-01T00:00:00Z' WHERE user_name = $u", ("$u", user));
        Assert.Equal("-1", (await Confirm(client, user, code)).Text);
    }

    /// <summary>
    /// "-1" rather than "0" separates an account with nothing to confirm from a wrong guess at a
    /// live code; an empty name is treated the same way.
    /// </summary>
    [Theory]
    [InlineData("never-signed-up", "123456", "-1")]
    [InlineData("", "123456", "-1")]
    public async Task Confirmation_for_an_unknown_account_answers_minus_1(string user, string code, string expected)
    {
        using var client = H.NewClient();
        Assert.Equal(expected, (await Confirm(client, user, code)).Text);
    }

    [Fact]
    public async Task Passwords_never_reach_the_log()
    {
        using var client = H.NewClient();
        var user = Unique("quiet");
        const string password = "P4ss-that-must-not-be-logged";
        // Covers four entry points: game sign-up, game login, the JSON domain login and the legacy
        // form login. The log belongs to the shared server, so lines from tests that ran earlier
        // are searched too.
        await SignUp(client, user, password, user + "@quorvel.example");
        await Login(client, user, password);
        await client.DomainLoginAsync("filer1", ServerHarness.Password);
        await client.PostFormAsync("scripts/LoginUser.php", ("usernamePost", "hr2"), ("passwordPost", ServerHarness.Password));
        Assert.DoesNotContain(password, H.Log.All, StringComparison.Ordinal);
        Assert.DoesNotContain(ServerHarness.Password, H.Log.All, StringComparison.Ordinal);
    }
    /// <summary>
    /// Counts the user's messages whose body matches a LIKE pattern; a pattern without wildcards
    /// has to match the entire body.
    /// </summary>
    private long Outbox(string user, string like) => H.Count("""
        SELECT COUNT(*) FROM security_code_outbox o JOIN game_accounts g ON g.id = o.game_account_id
        WHERE g.user_name = $u AND o.body LIKE $like
        """, ("$u", user), ("$like", like));

    /// <summary>
    /// Tied to the wording of the message: if the server's text changes, this count falls to 0 and
    /// the checks for 1 fail.
    /// </summary>
    private long CodesInClear(string user) => Outbox(user, "%security code is %");

    [Fact]
    public async Task The_outbox_keeps_a_code_in_the_clear_only_while_it_can_confirm()
    {
        using var client = H.NewClient();
        // Confirmed: redacted.
        var used = Unique("used");
        await SignUp(client, used, "secret-pass", used + "@quorvel.example");
        Assert.Equal(1, CodesInClear(used));
        Assert.Equal("1", (await Confirm(client, used, CodeFromOutbox(used))).Text);
        // The pair reads as clear and redacted. (0, 1) shows that the row stays in the table with
        // its body overwritten, rather than being deleted.
        Assert.Equal((0, 1), (CodesInClear(used), Outbox(used, GameAccounts.RedactedBody)));

        // Replaced by a new sign-up: only the new one stays readable.
        var replaced = Unique("again");
        await SignUp(client, replaced, "secret-pass", replaced + "@quorvel.example");
        await SignUp(client, replaced, "secret-pass", replaced + "@quorvel.example");
        // Two sign-ups leave two rows: the older one redacted, the newer one readable.
        Assert.Equal((1, 1), (CodesInClear(replaced), Outbox(replaced, GameAccounts.RedactedBody)));

        // Spent on five wrong tries.
        var spent = Unique("spent");
        await SignUp(client, spent, "secret-pass", spent + "@quorvel.example");
        var wrong = CodeFromOutbox(spent) == "999999" ? "999998" : "999999";
        for (var i = 0; i < GameAccounts.MaxCodeAttempts; i++) await Confirm(client, spent, wrong);
        Assert.Equal(0, CodesInClear(spent));

        // Expired: redacted by the next sign-up or confirmation of anyone.
        var late = Unique("late");
        await SignUp(client, late, "secret-pass", late + "@quorvel.example");
        // Backdates the message and leaves the account's own code_expires_at alone, so this shows
        // that redaction goes by the outbox row's age.
        H.Execute("""
            UPDATE security_code_outbox SET created_at = '2000-01-01T00:00:00Z'
            WHERE game_account_id = (SELECT id FROM game_accounts WHERE user_name = $u)
            """, ("$u", late));
        // Still readable at this point: passing time changes nothing until a request triggers the
        // clean-up.
        Assert.Equal(1, CodesInClear(late));
        // The name is unknown, yet the request still redacts the expired message of another user.
        await Confirm(client, "someone-else", "123456");
        Assert.Equal(0, CodesInClear(late));
    }

    /// <summary>
    /// Traces the limit of three codes an hour: sign-ups one, two and three answer "1" and the
    /// fourth answers "0". Wrong tries are made against the first two codes and must not free up
    /// further ones.
    /// </summary>
    [Fact]
    public async Task A_spent_code_is_not_reset_by_signing_up_again_and_new_codes_are_limited()
    {
        using var client = H.NewClient();
        var user = Unique("reset");
        var mail = user + "@quorvel.example";
        Assert.Equal("1", (await SignUp(client, user, "secret-pass", mail)).Text);
        var spent = CodeFromOutbox(user);
        var wrong = spent == "999999" ? "999998" : "999999";
        for (var i = 0; i < GameAccounts.MaxCodeAttempts; i++) Assert.Equal("0", (await Confirm(client, user, wrong)).Text);
        Assert.Equal("-1", (await Confirm(client, user, spent)).Text);

        // A new code may be issued; the spent one stays void.
        Assert.Equal("1", (await SignUp(client, user, "secret-pass", mail)).Text);
        var second = CodeFromOutbox(user);
        // Guards against the new code being equal to the spent one; in that case confirming would
        // succeed.
        if (second != spent) Assert.Equal("0", (await Confirm(client, user, spent)).Text);
        Assert.Equal("1", (await SignUp(client, user, "secret-pass", mail)).Text);
        // The third code of the hour was the last one.
        var outbox = H.Count("SELECT COUNT(*) FROM security_code_outbox");
        Assert.Equal("0", (await SignUp(client, user, "secret-pass", mail)).Text);
        // The refused sign-up queues no message, so CodeFromOutbox below still finds the third
        // code, which must remain valid.
        Assert.Equal(outbox, H.Count("SELECT COUNT(*) FROM security_code_outbox"));
        Assert.Equal("1", (await Confirm(client, user, CodeFromOutbox(user))).Text);
    }
    [Fact]
    public async Task Without_the_setting_the_log_names_the_queued_code_but_never_holds_it()
    {
        // Needs its own server because the setting is read from the start-up settings. Passing a
        // data folder also means that the harness does not try to delete one on dispose.
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Server:LogSecurityCodes"] = "false" }, dataDir: ":memory:");
        using var client = h.NewClient();
        var user = Unique("silent");
        Assert.Equal("1", (await SignUp(client, user, "secret-pass", user + "@quorvel.example")).Text);
        // No user filter is needed: the sign-up just made is the latest message on this private
        // server.
        var code = SixDigits().Match(h.Text("SELECT body FROM security_code_outbox ORDER BY id DESC LIMIT 1")!).Value;
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Contains(h.Log.Lines, l => l.Contains(user, StringComparison.Ordinal) && l.Contains("queued in the outbox", StringComparison.Ordinal));
        // Searches the complete log of this server from its start, not just the line found above.
        Assert.DoesNotContain(code, h.Log.All, StringComparison.Ordinal);
    }
}
