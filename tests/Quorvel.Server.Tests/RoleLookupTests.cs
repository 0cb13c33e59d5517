/*
 * Exercises the role lookup over HTTP and pins its status codes and its exact body. Each test
 * opens a client, signs in through the domain login where it needs a session, and then asks for
 * the role of some user name. The tests share one server through the class fixture, so those that
 * change data limit themselves to the sessions of one user or to an account made for the test.
 * Where a refusal is expected, the session state is set up so that only one cause for it remains.
 */
using System.Net;
using System.Text.Json;

namespace Quorvel.Server.Tests;

public sealed class RoleLookupTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    /// <summary>
    /// For example, [{"roleid":"2"},{"roleid":"3"}] gives "3". Text that is not JSON, or JSON that
    /// is not an array, throws, so a malformed answer fails the test instead of passing as no role.
    /// </summary>
    private static string? LastRole(string answer)
    {
        // The client's reading: "", "not found" and "[]" mean no role record; otherwise the last element wins.
        if (answer is "" or "not found" or "[]") return null;
        using var doc = JsonDocument.Parse(answer);
        return doc.RootElement.EnumerateArray().Last().GetProperty("roleid").GetString();
    }

    [Theory]
    [InlineData("filer1", "1")]
    [InlineData("hr2", "2")]
    [InlineData("manager3", "3")]
    [InlineData("admin4", "4")]
    [InlineData("viewer5", "5")]
    [InlineData("manager7", "3")]
    [InlineData("staff6", null)]
    public async Task Each_demo_account_reads_its_own_role(string user, string? role)
    {
        using var client = H.NewClient();
        Assert.Equal("true", (await client.DomainLoginAsync(user, ServerHarness.Password)).Text);
        var answer = await client.RoleLookupAsync(user);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(role, LastRole(answer.Text));
        // LastRole turns three different texts into null, so this pins which of them the server
        // sends.
        if (role is null) Assert.Equal("[]", answer.Text);
    }

    [Fact]
    public async Task Without_a_session_the_lookup_is_forbidden()
    {
        using var client = H.NewClient();
        var answer = await client.RoleLookupAsync("filer1");
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        // The status alone would not show a refusal whose body still carried the role.
        Assert.DoesNotContain("roleid", answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failed_login_opens_no_session()
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync("filer1", "wrong");
        Assert.Equal(HttpStatusCode.Forbidden, (await client.RoleLookupAsync("filer1")).Status);
    }

    [Theory]
    [InlineData("filer1", "hr2")]
    [InlineData("admin4", "manager3")]
    [InlineData("staff6", "admin4")]
    public async Task A_session_may_not_read_another_users_role(string signedIn, string other)
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync(signedIn, ServerHarness.Password);
        var answer = await client.RoleLookupAsync(other);
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.DoesNotContain("roleid", answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_user_in_the_query_is_compared_like_a_login_name()
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync("manager3", ServerHarness.Password);
        // The session belongs to "manager3" and the query asks for "Manager3", so a case-sensitive
        // comparison would answer Forbidden here.
        Assert.Equal("[{\"roleid\":\"3\"}]", (await client.RoleLookupAsync("Manager3")).Text);
    }

    [Fact]
    public async Task A_lookup_without_findPost_is_a_bad_request()
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync("filer1", ServerHarness.Password);
        // The client signs in first, because without a session the answer would be Forbidden and
        // would say nothing about the missing parameter.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostEmptyAsync("Quorvel/api/PostLoginUsers")).Status);
    }

    [Fact]
    public async Task An_expired_session_is_refused()
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync("hr2", ServerHarness.Password);
        // This success shows that the session worked, so the later refusal can only come from the
        // changed expiry.
        Assert.Equal(HttpStatusCode.OK, (await client.RoleLookupAsync("hr2")).Status);
        using (var c = H.OpenDb())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = """
                UPDATE sessions SET expires_at = '2000-01-01T00:00:00Z'
                WHERE user_id = (SELECT id FROM domain_users WHERE user_key = 'hr2')
                """;
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await client.RoleLookupAsync("hr2")).Status);
    }

    [Fact]
    public async Task The_role_is_read_live_not_frozen_at_login()
    {
        // The random suffix keeps the name unique in the shared database, and a fresh account
        // starts without a role.
        var name = "levelup" + Guid.NewGuid().ToString("N")[..6];
        H.AddDomainUser(name, ServerHarness.Password);
        using var client = H.NewClient();
        await client.DomainLoginAsync(name, ServerHarness.Password);
        Assert.Equal("[]", (await client.RoleLookupAsync(name)).Text);
        using (var c = H.OpenDb())
        using (var cmd = c.CreateCommand())
        {
            // The same client asks again without a new login, so a role remembered in the session
            // would still answer "[]".
            cmd.CommandText = "INSERT INTO user_roles (user_id, role_code, updated_at) SELECT id, '3', 'now' FROM domain_users WHERE user_name = $n";
            cmd.Parameters.AddWithValue("$n", name);
            cmd.ExecuteNonQuery();
        }
        Assert.Equal("[{\"roleid\":\"3\"}]", (await client.RoleLookupAsync(name)).Text);
    }
}
