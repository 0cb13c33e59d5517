/*
 * Maps the administration screen's calls onto AdministrationWrites and turns what it returns into
 * the answers the client expects. MapAdministration registers the handlers on two bases, the web
 * APIs and the scripts. Each handler first reads the request body, then bounds its input, checks
 * the session's rights and at last calls AdministrationWrites, so a refused request never reaches
 * the store. Keys and CodesAndUser do the bounding for query values and hand back either values or
 * a ready error answer. The handlers keep no state between calls.
 */
using System.Globalization;
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Administration;

/// <summary>
/// The administration screen's calls. Writes need a session of an administering role ("1" or "4", the roles whose
/// menu opens the screen), whoever they name; otherwise 403 and nothing changes. Outcomes go out as JSON strings the
/// client unwraps and compares with "Everything ok" (the group mapping: the number mapped).
/// </summary>
internal static class AdministrationEndpoints
{
    private const string Ok = "Everything ok";
    /// <summary>
    /// Counted after blank pieces and repeats are dropped, so a longer list with at most 100
    /// distinct codes still passes.
    /// </summary>
    private const int MaxCodes = 100;
    /// <summary>
    /// Measured on the raw findPost text, before it is split.
    /// </summary>
    private const int MaxCodesText = 4000;

    public static Bases MapAdministration(this Bases bases)
    {
        bases.OnWebApis(api =>
        {
            api.MapPost("SeachRoleAd", LevelLookup);
            api.MapPost("InsertUserUsingProgram", InsertLevel);
            api.MapPost("UpdateUserUsingProgram", UpdateLevel);
            api.MapPost("DeleteGroupCode", DeleteCodes);
            api.MapPost("MappingGroupCode", MapGroupCodes);
            api.MapPost("UpdateChangeUserManager", ChangeManager);
            // The twin of the pair: the first call has moved everything, so this one finds nothing left.
            api.MapPost("UpdateChangeUserManager2", ChangeManager);
            api.MapPost("ADSeachMappingCCA_1_", CodesAsJson);
        });
        bases.Scripts.MapPost("InsertUserdomainMeeping.php", LinkAccount);
        return bases;
    }

    /// <summary>
    /// The property name feeds the JSON field name, so renaming it can change what the client
    /// receives.
    /// </summary>
    private sealed record RoleRecord(string roleid);

    private sealed record CodeRecord(string CCA_Code);

    /// <summary>
    /// The caller supplies the text for outcomes other than Done and UnknownUser, since the reason
    /// differs per call. Inside this class the bare name Outcome in an expression means this
    /// method, which is why the enum's members are written with Administration in front.
    /// </summary>
    private static IResult Outcome(Outcome outcome, string refused) => outcome switch
    {
        Administration.Outcome.Done => Answers.JsonString(Ok),
        Administration.Outcome.UnknownUser => Answers.JsonString("Unknown user"),
        _ => Answers.JsonString(refused),
    };

    // The query's user keys, present, not blank and bounded; null and the error otherwise.
    private static (string[]? Values, IResult? Error) Keys(HttpContext ctx, params string[] keys)
    {
        // Filled in the order the keys are asked for; callers pick values by that position, so
        // reordering a call's arguments means changing its indexes too.
        var values = new string[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var v = RequestReader.Query(ctx, keys[i]);
            // The first key that fails ends the check, and the error names it.
            if (string.IsNullOrWhiteSpace(v)) return (null, Answers.BadRequest("missing " + keys[i]));
            if (SearchText.TooLong(v) is { } tooLong) return (null, tooLong);
            values[i] = v;
        }
        return (values, null);
    }

    /// <summary>
    /// Reads the body to its end and keeps nothing but a read error; null means carry on. For the
    /// calls that use it, the input comes from the query.
    /// </summary>
    private static async Task<IResult?> DrainAsync(HttpContext ctx)
    {
        var body = await RequestReader.BodyAsync(ctx);
        return body.Error;
    }

    private static async Task<IResult> LevelLookup(HttpContext ctx, AdministrationWrites admin)
    {
        if (await DrainAsync(ctx) is { } error) return error;
        var (keys, bad) = Keys(ctx, "findPost");
        if (bad is not null) return bad;
        if (!Access.MayActFor(ctx.SignedIn(), keys![0], Acting.ReadAdministration)) return Answers.Forbidden();
        var level = admin.LevelOf(keys[0]);
        // A user without a level gets an empty array, not null or an error; level "4" gives an
        // array of one record.
        return Answers.JsonArray(level is null ? Array.Empty<RoleRecord>() : [new RoleRecord(level)]);
    }

    // The insert carries the drop-down's position (0 to 5) for the level position + 1; the update carries the level.
    private static async Task<IResult> InsertLevel(HttpContext ctx, AdministrationWrites admin)
    {
        if (await DrainAsync(ctx) is { } error) return error;
        var (keys, bad) = Keys(ctx, "findPost", "findPos");
        if (bad is not null) return bad;
        if (!Access.MayActFor(ctx.SignedIn(), keys![0], Acting.Administer)) return Answers.Forbidden();
        // NumberStyles.None accepts digits alone, so "-1", "+2" and " 3" get the level message
        // here.
        if (!int.TryParse(keys[1], NumberStyles.None, CultureInfo.InvariantCulture, out var position))
            return Answers.JsonString("Level must be 1 to 6");
        // Position "0" becomes level 1 and "5" becomes level 6. The range is not tested here: "6"
        // goes on as 7, and the outcome of SetLevel picks the answer.
        return Outcome(admin.SetLevel(keys[0], position + 1), "Level must be 1 to 6");
    }

    private static async Task<IResult> UpdateLevel(HttpContext ctx, AdministrationWrites admin)
    {
        if (await DrainAsync(ctx) is { } error) return error;
        var (keys, bad) = Keys(ctx, "findPost", "findPos");
        if (bad is not null) return bad;
        // The keys are the other way round from the insert: findPost carries the level and findPos
        // the user, so the rights check takes index 1.
        if (!Access.MayActFor(ctx.SignedIn(), keys![1], Acting.Administer)) return Answers.Forbidden();
        if (!int.TryParse(keys[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level))
            return Answers.JsonString("Level must be 1 to 6");
        return Outcome(admin.SetLevel(keys[1], level), "Level must be 1 to 6");
    }

    // findPost holds the codes, each followed by ";"; findPos names the user they are removed from.
    private static async Task<IResult> DeleteCodes(HttpContext ctx, AdministrationWrites admin)
    {
        if (await DrainAsync(ctx) is { } error) return error;
        var (codes, user, bad) = CodesAndUser(ctx);
        if (bad is not null) return bad;
        if (!Access.MayActFor(ctx.SignedIn(), user!, Acting.Administer)) return Answers.Forbidden();
        var (outcome, removed) = admin.DeleteCodes(user!, codes!);
        // Done with nothing removed is told apart from a real removal, so the client does not show
        // success for codes the user never had.
        return outcome == Administration.Outcome.Done && removed == 0 ? Answers.JsonString("No such code") : Outcome(outcome, "");
    }

    private static async Task<IResult> MapGroupCodes(HttpContext ctx, AdministrationWrites admin)
    {
        var fields = await RequestReader.FieldsAsync(ctx, ["userdomainPost", "groupcodePost"]);
        if (fields.Error is not null) return fields.Error;
        var (codes, user, bad) = CodesAndUser(ctx);
        if (bad is not null) return bad;
        var session = ctx.SignedIn();
        // The user in the query and the one in the form must both pass, though the mapping is
        // written for the query's user.
        if (!Access.MayActForEach(session, Acting.Administer, user, fields.Value!["userdomainPost"])) return Answers.Forbidden();
        return Answers.JsonString(admin.MapGroupCodes(user!, codes!, session.UserName).ToString(CultureInfo.InvariantCulture));
    }

    private static (IReadOnlyList<string>? Codes, string? User, IResult? Error) CodesAndUser(HttpContext ctx)
    {
        var text = RequestReader.Query(ctx, "findPost");
        var user = RequestReader.Query(ctx, "findPos");
        if (string.IsNullOrWhiteSpace(text)) return (null, null, Answers.BadRequest("missing findPost"));
        if (string.IsNullOrWhiteSpace(user)) return (null, null, Answers.BadRequest("missing findPos"));
        // Both lengths are tested before the split, which bounds the work the split can cause.
        if (text.Length > MaxCodesText || SearchText.TooLong(user) is not null) return (null, null, Answers.Status(StatusCodes.Status413PayloadTooLarge, "too long"));
        // "A1; A1;B2;" gives A1 and B2. The comparison is ordinal, so "a1" and "A1" stay two
        // codes.
        var codes = text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Distinct(StringComparer.Ordinal).ToList();
        // Text such as ";;" is not blank, so it passes the earlier test and is caught here.
        if (codes.Count == 0) return (null, null, Answers.BadRequest("no code"));
        if (codes.Count > MaxCodes) return (null, null, Answers.Status(StatusCodes.Status413PayloadTooLarge, "too many codes"));
        return (codes, user, null);
    }

    // findPost names the new manager, findPos the old one; the form repeats them and must agree.
    private static async Task<IResult> ChangeManager(HttpContext ctx, AdministrationWrites admin)
    {
        var fields = await RequestReader.FieldsAsync(ctx, ["userdomainoldPost", "userdomainnewPost"]);
        if (fields.Error is not null) return fields.Error;
        var (keys, bad) = Keys(ctx, "findPost", "findPos");
        if (bad is not null) return bad;
        // Named at once because the query lists the new manager first, while MayActForEach and
        // ChangeManager below are given the old one first.
        var (newUser, oldUser) = (keys![0], keys[1]);
        var f = fields.Value!;
        // An empty form field is skipped, so the form may leave a name out but may not contradict
        // the query.
        if ((f["userdomainoldPost"].Length > 0 && !UserNames.Same(f["userdomainoldPost"], oldUser))
            || (f["userdomainnewPost"].Length > 0 && !UserNames.Same(f["userdomainnewPost"], newUser)))
            return Answers.BadRequest("form and query name different users");
        var session = ctx.SignedIn();
        if (!Access.MayActForEach(session, Acting.Administer, oldUser, newUser)) return Answers.Forbidden();
        return Outcome(admin.ChangeManager(oldUser, newUser, session.UserName),
            "Refused: the same user, or a new manager without an employee record");
    }

    // The body is the user between single quotes; the query names the same user.
    private static async Task<IResult> CodesAsJson(HttpContext ctx, AdministrationWrites admin)
    {
        if (await DrainAsync(ctx) is { } error) return error;
        var (keys, bad) = Keys(ctx, "findPost");
        if (bad is not null) return bad;
        if (!Access.MayActFor(ctx.SignedIn(), keys![0], Acting.ReadAdministration)) return Answers.Forbidden();
        // A user without codes gets an empty array.
        return Answers.JsonArray(admin.CodesOf(keys[0]).Select(c => new CodeRecord(c)).ToList());
    }

    // The form script answers text: anything but the empty text or "there was an error" is success.
    private static async Task<IResult> LinkAccount(HttpContext ctx, AdministrationWrites admin)
    {
        var form = await RequestReader.FormAsync(ctx, ["userdomainPost", "ccacodePost"]);
        if (form.Error is not null) return form.Error;
        var (user, code) = (form.Value!["userdomainPost"], form.Value["ccacodePost"]);
        if (SearchText.TooLong(user, code) is { } tooLong) return tooLong;
        // Checked before the blank test, so a caller without the role gets 403 even with empty
        // fields.
        if (!Access.Administers(ctx.SignedIn())) return Answers.Forbidden();
        // Blank fields get the script's own failure text instead of a 400, because the client
        // judges this answer by its text.
        if (string.IsNullOrWhiteSpace(user) || string.IsNullOrWhiteSpace(code)) return Answers.Raw("there was an error");
        // Unlike Outcome, an unknown user is not told apart here: whatever is not Done gets the
        // same failure text.
        return admin.LinkAccount(user, code) == Administration.Outcome.Done
            ? Answers.Raw("New record created successfully")
            : Answers.Raw("there was an error");
    }
}
