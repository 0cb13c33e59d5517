using System.Globalization;
using Quorvel.Server.Hosting;
using Quorvel.Server.Lists;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Reports;

/// <summary>
/// The report screen's calls: the initial list of each role, the period search of each role, the status lists of
/// the three buttons, and the test server's period search. Each endpoint belongs to the roles whose screen calls it,
/// and a user named in the call must be the session's own. Most come as a form call and then a blocking call to the
/// same address; both are reads and get the same answer.
/// </summary>
internal static class ReportEndpoints
{
    private const int MaxUserLength = 256;

    private static readonly string[] Manager = ["3"];
    private static readonly string[] Administrator = ["4"];
    private static readonly string[] System = ["1"];
    private static readonly string[] SecondLevel = ["2"];

    // The roles that read the second-level report lists: every role without a list of its own.
    private static bool IsOtherRole(string role) => role is not ("1" or "3" or "4");

    private static readonly string[] SystemReportFields = ["Department", "Month", "Year", "Status", "seachdepartmentPost"];

    // The status buttons' paths: one letter after the name for the administrator, two for a manager, three for HR,
    // X for what ended without approval, W for what waits for a manager, Y for what a manager approved. A manager's
    // and HR's rejected lists share the two-letter path.
    private static readonly (string Path, string[] Roles, string[] States)[] StatusLists =
    [
        ("AdminViewReportMYX", Administrator, ReportStates.Ended),
        ("AdminViewReportMYW", Administrator, ReportStates.WaitingManager),
        ("AdminViewReportMYY", Administrator, ReportStates.ManagerApproved),
        ("AdminViewReportMYXX", [.. Manager, .. SecondLevel], ReportStates.Ended),
        ("AdminViewReportMYWW", Manager, ReportStates.WaitingManager),
        ("AdminViewReportMYYY", Manager, ReportStates.ManagerApproved),
        ("AdminViewReportMYXXX", SecondLevel, ReportStates.Ended),
        ("AdminViewReportMYWWW", SecondLevel, ReportStates.WaitingManager),
        ("AdminViewReportMYYYY", SecondLevel, ReportStates.ManagerApproved),
    ];

    public static Bases MapReports(this Bases bases)
    {
        bases.OnWebApis(api =>
        {
            api.MapPost("SeachHRReport", (HttpContext ctx, ReportLists r) => InitialList(ctx, r, role => role == "3"));
            api.MapPost("AdminViewApproved", (HttpContext ctx, ReportLists r) => InitialList(ctx, r, role => role == "4"));
            api.MapPost("SeachHR2Report", (HttpContext ctx, ReportLists r) => InitialList(ctx, r, IsOtherRole));
            api.MapPost("AdminSystemViewApproved", SystemInitialList);
            api.MapPost("ViewHRReportMY", (HttpContext ctx, ReportLists r) => PeriodSearch(ctx, r, role => role == "3"));
            api.MapPost("AdminViewReportMY", (HttpContext ctx, ReportLists r) => PeriodSearch(ctx, r, role => role == "4"));
            api.MapPost("ViewHR2ReportMY", (HttpContext ctx, ReportLists r) => PeriodSearch(ctx, r, IsOtherRole));
            api.MapPost("AdminSystemViewReportMY", SystemPeriodSearch);
            foreach (var (path, roles, states) in StatusLists)
            {
                api.MapPost(path, (HttpContext ctx, ReportLists r) => StatusList(ctx, r, roles, states));
            }
        });
        bases.TestServer.MapPost("AdminViewReportMY.php", TestPeriodSearch);
        return bases;
    }

    // Unwrapped by the client; nothing is the empty JSON string.
    private static async Task<IResult> InitialList(HttpContext ctx, ReportLists reports, Func<string, bool> roleMay)
    {
        var (session, error) = await NamedSelfAsync(ctx, roleMay);
        return error ?? RecordAnswer.Quoted(reports.Of(session!, new ReportFilter(ReportStates.Every)));
    }

    // Role "1" names its role code, not its user, in findPost and in the form's rolePost. Its screen shows no rows
    // of this list and reads only the departments, so the answer is the departments alone.
    private static async Task<IResult> SystemInitialList(HttpContext ctx, ReportLists reports)
    {
        var fields = await RequestReader.FieldsAsync(ctx, ["rolePost"]);
        if (fields.Error is not null) return fields.Error;
        var session = ctx.SignedIn();
        var role = RequestReader.Query(ctx, "findPost");
        if (session.RoleCode != "1" || role != session.RoleCode || fields.Value!["rolePost"] is { Length: > 0 } posted && posted != role)
            return Answers.Forbidden();
        return RecordAnswer.Quoted(reports.Departments());
    }

    // Raw; the form call carries no status, and then every state counts.
    private static async Task<IResult> PeriodSearch(HttpContext ctx, ReportLists reports, Func<string, bool> roleMay)
    {
        var (session, error) = await NamedSelfAsync(ctx, roleMay);
        if (error is not null) return error;
        var (filter, bad) = Filter(RequestReader.Query(ctx, "findPos"), RequestReader.Query(ctx, "findPo"),
            RequestReader.Query(ctx, "status"), "");
        return bad ?? RecordAnswer.Raw(reports.Of(session!, filter!));
    }

    // The form call names the department in findPost and in its form; the blocking call sends an AdminSystemViewReportMY
    // record, the period as Month (start) and Year (end). An empty department is every department.
    private static async Task<IResult> SystemPeriodSearch(HttpContext ctx, ReportLists reports)
    {
        var read = await RequestReader.FieldsAsync(ctx, SystemReportFields);
        if (read.Error is not null) return read.Error;
        var f = read.Value!;
        var session = ctx.SignedIn();
        if (session.RoleCode != "1") return Answers.Forbidden();
        var record = f["Month"].Length > 0 || f["Year"].Length > 0 || f["Status"].Length > 0 || f["Department"].Length > 0;
        var (filter, bad) = record
            ? Filter(f["Month"], f["Year"], f["Status"], f["Department"].Trim())
            : Filter(RequestReader.Query(ctx, "findPos"), RequestReader.Query(ctx, "findPo"), RequestReader.Query(ctx, "status"),
                (f["seachdepartmentPost"] is { Length: > 0 } posted ? posted : RequestReader.Query(ctx, "findPost") ?? "").Trim());
        return bad ?? RecordAnswer.Raw(reports.Of(session, filter!));
    }

    private static async Task<IResult> StatusList(HttpContext ctx, ReportLists reports, string[] roles, string[] states)
    {
        var (session, error) = await NamedSelfAsync(ctx, roles.Contains);
        if (error is not null) return error;
        var records = reports.Of(session!, new ReportFilter(states));
        // HR's screen reads these answers as they come; the manager's and the administrator's unwrap them.
        return session!.RoleCode == "2" ? RecordAnswer.Raw(records) : RecordAnswer.Quoted(records);
    }

    // The test server serves the test account alone, with the administrator's scope and without a period.
    private static async Task<IResult> TestPeriodSearch(HttpContext ctx, ReportLists reports, ServerSettings settings)
    {
        var form = await RequestReader.FieldsAsync(ctx, []);
        if (form.Error is not null) return form.Error;
        var session = ctx.SignedIn();
        if (!UserNames.Same(session.UserName, settings.TestAccount)) return Answers.Forbidden();
        return RecordAnswer.Raw(reports.Of(session, new ReportFilter(ReportStates.Every)));
    }

    // The list's user is in findPost and must be the session's own, of a role the list is for.
    private static async Task<(SessionUser? Session, IResult? Error)> NamedSelfAsync(HttpContext ctx, Func<string, bool> roleMay)
    {
        var fields = await RequestReader.FieldsAsync(ctx, ["usernamePost"]);
        if (fields.Error is not null) return (null, fields.Error);
        var user = RequestReader.Query(ctx, "findPost");
        if (string.IsNullOrWhiteSpace(user)) return (null, Answers.BadRequest("missing findPost"));
        if (user.Length > MaxUserLength) return (null, Answers.BadRequest("user too long"));
        var session = ctx.SignedIn();
        if (!roleMay(session.RoleCode) || !Access.MayActForEach(session, Acting.Self, user, fields.Value!["usernamePost"]))
            return (null, Answers.Forbidden());
        return (session, null);
    }

    // Days as "yyyy-MM-dd"; a missing one leaves that end open; the status is the drop-down's index, absent for all.
    private static (ReportFilter? Filter, IResult? Error) Filter(string? from, string? to, string? status, string department)
    {
        if (!TryDay(from, out var start) || !TryDay(to, out var end)) return (null, Answers.BadRequest("a day is not yyyy-MM-dd"));
        if (SearchText.TooLong(department) is { } tooLong) return (null, tooLong);
        var states = ReportStates.Every;
        if (!string.IsNullOrEmpty(status))
        {
            if (!int.TryParse(status, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= ReportStates.ByStatusIndex.Length)
                return (null, Answers.BadRequest("unknown status"));
            states = ReportStates.ByStatusIndex[index];
        }

        return (new ReportFilter(states, start, end, department), null);
    }

    private static bool TryDay(string? text, out DateOnly? day)
    {
        day = null;
        if (string.IsNullOrEmpty(text)) return true;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return false;
        day = d;
        return true;
    }
}
