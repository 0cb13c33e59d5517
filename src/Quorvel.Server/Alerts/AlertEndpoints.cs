using Quorvel.Server.Hosting;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Alerts;

/// <summary>
/// The pending-request counts the client polls every 30 seconds, one per call, summed by the client for the
/// role. They read the same conditions as the inboxes, so a count is the number of rows the inbox shows.
/// </summary>
internal static class AlertEndpoints
{
    /// <summary>Requests waiting for the manager in the administrator's codes: those an administrator may cancel.</summary>
    internal const string WaitingForManagerInCodes = $"r.status = 'waiting_manager' AND e.cca_code IN ({Scope.AllCodes})";

    public static Bases MapAlerts(this Bases bases) => bases.OnWebApis(api =>
    {
        api.MapPost("ManagerNotification", (HttpContext ctx, RequestLists lists) => Count(ctx, lists, RequestLists.ManagerInboxRequests));
        api.MapPost("HRNotification", (HttpContext ctx, RequestLists lists) => Count(ctx, lists, RequestLists.SecondLevelInboxRequests));
        api.MapPost("HR1Notification", (HttpContext ctx, RequestLists lists) => Count(ctx, lists, RequestLists.SecondLevelInboxRequests));
        api.MapPost("AdminNotification", (HttpContext ctx, RequestLists lists) => Count(ctx, lists, WaitingForManagerInCodes));
    });

    // A user's own count only; answered as a JSON string, which the client unwraps.
    private static IResult Count(HttpContext ctx, RequestLists lists, string condition)
    {
        var user = RequestReader.Query(ctx, "findPost");
        if (string.IsNullOrWhiteSpace(user)) return Answers.BadRequest("missing findPost");
        var session = ctx.SignedIn();
        if (!Access.MayActFor(session, user, Acting.Self)) return Answers.Forbidden();
        return Answers.JsonString(lists.Count(condition, session.UserId).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
