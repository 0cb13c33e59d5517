/*
 * Answers two form-posted logins in the same order of steps: read both fields, trim the name,
 * spend one of the name's tries, check the password, open a session. The try is spent before the
 * password is verified, so a name that is out of tries costs no password check. A session opens
 * only after Verify has returned an account, and its cookie is set before the answer is returned.
 * The endpoints differ in their answer words, in the source stored with the session, and in the
 * test login's restriction to one configured account.
 */
using Quorvel.Server.Accounts;
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.SignIn;

/// <summary>The two logins posted as forms: the legacy intranet script and the outside test server.</summary>
internal static partial class SignInEndpoints
{
    private static readonly string[] LoginFields = ["usernamePost", "passwordPost"];

    private static Bases MapFormLogins(this Bases bases)
    {
        // The word given here becomes endpoint metadata that SignInLimits.Refuse reads; without it
        // a refused try throws instead of answering. Keep it equal to the handler's own failure
        // word, or a limited try no longer looks like a wrong password.
        bases.Scripts.MapPost("LoginUser.php", LegacyLogin).SignInLimited("login failed");
        bases.TestServer.MapPost("LoginUser.php", TestLogin).SignInLimited("not found");
        return bases;
    }

    private static async Task<IResult> LegacyLogin(HttpContext ctx, DomainAccounts accounts, Sessions sessions, SignInLimits limits)
    {
        // Value may be read only once Error is known to be null; the "!" below rests on that
        // check.
        var form = await RequestReader.FormAsync(ctx, LoginFields);
        if (form.Error is not null) return form.Error;
        var name = form.Value!["usernamePost"].Trim();
        // Every try counts, including one with the right password. The "domain" scope is shared
        // with the test login and the web API login, so tries for one name draw on one bucket.
        // With a limit of 10 a minute, a name has a burst of 10 and regains one try every 6
        // seconds.
        if (!limits.AdmitUser("domain", name)) return SignInLimits.Refuse(ctx);
        var account = accounts.Verify(name, form.Value["passwordPost"]);
        if (account is null) return Answers.Raw("login failed");
        // The source must be one that the CHECK on sessions.source lists ("domain", "legacy",
        // "test"); another word makes the insert fail and no session starts.
        sessions.Open(ctx, account.Id, "legacy");
        return Answers.Raw("login success");
    }

    // Only the test account is served here; its record carries the role under "|Ro:".
    private static async Task<IResult> TestLogin(
        HttpContext ctx, DomainAccounts accounts, Sessions sessions, ServerSettings settings, SignInLimits limits)
    {
        var form = await RequestReader.FormAsync(ctx, LoginFields);
        if (form.Error is not null) return form.Error;
        var name = form.Value!["usernamePost"].Trim();
        if (!limits.AdmitUser("domain", name)) return SignInLimits.Refuse(ctx);
        // Same compares trimmed, composed and lower-cased names, so case does not matter: " Test1"
        // matches a configured "test1".
        if (!UserNames.Same(name, settings.TestAccount))
        {
            // The result is dropped on purpose: any name but the test account gets "not found"
            // whatever the password, and no session opens.
            accounts.Verify("", form.Value["passwordPost"]);
            return Answers.Raw("not found");
        }
        var account = accounts.Verify(name, form.Value["passwordPost"]);
        if (account is null) return Answers.Raw("not found");
        sessions.Open(ctx, account.Id, "test");
        // An account without a role row is reported with NoRole, "6", the same fallback that
        // Sessions.Find uses for later requests.
        var record = new TaggedRecords()
            .Field("Us:", account.UserName)
            .Field("Na:", account.DisplayName)
            .Field("Ro:", accounts.RoleOf(account.Id) ?? Sessions.NoRole)
            .EndRecord();
        return Answers.Raw(record.ToString());
    }
}
