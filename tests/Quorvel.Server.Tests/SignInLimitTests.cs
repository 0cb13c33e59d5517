/*
 * Tests the per-minute limits on sign-in tries and the setting that names trusted proxies.
 * SignInLimitTests sends the same scenario through each sign-in call by way of Try, with one limit
 * set low and the other far out of reach, so that a refusal can come from only one of them.
 * ForwardedHeaderTests signs in with forwarded headers and reads the cookie the server sets. Each
 * test starts its own server, because counts left by another test would change the results.
 */
using System.Net;
using System.Text;

namespace Quorvel.Server.Tests;

public sealed class SignInLimitTests
{
    /// <summary>
    /// Settings are passed as text, so the numbers are written in the invariant culture. A null
    /// trustedProxy leaves the server without a trusted proxy.
    /// </summary>
    private static Task<ServerHarness> StartAsync(int perAddress, int perUser, string? trustedProxy = null) =>
        ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Server:SignInPerAddressPerMinute"] = perAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:SignInPerUserPerMinute"] = perUser.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Server:TrustedProxies"] = trustedProxy,
        }, dataDir: ":memory:");

    // Each sign-in call, a try of it, and the word it answers when it refuses (what it answers for a wrong password).
    public static TheoryData<string, string> Calls() => new()
    {
        { "domain check", "false" },
        { "legacy login", "login failed" },
        { "test login", "not found" },
        { "game login", "0" },
        { "game sign-up", "0" },
        { "game confirmation", "0" },
    };

    /// <summary>
    /// Maps a call name from Calls to a real request. The names must match those rows exactly: a
    /// row without an arm here throws instead of passing untested. The sign-up and confirmation
    /// arms carry no account password, since only the refusal of the call matters for them.
    /// </summary>
    private static Task<Answer> Try(WireClient c, string call, string user) => call switch
    {
        "domain check" => c.DomainLoginAsync(user, ServerHarness.Password),
        "legacy login" => c.PostFormAsync("scripts/LoginUser.php", ("usernamePost", user), ("passwordPost", ServerHarness.Password)),
        "test login" => c.PostFormAsync("testserver/LoginUser.php", ("usernamePost", user), ("passwordPost", ServerHarness.Password)),
        "game login" => c.PostJsonAsync("Quorvel/api/LoginPomblet", WireClient.UserDomain(user, ServerHarness.Password)),
        "game sign-up" => c.PostJsonAsync("Quorvel/api/InsertPomblet", WireClient.UserDomain(user, "x", mail: "bad")),
        "game confirmation" => c.PostJsonAsync("Quorvel/api/UpdatePomblet", WireClient.UserDomain(user, confirm: "123456")),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Tries_over_the_address_limit_get_the_calls_refusal_word_and_no_session(string call, string refusal)
    {
        // Three tries per address are allowed. The tries below use different names and the user
        // limit is 1000, so only the address count can refuse the fourth.
        await using var h = await StartAsync(perAddress: 3, perUser: 1000);
        using var client = h.NewClient();
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Try(client, call, "nobody" + i)).Status);
        var refused = await Try(client, call, "someone-else");
        Assert.Equal((HttpStatusCode.OK, refusal), (refused.Status, refused.Text));
        // The refusal word is also the answer to a wrong password, and the status is OK in both
        // cases. This header is what tells a limit refusal from an ordinary failed try.
        Assert.True(refused.Message.Headers.RetryAfter is not null, "no Retry-After");
        // The real account is refused too while the address is over its limit.
        var good = call is "test login" ? "admintest" : "filer1";
        Assert.Equal(refusal, (await Try(client, call, good)).Text);
        Assert.Null(client.SessionCookie);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Tries_over_the_user_limit_are_refused_for_that_name_only(string call, string refusal)
    {
        // The limits are swapped: two tries per name, with the address limit out of reach although
        // the tries all come from one client.
        await using var h = await StartAsync(perAddress: 1000, perUser: 2);
        using var client = h.NewClient();
        await Try(client, call, "target01");
        // Other case and a trailing space, as the second of the two tries allowed. The next try is
        // over the limit only if both spellings count as one name.
        await Try(client, call, "TARGET01 ");
        Assert.Equal(refusal, (await Try(client, call, "target01")).Text);
        Assert.Equal(HttpStatusCode.OK, (await Try(client, call, "other01")).Status);
    }

    [Fact]
    public async Task A_refused_try_does_not_sign_in_even_with_the_right_password()
    {
        // With one try per name, the wrong password below uses up the allowance, and the right one
        // that follows must be refused without being honoured.
        await using var h = await StartAsync(perAddress: 1000, perUser: 1);
        using var client = h.NewClient();
        Assert.Equal("false", (await client.DomainLoginAsync("filer1", "wrong")).Text);
        Assert.Equal("false", (await client.DomainLoginAsync("filer1", ServerHarness.Password)).Text);
        Assert.Null(client.SessionCookie);
        // Lists and other calls are not limited.
        using var other = await h.SignedInAsync("domain:hr2");
        // Five lookups against a limit of one show that calls made within a session do not draw on
        // the sign-in count.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await other.RoleLookupAsync("hr2")).Status);
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_is_limited_not_the_proxy()
    {
        // The test client connects from the loopback address, so naming that address as trusted
        // makes the client itself play the proxy.
        await using var h = await StartAsync(perAddress: 2, perUser: 1000, trustedProxy: "127.0.0.1");
        using var client = h.NewClient();
        // Builds the request by hand because the forwarded address has to go on the request as a
        // header of its own. The name and password are the same each time, so only the address
        // differs between tries.
        Task<Answer> From(string address)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "Quorvel/api/CheckUserDomain/User")
            {
                Content = new ByteArrayContent(Encoding.ASCII.GetBytes(WireClient.UserDomain("nobody", "x"))),
            };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            request.Headers.Add("X-Forwarded-For", address);
            return client.SendAsync(request);
        }
        await From("203.0.113.1");
        await From("203.0.113.1");
        // Two tries have filled the limit of two for this forwarded address, so the third is
        // refused.
        var third = await From("203.0.113.1");
        Assert.NotNull(third.Message.Headers.RetryAfter);
        // The fourth try over the same connection but from a new forwarded address. Were the proxy
        // counted instead, this one would be refused as well.
        Assert.Null((await From("203.0.113.2")).Message.Headers.RetryAfter);
    }
}

public sealed class ForwardedHeaderTests
{
    /// <summary>
    /// Signs in with good credentials on a fresh server and returns the Set-Cookie header. The
    /// answer is checked first, so a failed login shows up as such and not as a missing cookie.
    /// Single also fails if more than one cookie is set.
    /// </summary>
    private static async Task<string> SessionCookieHeader(string? trustedProxy, params (string Name, string Value)[] headers)
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Server:TrustedProxies"] = trustedProxy }, dataDir: ":memory:");
        using var client = h.NewClient();
        var request = new HttpRequestMessage(HttpMethod.Post, "Quorvel/api/CheckUserDomain/User")
        {
            Content = new ByteArrayContent(Encoding.ASCII.GetBytes(WireClient.UserDomain("filer1", ServerHarness.Password))),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        foreach (var (name, value) in headers) request.Headers.Add(name, value);
        var answer = await client.SendAsync(request);
        Assert.Equal("true", answer.Text);
        return Assert.Single(answer.Message.Headers.GetValues("Set-Cookie"));
    }

    [Theory]
    // Off by default: a forwarded scheme from anyone is ignored.
    [InlineData(null, "https", false)]
    // A proxy that is not the one named is not believed either.
    [InlineData("192.0.2.10", "https", false)]
    [InlineData("127.0.0.1", "https", true)]
    [InlineData("127.0.0.1", "http", false)]
    public async Task The_session_cookie_is_secure_when_a_trusted_proxy_forwards_https(string? trustedProxy, string proto, bool secure)
    {
        var header = await SessionCookieHeader(trustedProxy, ("X-Forwarded-Proto", proto), ("X-Forwarded-For", "198.51.100.7"));
        // Checks both directions: the attribute must be there for a believed https and absent in
        // the other rows.
        Assert.Equal(secure, header.Contains("secure", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The second value starts with a valid address, but 300 is above the 255 an address part can
    /// hold. One bad entry must stop the start even when the others can be read.
    /// </summary>
    [Theory]
    [InlineData("not-an-address")]
    [InlineData("127.0.0.1, 10.0.0.300")]
    public async Task An_unusable_proxy_setting_stops_the_start_naming_the_key(string value)
    {
        var e = await Assert.ThrowsAsync<ServerSettingsException>(() =>
            ServerHarness.StartAsync(new Dictionary<string, string?> { ["Server:TrustedProxies"] = value }, dataDir: ":memory:"));
        Assert.Contains("Server:TrustedProxies", e.Message, StringComparison.Ordinal);
    }
}
