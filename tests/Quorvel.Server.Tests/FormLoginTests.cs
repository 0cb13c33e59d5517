/*
 * Checks the two form-posted logins, the legacy script and the test server's script, against a
 * running server. The tests share one DemoServer through the class fixture, so the accounts they
 * sign in with must already exist there. Each test makes its own WireClient, whose empty cookie
 * jar lets the presence of a session cookie prove whether that login opened a session. The last
 * test starts a second server because it needs a different setting.
 */
using System.Net;

namespace Quorvel.Server.Tests;

public sealed class FormLoginTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    private static Task<Answer> Legacy(WireClient c, string user, string password) =>
        c.PostFormAsync("scripts/LoginUser.php", ("usernamePost", user), ("passwordPost", password));

    private static Task<Answer> TestServer(WireClient c, string user, string password) =>
        c.PostFormAsync("testserver/LoginUser.php", ("usernamePost", user), ("passwordPost", password));

    // The client's reading of the test login: split at ";", take piece 0, find "|Ro:".
    private static string? RoleOfFirstRecord(string answer)
    {
        // Both refusals carry no record, so they map to null, which the theory rows use as the
        // expected role.
        if (answer is "" or "not found") return null;
        var record = answer.Split(';')[0];
        // Adding 4 skips the marker itself: "Us:admintest|Na:X|Ro:4|" leaves "4|", and the next
        // split gives "4".
        var rest = record[(record.IndexOf("|Ro:", StringComparison.Ordinal) + 4)..];
        return rest.Split('|')[0];
    }

    [Theory]
    [InlineData("filer1", ServerHarness.Password, "login success")]
    [InlineData("staff6", ServerHarness.Password, "login success")]
    [InlineData("thư.nguyễn", ServerHarness.Password, "login success")]
    [InlineData("filer1", "wrong", "login failed")]
    [InlineData("filer1", "", "login failed")]
    [InlineData("", "", "login failed")]
    [InlineData("player01", ServerHarness.Password, "login failed")]
    public async Task Legacy_login_answers_login_success_for_good_credentials(string user, string password, string expected)
    {
        using var client = H.NewClient();
        var answer = await Legacy(client, user, password);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(expected, answer.Text);
        // The cookie must agree with the text in both directions: a refusal that still set a
        // session would fail here.
        Assert.Equal(expected == "login success", client.SessionCookie is not null);
    }

    [Fact]
    public async Task Legacy_login_opens_a_session_for_that_user_only()
    {
        using var client = H.NewClient();
        await Legacy(client, "staff6", ServerHarness.Password);
        // An empty list with a normal answer shows the session may look up its own name; the same
        // call for another name is refused with 403.
        Assert.Equal("[]", (await client.RoleLookupAsync("staff6")).Text);
        Assert.Equal(HttpStatusCode.Forbidden, (await client.RoleLookupAsync("filer1")).Status);
    }

    [Theory]
    [InlineData("admintest", ServerHarness.Password, "4")]
    [InlineData("AdminTest", ServerHarness.Password, "4")]
    [InlineData("admintest", "", null)]
    [InlineData("admintest", "wrong", null)]
    // Only the test account is served by the test server.
    [InlineData("filer1", ServerHarness.Password, null)]
    [InlineData("", "", null)]
    public async Task Test_server_login_answers_the_test_accounts_record_with_its_role(string user, string password, string? role)
    {
        using var client = H.NewClient();
        var answer = await TestServer(client, user, password);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(role, RoleOfFirstRecord(answer.Text));
        if (role is null) Assert.Equal("not found", answer.Text);
        else Assert.Matches(@"^Us:admintest\|Na:[^|;]+\|Ro:4\|;$", answer.Text);
        Assert.Equal(role is not null, client.SessionCookie is not null);
    }

    [Fact]
    public async Task The_test_account_setting_names_the_account_the_test_server_serves()
    {
        // No account is added by hand here, so the setting alone has to make qa.tester available
        // with role 4.
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["TestAccount"] = "qa.tester" });
        using var client = h.NewClient();
        Assert.Equal("not found", (await TestServer(client, "admintest", ServerHarness.Password)).Text);
        var answer = await TestServer(client, "qa.tester", ServerHarness.Password);
        Assert.Equal("4", RoleOfFirstRecord(answer.Text));
        // This lookup relies on the session cookie that the successful login just above left in
        // the client.
        Assert.Equal("[{\"roleid\":\"4\"}]", (await client.RoleLookupAsync("qa.tester")).Text);
    }
}
