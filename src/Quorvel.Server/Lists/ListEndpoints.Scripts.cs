/*
 * Maps the list calls of the script and test server bases and answers them from StaffLists and
 * RequestLists. The form handlers share one order: read the form, return its error, check the
 * session's rights, check the length of any search text, then read the list. The user or role
 * named in a form serves only to allow or refuse the call; whose rows are read follows from the
 * session.
 */
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>The list scripts of the intranet and of the outside test server; all answer raw record lists.</summary>
internal static partial class ListEndpoints
{
    /// <summary>
    /// MapLists calls this after the web API calls are mapped; returning the bases lets the chain
    /// in ServerApp.MapEndpoints go on.
    /// </summary>
    private static Bases MapScriptLists(this Bases bases)
    {
        var scripts = bases.Scripts;
        scripts.MapPost("GetDataItemResignUs.php", RequestsOfUser);
        scripts.MapPost("SeachUsViewReport.php", UserReportSearch);
        scripts.MapPost("SeachUser.php", DirectorySearch);
        bases.TestServer.MapGet("GetDataItem.php", WholeDirectory);
        bases.TestServer.MapPost("GetUserDomainCCA.php", TestAccountStaff);
        return bases;
    }

    // No emptiness word on this screen: nothing is the empty text.
    private static async Task<IResult> RequestsOfUser(HttpContext ctx, RequestLists requests)
    {
        // form.Value may be used only once Error is known to be null, which is why the error
        // returns first.
        var form = await RequestReader.FormAsync(ctx, ["userdomainPost"]);
        if (form.Error is not null) return form.Error;
        var session = ctx.SignedIn();
        if (!Access.MayActFor(session, form.Value!["userdomainPost"], Acting.Self)) return Answers.Forbidden();
        return RecordAnswer.Raw(requests.OfUser(session.UserId));
    }

    /// <summary>
    /// Unlike RequestsOfUser, this screen has a word for nothing found, "ko". The search is scoped
    /// to the session's own target, whatever name the form carries.
    /// </summary>
    private static async Task<IResult> UserReportSearch(HttpContext ctx, StaffLists staff)
    {
        var form = await RequestReader.FormAsync(ctx, ["userdomainPost", "usernamePost"]);
        if (form.Error is not null) return form.Error;
        var session = ctx.SignedIn();
        if (!Access.MayActFor(session, form.Value!["userdomainPost"], Acting.Self)) return Answers.Forbidden();
        if (SearchText.TooLong(form.Value["usernamePost"]) is { } tooLong) return tooLong;
        return RecordAnswer.Raw(staff.ScopedDirectorySearch(Targets.Of(session), form.Value["usernamePost"]), "ko");
    }

    // The role travels in the form; the session's own role decides, and a role the session does not have is refused.
    private static async Task<IResult> DirectorySearch(HttpContext ctx, StaffLists staff)
    {
        var form = await RequestReader.FormAsync(ctx, ["usernamePost", "usernamedomainPost"]);
        if (form.Error is not null) return form.Error;
        var session = ctx.SignedIn();
        // The form's role is trimmed and must then equal the session's code exactly: " 1 " passes
        // for a session with role "1", while "2" is refused even if the session reads
        // administration.
        if (!Access.ReadsAdministration(session) || form.Value!["usernamedomainPost"].Trim() != session.RoleCode)
            return Answers.Forbidden();
        if (SearchText.TooLong(form.Value["usernamePost"]) is { } tooLong) return tooLong;
        return RecordAnswer.Raw(staff.DirectorySearch(form.Value["usernamePost"]));
    }

    /// <summary>
    /// A GET with no form, so the session alone decides, and no search text needs a length check.
    /// </summary>
    private static IResult WholeDirectory(HttpContext ctx, StaffLists staff) =>
        Access.ReadsAdministration(ctx.SignedIn()) ? RecordAnswer.Raw(staff.Directory()) : Answers.Forbidden();

    // The test server serves the test account alone.
    private static async Task<IResult> TestAccountStaff(HttpContext ctx, StaffLists staff, ServerSettings settings)
    {
        var form = await RequestReader.FormAsync(ctx, ["usernamePost"]);
        if (form.Error is not null) return form.Error;
        var session = ctx.SignedIn();
        var user = form.Value!["usernamePost"];
        // Both conditions are needed: the first ties the call to the configured test account, the
        // second ties that name to the session. The list below is then read for the session's
        // target, not looked up by the posted name.
        if (!UserNames.Same(user, settings.TestAccount) || !Access.MayActFor(session, user, Acting.Self)) return Answers.Forbidden();
        return RecordAnswer.Raw(staff.ForRequestEntry(Targets.Of(session)));
    }
}
