using System.Collections.Frozen;
using Microsoft.AspNetCore.Routing.Patterns;
using Quorvel.Server.Hosting;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Security;

/// <summary>
/// Every call needs a live session except those on one list: the logins, the version check, the game accounts and
/// the logout (a client whose session already ended must still be able to end it), and the exported report files,
/// which the system browser opens without a session and which are served to this machine only. A new endpoint is
/// therefore closed until it is named here.
/// </summary>
internal static class SessionRule
{
    private const string SessionKey = "quorvel.session";

    private static readonly string[] AnonymousWebApiCalls =
        ["CheckUserDomain/User", "CheckVersionQuorvel", "Logout", "LoginPomblet", "InsertPomblet", "UpdatePomblet"];

    /// <summary>The route patterns anyone may call.</summary>
    public static readonly FrozenSet<string> Anonymous = new[] { ServerApp.WebApiPrefix, ServerApp.TestWebApiPrefix }
        .SelectMany(prefix => AnonymousWebApiCalls.Select(call => $"{prefix}/{call}"))
        .Append(ServerApp.ScriptsPrefix + "/LoginUser.php")
        .Append(ServerApp.TestServerPrefix + "/LoginUser.php")
        .Append("/health")
        .Append(ServerApp.ReportFilesPrefix + "/{name}")
        .ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    public static bool IsAnonymous(RoutePattern pattern) => pattern.RawText is { } raw && Anonymous.Contains(raw);

    /// <summary>Refuses every endpoint of the group with 403 unless the request carries a live session or the call is anonymous.</summary>
    public static RouteGroupBuilder RequireSessionUnlessAnonymous(this RouteGroupBuilder group)
    {
        ((IEndpointConventionBuilder)group).Add(endpoint =>
        {
            if (endpoint is RouteEndpointBuilder route && IsAnonymous(route.RoutePattern)) return;
            endpoint.FilterFactories.Add((_, next) => async ictx =>
            {
                var http = ictx.HttpContext;
                var session = http.RequestServices.GetRequiredService<Sessions>().Find(http);
                if (session is null) return Answers.Forbidden();
                http.Items[SessionKey] = session;
                return await next(ictx);
            });
        });
        return group;
    }

    /// <summary>The session the rule admitted.</summary>
    public static SessionUser SignedIn(this HttpContext ctx) =>
        ctx.Items[SessionKey] as SessionUser
        ?? throw new InvalidOperationException("an anonymous endpoint asked for the session user");
}
