using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Requests;

/// <summary>
/// Filing resignation requests: the employee record the form fills from, the filing of one or many, the picture.
/// The client's form call to ItemUser2 goes to an address with the values after the path and no "?"; no route
/// matches it, so it is answered 404 and files nothing: the blocking call that follows is the one filing.
/// </summary>
internal static class RequestEndpoints
{
    /// <summary>The word the client reads as success; any other answer is its failure.</summary>
    public const string Ok = "Everything ok";

    private static readonly string[] Insert1User = ["Employeeid", "DateofResign", "TimeResign", "Reason", "UserDomain"];
    private static readonly string[] InsertImage = ["employeeid"];
    private static readonly string[] FilingForm = ["userPost", "dateofsignPost", "timeresignPost", "reasonPost", "ApprovedPost"];

    private const int MaxIdLength = 32;
    private const int MaxIds = 5000;
    private const int MaxReasonLength = 500;
    private const int MaxPictureNameLength = 1024;
    private const int MaxUserLength = 256;

    public static Bases MapRequests(this Bases bases)
    {
        bases.OnWebApis(api =>
        {
            api.MapPost("LoadItemInser", (HttpContext ctx, Filing filing) => LoadRecord(ctx, filing, RequestReader.Query(ctx, "findPost")));
            api.MapPost("ItemUser2", FileFromJson);
            api.MapPost("UpImage", UploadPicture);
        });
        bases.TestServer.MapPost("LoadItemInser.php", TestLoadRecord);
        bases.TestServer.MapPost("ItemUser2.php", TestFileFromForm);
        return bases;
    }

    // The form call and the blocking call both read the record: an empty body, either kind.
    private static async Task<IResult> LoadRecord(HttpContext ctx, Filing filing, string? employeeCode)
    {
        var body = await RequestReader.FieldsAsync(ctx, []);
        if (body.Error is not null) return body.Error;
        if (employeeCode is null) return Answers.BadRequest("missing findPost");
        if (employeeCode.Length > MaxIdLength) return Answers.BadRequest("employee id too long");
        return Answers.Raw(filing.EmployeeRecord(ctx.SignedIn(), employeeCode.Trim()));
    }

    // The test server serves the test account alone; without an id there is no record to give.
    private static async Task<IResult> TestLoadRecord(HttpContext ctx, Filing filing, ServerSettings settings)
    {
        if (!UserNames.Same(ctx.SignedIn().UserName, settings.TestAccount)) return Answers.Forbidden();
        var body = await RequestReader.FieldsAsync(ctx, ["userPost"]);
        if (body.Error is not null) return body.Error;
        var id = RequestReader.Query(ctx, "findPost") is { Length: > 0 } q ? q : body.Value!["userPost"];
        if (id.Length > MaxIdLength) return Answers.BadRequest("employee id too long");
        return id.Length == 0 ? Answers.Raw("") : Answers.Raw(filing.EmployeeRecord(ctx.SignedIn(), id.Trim()));
    }

    // Answered as a JSON string, which the client unwraps.
    private static async Task<IResult> FileFromJson(HttpContext ctx, Filing filing)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, Insert1User);
        if (body.Error is not null) return body.Error;
        var b = body.Value!;
        var (request, error) = Read(b["Employeeid"], b["DateofResign"], b["TimeResign"], b["Reason"], b["UserDomain"]);
        if (error is not null) return error;
        return Answers.JsonString(Word(filing.File(ctx.SignedIn(), request!)));
    }

    // The test server's bulk filing is a form call whose raw answer the client compares.
    private static async Task<IResult> TestFileFromForm(HttpContext ctx, Filing filing, ServerSettings settings)
    {
        if (!UserNames.Same(ctx.SignedIn().UserName, settings.TestAccount)) return Answers.Forbidden();
        var form = await RequestReader.FormAsync(ctx, FilingForm);
        if (form.Error is not null) return form.Error;
        var f = form.Value!;
        var (request, error) = Read(f["userPost"], f["dateofsignPost"], f["timeresignPost"], f["reasonPost"], f["ApprovedPost"]);
        if (error is not null) return error;
        return Answers.Raw(Word(filing.File(ctx.SignedIn(), request!)));
    }

    // The picture's name, or nothing; the answer is logged by the client and not examined.
    private static async Task<IResult> UploadPicture(HttpContext ctx, Filing filing)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, InsertImage, ["hinh"]);
        if (body.Error is not null) return body.Error;
        var id = body.Value!["employeeid"].Trim();
        var picture = body.Value["hinh"];
        if (id.Length is 0 or > MaxIdLength) return Answers.BadRequest("bad employeeid");
        if (picture.Length > MaxPictureNameLength) return Answers.BadRequest("picture name too long");
        if (picture.Length == 0) return Answers.JsonString(Ok);
        return Answers.JsonString(filing.StorePicture(ctx.SignedIn(), id, TaggedRecords.Clean(picture).Trim()) ? Ok : "Refused");
    }

    // Malformed input is a 400; what is well formed but not allowed is a refusal word, decided by Filing.
    private static (FilingRequest? Request, IResult? Error) Read(string ids, string date, string time, string reason, string onBehalf)
    {
        var codes = ids.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Distinct(StringComparer.Ordinal).ToList();
        if (codes.Count == 0) return (null, Answers.BadRequest("missing employee id"));
        if (codes.Count > MaxIds || codes.Any(c => c.Length > MaxIdLength)) return (null, Answers.BadRequest("bad employee ids"));
        if (!WireDates.TryParseFormDate(date, out var day)) return (null, Answers.BadRequest("bad date"));
        if (!WireDates.TryParseTime(time, out var filed)) return (null, Answers.BadRequest("bad time"));
        if (reason.Length > MaxReasonLength) return (null, Answers.BadRequest("reason too long"));
        if (onBehalf.Length > MaxUserLength) return (null, Answers.BadRequest("user too long"));
        return (new FilingRequest(codes, day, Storage.Clock.Time(filed), TaggedRecords.Clean(reason).Trim(), onBehalf.Trim()), null);
    }

    private static string Word(Refusal refusal) => refusal switch
    {
        Refusal.None => Ok,
        Refusal.TooOld => "Refused: date too old",
        Refusal.AlreadyOpen => "Refused: an open request exists",
        Refusal.OutOfScope => "Refused: not your staff",
        Refusal.NotOnBehalf => "Refused: may not file on behalf",
        Refusal.UnknownAccount => "Refused: unknown account",
        _ => "Refused: unknown employee",
    };
}
