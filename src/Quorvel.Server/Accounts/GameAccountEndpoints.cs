/*
 * Maps three POST routes for the mini-game's accounts and turns the results of GameAccounts into
 * bare numbers. Each handler reads its JSON fields, returns the reader's error if there is one,
 * then asks the limit for that user name, and only then calls GameAccounts. That order matters:
 * the body's value is used only once the error is known to be null, and a refused call costs no
 * password hashing.
 */
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Accounts;

/// <summary>The mini-game's account service: login "1", sign-up and confirmation as numbers.</summary>
internal static class GameAccountEndpoints
{
    /// <summary>
    /// The field names shared by the three calls; Rest takes a call's required names out of this
    /// list.
    /// </summary>
    private static readonly string[] AllFields =
        ["UserName", "Password", "UserNameSignUp", "PasswordSignUp", "MailSignUp", "ConfirmSignUp"];

    public static Bases MapGameAccounts(this Bases bases) => bases.OnWebApis(MapWebApi);

    private static void MapWebApi(RouteGroupBuilder api)
    {
        api.MapPost("LoginPomblet", Login).SignInLimited("0");
        api.MapPost("InsertPomblet", SignUp).SignInLimited("0");
        api.MapPost("UpdatePomblet", Confirm).SignInLimited("0");
    }

    private static async Task<IResult> Login(HttpContext ctx, GameAccounts games, SignInLimits limits)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, ["UserName", "Password"], Rest("UserName", "Password"));
        if (body.Error is not null) return body.Error;
        if (!limits.AdmitUser("game", body.Value!["UserName"])) return SignInLimits.Refuse(ctx);
        // "0" covers an unknown name, a wrong password and an account not yet confirmed alike.
        return Answers.Raw(games.Login(body.Value!["UserName"], body.Value["Password"]) ? "1" : "0");
    }

    // The answer is only a number: the security code goes to the outbox, never back to the caller.
    private static async Task<IResult> SignUp(HttpContext ctx, GameAccounts games, SignInLimits limits)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, ["UserName", "Password", "MailSignUp"],
            Rest("UserName", "Password", "MailSignUp"));
        if (body.Error is not null) return body.Error;
        if (!limits.AdmitUser("game-sign-up", body.Value!["UserName"])) return SignInLimits.Refuse(ctx);
        var outcome = games.Register(body.Value!["UserName"], body.Value["Password"], body.Value["MailSignUp"]);
        // Invalid input and a taken name or mail both answer 0, so the caller cannot tell them
        // apart.
        return Answers.Number(outcome == GameAccounts.SignUp.Created ? 1 : 0);
    }

    private static async Task<IResult> Confirm(HttpContext ctx, GameAccounts games, SignInLimits limits)
    {
        var body = await RequestReader.JsonRecordAsync(ctx, ["UserName", "ConfirmSignUp"], Rest("UserName", "ConfirmSignUp"));
        if (body.Error is not null) return body.Error;
        if (!limits.AdmitUser("game-code", body.Value!["UserName"])) return SignInLimits.Refuse(ctx);
        // The last arm is NoCode: no such account, no code, an expired code or no tries left. With
        // five tries for a code, the fifth wrong guess still answers 0 and the sixth answers -1.
        return Answers.Number(games.Confirm(body.Value!["UserName"], body.Value["ConfirmSignUp"]) switch
        {
            GameAccounts.Confirmation.Confirmed => 1,
            GameAccounts.Confirmation.WrongCode => 0,
            _ => -1,
        });
    }

    /// <summary>
    /// For Login this leaves UserNameSignUp, PasswordSignUp, MailSignUp and ConfirmSignUp. Names
    /// are compared exactly, so a required name must be spelled as in AllFields to be taken out.
    /// </summary>
    private static string[] Rest(params string[] required) => AllFields.Except(required).ToArray();
}
