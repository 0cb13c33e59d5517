using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

/// <summary>
/// The web API calls of the list screens. Each answers in the form its screen reads: a JSON string where the client
/// unwraps, the raw record list where it does not, and "ko" where that is the screen's word for nothing found.
/// Most come as a form call and then a blocking call to the same address; both are reads and get the same answer.
/// </summary>
internal static partial class ListEndpoints
{
    private const string Nothing = "ko";
    private static readonly string[] SearchItem = ["UserName", "UserDomain", "Department"];
    private static readonly string[] SearchApp = ["UserName", "UserDomain"];

    public static Bases MapLists(this Bases bases) => bases.OnWebApis(MapWebApi).MapScriptLists();

    private static void MapWebApi(RouteGroupBuilder api)
    {
        api.MapPost("GetUserDomainCCA", StaffForRequestEntry);
        api.MapPost("SeachUserDomainCCA", ScopedStaffSearch);
        api.MapPost("SeachUserByAdminSystem", StaffSearchForAll);
        api.MapPost("HRApproved", (HttpContext ctx, RequestLists lists) => Inbox(ctx, lists.ManagerInbox));
        api.MapPost("HR2Approved", (HttpContext ctx, RequestLists lists) => Inbox(ctx, lists.SecondLevelInbox));
        api.MapPost("SeachHRApproved", (HttpContext ctx, RequestLists lists) => ApprovedSearch(ctx, lists.ManagerApproved));
        api.MapPost("SeachHR2Approved", (HttpContext ctx, RequestLists lists) => ApprovedSearch(ctx, lists.SecondLevelApproved));
        api.MapPost("ADSeachMappingCCA", CodesOfUser);
        api.MapPost("SeachGroupCode", GroupCodeSearch);
        api.MapPost("ADSeachUserDomainMappingCCA", DomainUserSearch);
    }

    // Unwrapped by the client; no emptiness word, so nothing is the empty JSON string.
    private static async Task<IResult> StaffForRequestEntry(HttpContext ctx, StaffLists staff, Targets targets)
    {
        var (user, error) = await NamedUserAsync(ctx, Acting.FileRequests);
        if (error is not null) return error;
        var target = targets.Find(user!);
        return target is null ? Answers.JsonString("") : RecordAnswer.Quoted(staff.ForRequestEntry(target));
    }

    private static async Task<IResult> ScopedStaffSearch(HttpContext ctx, StaffLists staff, Targets targets)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, [], SearchItem);
        if (body.Error is not null) return body.Error;
        var b = body.Value!;
        if (string.IsNullOrWhiteSpace(b["UserDomain"])) return Answers.BadRequest("missing UserDomain");
        if (SearchText.TooLong(b["UserName"], b["Department"]) is { } tooLong) return tooLong;
        if (!Access.MayActFor(ctx.SignedIn(), b["UserDomain"], Acting.FileRequests)) return Answers.Forbidden();
        var target = targets.Find(b["UserDomain"]);
        return target is null ? Answers.Raw(Nothing) : RecordAnswer.Raw(staff.Search(target, b["UserName"], b["Department"]), Nothing);
    }

    // The unscoped search belongs to role "1", which sends no user.
    private static async Task<IResult> StaffSearchForAll(HttpContext ctx, StaffLists staff)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, [], SearchItem);
        if (body.Error is not null) return body.Error;
        if (SearchText.TooLong(body.Value!["UserName"], body.Value["Department"]) is { } tooLong) return tooLong;
        var session = ctx.SignedIn();
        if (session.RoleCode != "1" || !Access.MayActForEach(session, Acting.Self, body.Value!["UserDomain"])) return Answers.Forbidden();
        return RecordAnswer.Raw(staff.Search(null, body.Value["UserName"], body.Value["Department"]), Nothing);
    }

    // Raw and without an emptiness word: an empty inbox is the empty text.
    private static async Task<IResult> Inbox(HttpContext ctx, Func<long, ListQuery> list)
    {
        var (_, error) = await NamedUserAsync(ctx, Acting.Self);
        return error ?? RecordAnswer.Raw(list(ctx.SignedIn().UserId));
    }

    // The form call carries the user and the text in the query; the blocking call carries them in its body
    // (findPost left empty). Unwrapped by the client; not found is the empty JSON string.
    private static async Task<IResult> ApprovedSearch(HttpContext ctx, Func<long, string, ListQuery> list)
    {
        var body = await RequestReader.FieldsAsync(ctx, SearchApp);
        if (body.Error is not null) return body.Error;
        var queryUser = RequestReader.Query(ctx, "findPost");
        var bodyUser = body.Value!["UserDomain"];
        var fromBody = !string.IsNullOrWhiteSpace(bodyUser);
        if (!fromBody && string.IsNullOrWhiteSpace(queryUser)) return Answers.BadRequest("missing user");
        var session = ctx.SignedIn();
        if (!Access.MayActForEach(session, Acting.Self, queryUser, bodyUser)) return Answers.Forbidden();
        var text = fromBody ? body.Value["UserName"] : RequestReader.Query(ctx, "findPos") ?? "";
        if (SearchText.TooLong(text) is { } tooLong) return tooLong;
        return RecordAnswer.Quoted(list(session.UserId, text));
    }

    private static async Task<IResult> CodesOfUser(HttpContext ctx, AdministrationLists admin, Targets targets)
    {
        var (user, error) = await NamedUserAsync(ctx, Acting.ReadAdministration);
        if (error is not null) return error;
        var target = targets.Find(user!);
        return target is null ? Answers.Raw(Nothing) : RecordAnswer.Raw(admin.CodesOf(target.Id), Nothing);
    }

    // Lists that name their user twice, in the query's findPost and the form's usernamePost: both must be
    // given (findPost not blank) and be someone the session may act for.
    private static async Task<(string? User, IResult? Error)> NamedUserAsync(HttpContext ctx, Acting acting)
    {
        var fields = await RequestReader.FieldsAsync(ctx, ["usernamePost"]);
        if (fields.Error is not null) return (null, fields.Error);
        var user = RequestReader.Query(ctx, "findPost");
        if (string.IsNullOrWhiteSpace(user)) return (null, Answers.BadRequest("missing findPost"));
        if (!Access.MayActForEach(ctx.SignedIn(), acting, user, fields.Value!["usernamePost"])) return (null, Answers.Forbidden());
        return (user, null);
    }

    // The group-code panel names the chosen user; with none chosen yet only the administration roles may search.
    private static async Task<IResult> GroupCodeSearch(HttpContext ctx, AdministrationLists admin)
    {
        var fields = await RequestReader.FieldsAsync(ctx, ["userdoaminPost", "groupcodePost"]);
        if (fields.Error is not null) return fields.Error;
        var query = RequestReader.Query(ctx, "findPost");
        if (query is null) return Answers.BadRequest("missing findPost");
        var session = ctx.SignedIn();
        var chosen = fields.Value!["userdoaminPost"];
        var allowed = string.IsNullOrWhiteSpace(chosen)
            ? Access.ReadsAdministration(session)
            : Access.MayActFor(session, chosen, Acting.ReadAdministration);
        if (!allowed) return Answers.Forbidden();
        var text = fields.Value["groupcodePost"];
        if (SearchText.TooLong(text, query) is { } tooLong) return tooLong;
        return RecordAnswer.Raw(admin.GroupCodes(string.IsNullOrEmpty(text) ? query : text), Nothing);
    }

    // The text here is a search over accounts, not a user acting, so the administration roles alone may send it.
    private static async Task<IResult> DomainUserSearch(HttpContext ctx, AdministrationLists admin)
    {
        var fields = await RequestReader.FieldsAsync(ctx, ["userdomainPost"]);
        if (fields.Error is not null) return fields.Error;
        var query = RequestReader.Query(ctx, "findPost");
        if (query is null) return Answers.BadRequest("missing findPost");
        if (!Access.ReadsAdministration(ctx.SignedIn())) return Answers.Forbidden();
        var text = fields.Value!["userdomainPost"];
        if (SearchText.TooLong(text, query) is { } tooLong) return tooLong;
        return RecordAnswer.Raw(admin.DomainUsers(string.IsNullOrEmpty(text) ? query : text), Nothing);
    }
}
