/*
 * Maps the web API side of signing in and chains the form logins behind it. CheckUserDomain
 * verifies the password and opens the session whose cookie later requests carry; Logout ends it.
 * The domain check, version check and logout are on SessionRule's anonymous list, while
 * PostLoginUsers is not and depends on the session that rule stores in the request. The answers
 * differ in form: bare words for login and logout, JSON for the version and the role.
 */
using System.Text.Json.Serialization;
using Quorvel.Server.Accounts;
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.SignIn;

/// <summary>The web API calls of the login: domain check, version check, role lookup.</summary>
internal static partial class SignInEndpoints
{
    /// <summary>
    /// The "property:" target puts the attribute on the generated property, so the JSON name stays
    /// "roleid" even if RoleId is renamed.
    /// </summary>
    internal sealed record RoleRecord([property: JsonPropertyName("roleid")] string RoleId);

    public static Bases MapSignIn(this Bases bases) => bases.OnWebApis(MapWebApi).MapFormLogins();

    /// <summary>
    /// The route texts must match the entries in SessionRule's anonymous list, apart from case.
    /// Renaming a route only here would put the login itself behind the session check, which
    /// answers 403 to a client that has no session yet.
    /// </summary>
    private static void MapWebApi(RouteGroupBuilder api)
    {
        api.MapPost("CheckUserDomain/User", CheckUserDomain).SignInLimited("false");
        api.MapPost("CheckVersionQuorvel", CheckVersion);
        api.MapPost("PostLoginUsers", PostLoginUsers);
        api.MapPost("Logout", Logout);
    }

    /// <summary>
    /// Names passed to the reader as the optional fields of the login body; the handler reads only
    /// UserName and Password.
    /// </summary>
    private static readonly string[] UserDomainOptional = ["UserNameSignUp", "PasswordSignUp", "MailSignUp", "ConfirmSignUp"];

    // The body is ASCII-encoded by the client, so non-ASCII letters arrive as "?".
    private static async Task<IResult> CheckUserDomain(HttpContext ctx, DomainAccounts accounts, Sessions sessions, SignInLimits limits)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, ["UserName", "Password"], UserDomainOptional);
        if (body.Error is not null) return body.Error;
        var name = body.Value!["UserName"].Trim();
        // The bucket key is built from the name as it arrived. "Jürgen" comes in as "J?rgen" and
        // counts under "j?rgen", apart from the form logins' "jürgen" but together with a "Jörgen"
        // sent to this call.
        if (!limits.AdmitUser("domain", name)) return SignInLimits.Refuse(ctx);
        // A plain Verify would not do here, because the password has also lost its non-ASCII
        // letters. The domain_users table keeps ascii_key and ascii_password_hash for this call,
        // and ascii_key is not unique, so several accounts can share one key.
        var account = accounts.VerifyAsciiBody(name, body.Value["Password"]);
        if (account is null) return Answers.Raw("false");
        sessions.Open(ctx, account.Id, "domain");
        return Answers.Raw("true");
    }

    private static async Task<IResult> CheckVersion(HttpContext ctx, ServerSettings settings)
    {
        // The body must pass the reader, but the value of TypeName does not affect the answer.
        var body = await RequestReader.JsonRecordAsync(ctx, ["TypeName"]);
        if (body.Error is not null) return body.Error;
        // With no newest version configured the answer is JSON null, not an empty record. A
        // version without a link still gets its Link field, left empty.
        if (settings.NewestVersion is null) return Answers.JsonNull();
        var record = new TaggedRecords()
            .Field("VersionID:", settings.NewestVersion)
            .Field("Link:", settings.UpdateLink ?? "")
            .EndRecord();
        return Answers.JsonString(record.ToString());
    }

    // Anonymous and always "true": a client whose session already ended can still call it.
    private static IResult Logout(HttpContext ctx, Sessions sessions)
    {
        // A missing, empty or overlong cookie deletes no row and is no error; the cookie is
        // cleared in each case.
        sessions.End(ctx);
        return Answers.Raw("true");
    }

    // "&findPos=''" follows the user in the query; it carries nothing.
    private static IResult PostLoginUsers(HttpContext ctx, DomainAccounts accounts)
    {
        var user = RequestReader.Query(ctx, "findPost");
        if (user is null) return Answers.BadRequest("missing findPost");
        // SignedIn throws if SessionRule has not stored a session, so adding this call to the
        // anonymous list would break it.
        var session = ctx.SignedIn();
        if (!Access.MayActFor(session, user, Acting.Self)) return Answers.Forbidden();
        // The name from the query serves only the permission check above; the role is looked up by
        // the session's own user id. RoleOf is asked again because session.RoleCode already turns
        // a missing role into "6", while here a missing role must give an empty array.
        var role = accounts.RoleOf(session.UserId);
        return Answers.JsonArray(role is null ? Array.Empty<RoleRecord>() : [new RoleRecord(role)]);
    }
}
