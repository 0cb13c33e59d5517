/*
 * Tests the domain login over HTTP: which credentials pass, what the session cookie looks like,
 * and how names and passwords survive a client that sends its body as ASCII. The tests log in
 * through a WireClient, which keeps the cookie, and then use a role lookup to see whether the
 * session works. Some replay an old cookie from a second client or look straight into the
 * database. The server is shared by the whole class, so tests that add accounts give them random
 * names.
 */
using System.Net;
using System.Text;

namespace Quorvel.Server.Tests;

public sealed class SignInTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    [Fact]
    public async Task Health_answers_ok()
    {
        using var client = H.NewClient();
        var answer = await client.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("ok", answer.Text);
    }

    /// <summary>
    /// Case and surrounding spaces in the user name are forgiven, while an empty name or password
    /// is refused. A refusal still has status OK; only the word in the body differs.
    /// </summary>
    [Theory]
    [InlineData("filer1", ServerHarness.Password, "true")]
    [InlineData("FILER1", ServerHarness.Password, "true")]
    [InlineData("  manager3 ", ServerHarness.Password, "true")]
    [InlineData("staff6", ServerHarness.Password, "true")]
    [InlineData("filer1", "quorvel-demo-2026", "false")]
    [InlineData("filer1", "", "false")]
    [InlineData("", ServerHarness.Password, "false")]
    [InlineData("nobody", ServerHarness.Password, "false")]
    // Staff without a password of their own cannot log in.
    [InlineData("trang.pt", "", "false")]
    [InlineData("trang.pt", ServerHarness.Password, "false")]
    // A game account is no domain account.
    [InlineData("player01", ServerHarness.Password, "false")]
    public async Task Domain_check_answers_true_only_for_good_credentials(string user, string password, string expected)
    {
        using var client = H.NewClient();
        var answer = await client.DomainLoginAsync(user, password);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(expected, answer.Text);
        // The cookie must agree with the word: set on "true" and absent on "false".
        Assert.Equal(expected == "true", client.SessionCookie is not null);
    }

    [Fact]
    public async Task Domain_check_is_served_under_the_test_web_api_too()
    {
        using var client = H.NewClient();
        // Both the login and the lookup go through the other prefix, so the session is shown to
        // work there from start to end.
        Assert.Equal("true", (await client.DomainLoginAsync("hr2", ServerHarness.Password, "TestQuorvel/api/")).Text);
        Assert.Equal("[{\"roleid\":\"2\"}]", (await client.RoleLookupAsync("hr2", "TestQuorvel/api/")).Text);
    }

    [Fact]
    public async Task Session_cookie_is_http_only_strict_and_site_wide()
    {
        using var client = H.NewClient();
        var answer = await client.DomainLoginAsync("filer1", ServerHarness.Password);
        var header = Assert.Single(answer.Message.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith("quorvel_session=", header, StringComparison.Ordinal);
        Assert.Contains("httponly", header, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", header, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/", header, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Vietnamese_user_name_sent_as_ascii_question_marks_still_logs_in()
    {
        using var client = H.NewClient();
        // The client encodes the record as ASCII: "thư.nguyễn" arrives as "th?.nguy?n".
        var sent = await client.PostJsonAsync("Quorvel/api/CheckUserDomain/User",
            WireClient.UserDomain("thư.nguyễn", ServerHarness.Password), Encoding.ASCII);
        Assert.Equal("true", sent.Text);
        // The role lookup carries the name percent-encoded in UTF-8, intact.
        Assert.Equal("[{\"roleid\":\"2\"}]", (await client.RoleLookupAsync("thư.nguyễn")).Text);
    }

    /// <summary>
    /// ASCII encoding turns each letter outside its range into one question mark, so "trâm" and
    /// "trầm" both arrive as "tr?m". With both accounts present the match is ambiguous and must
    /// fail; with one it succeeds.
    /// </summary>
    [Theory]
    // Two accounts that the ASCII body cannot tell apart: neither logs in through it.
    [InlineData("trâm.ascii", "trầm.ascii", "tr?m.ascii", "false")]
    [InlineData("trâm.ascii", null, "tr?m.ascii", "true")]
    // Letters folded to plain letters are not the question marks the body carries.
    [InlineData("lực.ascii", null, "luc.ascii", "false")]
    [InlineData("lực.ascii", null, "l?c.ascii", "true")]
    public async Task Ascii_forms_of_names_match_one_account_or_none(string account, string? twin, string sentName, string expected)
    {
        // Six random characters keep these accounts apart from those of other rows on the shared
        // server. Without them the twin of the first row would also make the second row ambiguous.
        var suffix = Guid.NewGuid().ToString("N")[..6];
        H.AddDomainUser(account + suffix, ServerHarness.Password, "5");
        if (twin is not null) H.AddDomainUser(twin + suffix, ServerHarness.Password, "5");
        using var client = H.NewClient();
        Assert.Equal(expected, (await client.DomainLoginAsync(sentName + suffix, ServerHarness.Password)).Text);
    }

    [Fact]
    public async Task Password_with_vietnamese_letters_is_checked_in_the_form_each_channel_carries()
    {
        var name = "matkhau" + Guid.NewGuid().ToString("N")[..6];
        // Two letters lie outside ASCII, so the ASCII body carries two question marks in their
        // place. The password has to be accepted in that form there, and only in its true form on
        // the UTF-8 channel.
        const string password = "Mật-khẩu-2026";
        H.AddDomainUser(name, password, "5");
        using var client = H.NewClient();
        // ASCII body: "M?t-kh?u-2026".
        Assert.Equal("true", (await client.DomainLoginAsync(name, password)).Text);
        // Plain letters in place of the accented ones are a different password, even on the
        // channel that loses the accents.
        Assert.Equal("false", (await client.DomainLoginAsync(name, "Mat-khau-2026")).Text);
        // The legacy form is UTF-8: only the real letters pass.
        Assert.Equal("login success", (await client.PostFormAsync("scripts/LoginUser.php",
            ("usernamePost", name), ("passwordPost", password))).Text);
        // The question mark form belongs to the ASCII body alone; accepted here, it would be a
        // second password for the account.
        Assert.Equal("login failed", (await client.PostFormAsync("scripts/LoginUser.php",
            ("usernamePost", name), ("passwordPost", "M?t-kh?u-2026"))).Text);
    }

    [Fact]
    public async Task A_new_login_ends_the_session_the_client_came_with()
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync("filer1", ServerHarness.Password);
        var first = client.SessionCookie!;
        await client.DomainLoginAsync("filer1", ServerHarness.Password);
        Assert.NotEqual(first, client.SessionCookie);

        // A separate client is needed because the first one now holds the new cookie. The old
        // value, sent alone, must be refused.
        using var stale = H.NewClient();
        stale.Cookies.Add(stale.BaseAddress, new Cookie("quorvel_session", first));
        Assert.Equal(HttpStatusCode.Forbidden, (await stale.RoleLookupAsync("filer1")).Status);
    }

    [Fact]
    public async Task Sessions_are_stored_only_as_hashes()
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync("viewer5", ServerHarness.Password);
        // Searches the hash column for the raw cookie value, which must not be found there.
        Assert.Equal(0, H.Count("SELECT COUNT(*) FROM sessions WHERE token_hash = $t", ("$t", client.SessionCookie!)));
        // Shows that a session row for this user exists; without it, the zero above would also
        // hold for an empty table. Other tests may add sessions, hence more than zero and not
        // exactly one.
        Assert.True(H.Count("SELECT COUNT(*) FROM sessions s JOIN domain_users u ON u.id = s.user_id WHERE u.user_name = 'viewer5'") > 0);
    }
}
