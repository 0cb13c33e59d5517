using Quorvel.Server.Hosting;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Decisions;

/// <summary>
/// The approval decisions and the request detail. Who decides is the session's user alone: "approved=" and the
/// body's user fields only have to name that user. The client makes most decisions as a pair, a form call and then
/// a blocking call to the same address; both arrive here and the second is a repeat, answered as a success.
/// </summary>
internal static class DecisionEndpoints
{
    public const string Ok = "Everything ok";
    public const string Refused = "Refused";

    internal const int MaxIds = 5000;
    internal const int MaxIdLength = 32;
    internal const int MaxRemarkLength = 500;
    private const int MaxUserLength = 256;

    private static readonly string[] ApprovalForm = ["usernamePost", "ApprovedPost", "DateApprovedPost", "TimeApprovedPost"];
    // The reject's form call carries the form; its blocking call a CancelAdHR5 record.
    private static readonly string[] RejectFields = ["usernamePost", "ApprovedPost", "value", "username", "date", "remark"];

    public static Bases MapDecisions(this Bases bases)
    {
        bases.OnWebApis(api =>
        {
            api.MapPost("LoadItemViewUserResignAd", (HttpContext ctx, RequestLists lists) => Detail(ctx, lists, DecisionScope));
            api.MapPost("LoadItemViewUserResignAd2", (HttpContext ctx, RequestLists lists) => Detail(ctx, lists, SeenScope));
            api.MapPost("CreateAdHR1URL", (HttpContext ctx, RequestDecisions d) => Approve(ctx, d, Decision.ManagerApprove));
            api.MapPost("CreateAdHR2URL", (HttpContext ctx, RequestDecisions d) => Approve(ctx, d, Decision.HrApprove));
            api.MapPost("CreateAdHR3URL", (HttpContext ctx, RequestDecisions d) => Approve(ctx, d, Decision.ManagerApprove));
            api.MapPost("CreateAdHR4URL", (HttpContext ctx, RequestDecisions d) => Approve(ctx, d, Decision.HrApprove));
            api.MapPost("CancelAdHR5URL", (HttpContext ctx, RequestDecisions d) => Reject(ctx, d, Decision.ManagerReject));
            api.MapPost("CancelAdHR6URL", (HttpContext ctx, RequestDecisions d) => Reject(ctx, d, Decision.HrReject));
            api.MapPost("AdminCancel", Cancel);
        });
        bases.TestServer.MapPost("LoadItemViewUserResignAd.php", TestDetail);
        bases.TestServer.MapPost("CreateAdHR4URL.php", TestApprove);
        bases.TestServer.MapPost("CancelAdHR6URL.php", TestReject);
        return bases;
    }

    // The requests the user decides on or cancels, whatever their state now.
    private static string DecisionScope(SessionUser s) =>
        $"({Scope.ManagersStaff} OR {Scope.SecondLevelStaff}{(s.RoleCode == "4" ? $" OR {Workflow.AdministratorsStaff}" : "")})";

    // Every request the user may see: their staff, their codes, what they filed and their own.
    private static string SeenScope(SessionUser s) =>
        $"({Scope.Staff(s.RoleCode)} OR r.requested_by_id = @User OR r.entered_by_id = @User OR r.employee_id = {Scope.OwnEmployee})";

    // Both calls of the pair get the record as a JSON string; a request out of reach is JSON null (read as "ul").
    private static async Task<IResult> Detail(HttpContext ctx, RequestLists lists, Func<SessionUser, string> scope)
    {
        var body = await RequestReader.FieldsAsync(ctx, []);
        if (body.Error is not null) return body.Error;
        var key = RequestReader.Query(ctx, "findPost")?.Trim();
        if (key is null) return Answers.BadRequest("missing findPost");
        if (key.Length > MaxIdLength) return Answers.BadRequest("request id too long");
        var session = ctx.SignedIn();
        var record = lists.Detail(scope(session), session.UserId, key);
        if (record.Count > 0) return RecordAnswer.Quoted(record);
        record.Dispose();
        return Answers.JsonNull();
    }

    private static async Task<IResult> Approve(HttpContext ctx, RequestDecisions decisions, Decision decision)
    {
        var body = await RequestReader.FieldsAsync(ctx, ApprovalForm);
        if (body.Error is not null) return body.Error;
        var f = body.Value!;
        var (keys, error) = Read(ctx, RequestReader.Query(ctx, "username") is { Length: > 0 } q ? q : f["usernamePost"],
            RequestReader.Query(ctx, "approved"), f["ApprovedPost"]);
        if (error is not null) return error;
        var outcome = decisions.Decide(ctx.SignedIn(), decision, keys!, "");
        return Answers.JsonString(outcome.Done ? Ok : Refused);
    }

    // Read by the client as a whole number: the requests rejected, 0 for a refusal.
    private static async Task<IResult> Reject(HttpContext ctx, RequestDecisions decisions, Decision decision)
    {
        var body = await RequestReader.FieldsAsync(ctx, RejectFields);
        if (body.Error is not null) return body.Error;
        var f = body.Value!;
        var ids = RequestReader.Query(ctx, "username") is { Length: > 0 } q ? q : f["value"].Length > 0 ? f["value"] : f["usernamePost"];
        var (keys, error) = Read(ctx, ids, RequestReader.Query(ctx, "approved"), f["ApprovedPost"], f["username"]);
        if (error is not null) return error;
        if (f["remark"].Length > MaxRemarkLength) return Answers.BadRequest("remark too long");
        var outcome = decisions.Decide(ctx.SignedIn(), decision, keys!, TaggedRecords.Clean(f["remark"]).Trim());
        return Answers.Number(outcome.Requests);
    }

    // An AdminCancel record, ASCII-encoded by the client; read as a whole number like the reject.
    private static async Task<IResult> Cancel(HttpContext ctx, RequestDecisions decisions)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, ["value"]);
        if (body.Error is not null) return body.Error;
        var (keys, error) = Read(ctx, body.Value!["value"]);
        if (error is not null) return error;
        return Answers.Number(decisions.Decide(ctx.SignedIn(), Decision.Cancel, keys!, "").Requests);
    }

    // The test server serves the test account alone. Its detail call carries no id: one given in findPost or usernamePost
    // is answered, raw; without one the answer is empty.
    private static async Task<IResult> TestDetail(HttpContext ctx, RequestLists lists, ServerSettings settings)
    {
        if (!IsTestAccount(ctx, settings)) return Answers.Forbidden();
        var body = await RequestReader.FieldsAsync(ctx, ["usernamePost"]);
        if (body.Error is not null) return body.Error;
        var key = (RequestReader.Query(ctx, "findPost") is { Length: > 0 } q ? q : body.Value!["usernamePost"]).Trim();
        if (key.Length > MaxIdLength) return Answers.BadRequest("request id too long");
        if (key.Length == 0) return Answers.Raw("");
        var session = ctx.SignedIn();
        return RecordAnswer.Raw(lists.Detail(DecisionScope(session), session.UserId, key));
    }

    private static async Task<IResult> TestApprove(HttpContext ctx, RequestDecisions decisions, ServerSettings settings)
    {
        if (!IsTestAccount(ctx, settings)) return Answers.Forbidden();
        var body = await RequestReader.FieldsAsync(ctx, ApprovalForm);
        if (body.Error is not null) return body.Error;
        var (keys, error) = Read(ctx, body.Value!["usernamePost"], body.Value["ApprovedPost"]);
        if (error is not null) return error;
        return Answers.JsonString(decisions.Decide(ctx.SignedIn(), Decision.HrApprove, keys!, "").Done ? Ok : Refused);
    }

    // The client only logs this answer, unwrapped: the count as a JSON string.
    private static async Task<IResult> TestReject(HttpContext ctx, RequestDecisions decisions, ServerSettings settings)
    {
        if (!IsTestAccount(ctx, settings)) return Answers.Forbidden();
        var body = await RequestReader.FieldsAsync(ctx, ["usernamePost", "ApprovedPost"]);
        if (body.Error is not null) return body.Error;
        var (keys, error) = Read(ctx, body.Value!["usernamePost"], body.Value["ApprovedPost"]);
        if (error is not null) return error;
        var outcome = decisions.Decide(ctx.SignedIn(), Decision.HrReject, keys!, "");
        return Answers.JsonString(outcome.Requests.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static bool IsTestAccount(HttpContext ctx, ServerSettings settings) =>
        UserNames.Same(ctx.SignedIn().UserName, settings.TestAccount);

    // The ids ("id;id;" or a bare id), and the users the call names, which must all be the session's own user.
    private static (IReadOnlyList<string>? Keys, IResult? Error) Read(HttpContext ctx, string? ids, params string?[] named)
    {
        if (named.Any(n => n?.Length > MaxUserLength)) return (null, Answers.BadRequest("user too long"));
        if (!Access.MayActForEach(ctx.SignedIn(), Acting.Self, named)) return (null, Answers.Forbidden());
        var keys = RequestIds(ids);
        if (keys is null) return (null, Answers.BadRequest("bad request ids"));
        return (keys, null);
    }

    /// <summary>"id;id;" with empty pieces and repeats dropped; a bare id is one. Null when none or out of bounds.</summary>
    internal static IReadOnlyList<string>? RequestIds(string? text)
    {
        if (text is null || text.Length > MaxIds * (MaxIdLength + 1)) return null;
        var keys = text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Distinct(StringComparer.Ordinal).ToList();
        return keys.Count is 0 or > MaxIds || keys.Any(k => k.Length > MaxIdLength) ? null : keys;
    }
}
