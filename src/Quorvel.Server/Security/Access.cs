using Quorvel.Server.Wire;

namespace Quorvel.Server.Security;

/// <summary>What a call does for the user it names, which decides who besides that user may make it.</summary>
internal enum Acting
{
    /// <summary>Only the user themself (their own role, their own counts).</summary>
    Self,
    /// <summary>Filing requests: role "1" files on behalf of others.</summary>
    FileRequests,
    /// <summary>Levels, codes and managers of other users: the administrator, role "4".</summary>
    Administer,
}

/// <summary>The session rule: a workflow call needs a session and may act only for its user or for users its role may act for.</summary>
internal static class Access
{
    private const string SessionKey = "quorvel.session";

    public static bool MayActFor(SessionUser session, string target, Acting acting) =>
        UserNames.Same(session.UserName, target) || acting switch
        {
            Acting.FileRequests => session.RoleCode == "1",
            Acting.Administer => session.RoleCode == "4",
            _ => false,
        };

    /// <summary>Refuses the endpoint with 403 unless the request carries a live session.</summary>
    public static RouteHandlerBuilder RequireSession(this RouteHandlerBuilder endpoint) =>
        endpoint.AddEndpointFilter(async (ictx, next) =>
        {
            var http = ictx.HttpContext;
            var session = http.RequestServices.GetRequiredService<Sessions>().Find(http);
            if (session is null) return Answers.Forbidden();
            http.Items[SessionKey] = session;
            return await next(ictx);
        });

    /// <summary>The session that <see cref="RequireSession"/> admitted.</summary>
    public static SessionUser SignedIn(this HttpContext ctx) =>
        ctx.Items[SessionKey] as SessionUser
        ?? throw new InvalidOperationException("endpoint is not marked RequireSession");
}
