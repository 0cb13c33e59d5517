/*
 * Checks the session rule against the routes the server really maps, so a newly mapped endpoint is
 * tested without being named here. MappedEndpoints flattens the endpoint data source into pattern
 * and method pairs. One test calls the closed routes without a live session, another holds the
 * anonymous list to a fixed set of calls, and the last follows two sessions of one user through a
 * logout. The tests share the server of the DemoServer fixture.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server.Security;

namespace Quorvel.Server.Tests;

/// <summary>Every mapped endpoint, read from the server's own endpoint data source.</summary>
public static class MappedEndpoints
{
    public sealed record Route(string Pattern, string Method)
    {
        public string Path => Pattern.TrimStart('/');
        /// <summary>
        /// Looks up the raw pattern, not Path, so the leading slash that Path trims counts here.
        /// </summary>
        public bool Anonymous => SessionRule.Anonymous.Contains(Pattern);
        public override string ToString() => $"{Method} {Pattern}";
    }

    /// <summary>
    /// An endpoint that declares no method counts as GET, and one that declares several gives one
    /// Route for each, so each method is tried separately.
    /// </summary>
    public static IReadOnlyList<Route> Of(ServerHarness h) =>
        h.Server.Services.GetRequiredService<EndpointDataSource>().Endpoints
            .OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(m => new Route(e.RoutePattern.RawText!, m)))
            .OrderBy(r => r.Pattern, StringComparer.Ordinal)
            .ToList();
}

public sealed class SessionRuleTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private ServerHarness H => demo.Harness;

    [Fact]
    public async Task Every_endpoint_off_the_anonymous_list_refuses_a_request_without_a_live_session()
    {
        var closed = MappedEndpoints.Of(H).Where(r => !r.Anonymous).ToList();
        // Without this floor, an empty endpoint list would run the loop zero times and pass.
        Assert.True(closed.Count >= 20, $"only {closed.Count} closed endpoints found");
        using var noCookie = H.NewClient();
        using var staleCookie = H.NewClient();
        // The right cookie name with a value no login issued: carrying a cookie must not be
        // enough.
        staleCookie.Cookies.Add(staleCookie.BaseAddress, new Cookie("quorvel_session", "not-a-session"));
        var failures = new List<string>();
        foreach (var route in closed)
        foreach (var client in new[] { noCookie, staleCookie })
        {
            // A body that would otherwise pass the readers: the refusal must come before any of them.
            var request = new HttpRequestMessage(new HttpMethod(route.Method), route.Path + "?findPost=admin4");
            if (route.Method != "GET")
                request.Content = new FormUrlEncodedContent([new("usernamePost", "admin4"), new("userdomainPost", "admin4")]);
            var answer = await client.SendAsync(request);
            // Collected instead of asserted at once, so one run reports each route that let a
            // request in.
            if (answer.Status != HttpStatusCode.Forbidden) failures.Add($"{route}: {(int)answer.Status} {answer.Text}");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void The_anonymous_list_names_only_mapped_sign_in_calls()
    {
        var mapped = MappedEndpoints.Of(H).Select(r => r.Pattern).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.All(SessionRule.Anonymous, pattern => Assert.Contains(pattern, mapped));
        // An entry passes only if it ends in a slash plus one of these, so adding to the anonymous
        // list means changing this array too.
        string[] calls = ["CheckUserDomain/User", "CheckVersionQuorvel", "Logout", "LoginPomblet", "InsertPomblet", "UpdatePomblet", "LoginUser.php", "health", "{name}"];
        Assert.All(SessionRule.Anonymous, pattern => Assert.Contains(calls, c => pattern.EndsWith("/" + c, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Logout_ends_the_session_its_cookie_names_and_always_answers_true()
    {
        using var client = H.NewClient();
        await client.DomainLoginAsync("filer1", ServerHarness.Password);
        // Kept before the logout, which clears the client's own cookie; the value is replayed
        // below to show that the session itself has ended.
        var token = client.SessionCookie!;
        using var other = H.NewClient();
        await other.DomainLoginAsync("filer1", ServerHarness.Password);

        var answer = await client.PostEmptyAsync("Quorvel/api/Logout");
        Assert.Equal((HttpStatusCode.OK, "true"), (answer.Status, answer.Text));
        Assert.Null(client.SessionCookie);
        using var stale = H.NewClient();
        stale.Cookies.Add(stale.BaseAddress, new Cookie("quorvel_session", token));
        Assert.Equal(HttpStatusCode.Forbidden, (await stale.RoleLookupAsync("filer1")).Status);
        // The same user's other session lives on.
        Assert.Equal("[{\"roleid\":\"1\"}]", (await other.RoleLookupAsync("filer1")).Text);

        // Again, with the stale cookie, and with none: still "true".
        Assert.Equal("true", (await stale.PostEmptyAsync("Quorvel/api/Logout")).Text);
        Assert.Equal("true", (await client.PostEmptyAsync("TestQuorvel/api/Logout")).Text);
    }
}
