/*
 * Covers the game side of the login screen: signing up, confirming with the mailed code, logging
 * in, and the refusal of a name already in use. SignUp fills and sends the form; MailedCode then
 * reads the code from the outbox table in the server's database, so it works only after the server
 * has accepted the sign-up. The accepted account is used again for an ordinary login within the
 * same run.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Quorvel.EndToEnd.Tests;

public sealed partial class GameAccountTests
{
    /// <summary>
    /// Group 1 holds just the digits: "security code is 123456" gives 123456.
    /// </summary>
    [GeneratedRegex(@"security code is (\d+)")]
    private static partial Regex CodeInMail();

    /// <summary>The code the server mailed for the account: the demo has no mail, so it is read from the outbox.</summary>
    private static string MailedCode(Live live, string mail)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(live.Dir, "server", "quorvel-server.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // The highest id is the newest mail, so after several mails to one address the latest code
        // is returned. With no mail at all the method throws and names the recipient.
        cmd.CommandText = "SELECT body FROM security_code_outbox WHERE recipient = $mail ORDER BY id DESC LIMIT 1";
        cmd.Parameters.AddWithValue("$mail", mail);
        var body = (string?)cmd.ExecuteScalar() ?? throw new InvalidOperationException("no mail for " + mail);
        return CodeInMail().Match(body).Groups[1].Value;
    }

    private static void SignUp(Live live, string user, string password, string mail)
    {
        live.Driver.Click("OpenPanelSignUp");
        live.Driver.Type("UserNameSignUp", user);
        live.Driver.Type("PasswordSignUp", password);
        live.Driver.Type("MailSignUp", mail);
        live.Driver.Click("btnSignUp");
    }

    [Fact]
    public async Task Sign_up_confirm_with_the_mailed_code_and_log_in_to_the_game()
    {
        await using var live = await Live.StartAsync();
        SignUp(live, "player77", "balloons-77", "player77@games.example.com");
        Assert.True(live.Driver.IsVisible("PanelConfirm"));

        // A wrong code comes first to show that a refusal leaves the panel usable: the right one
        // is typed into the same box afterwards.
        live.Driver.Type("ConfirmSignUp", "000000");
        live.Driver.Click("btnConfirm");
        Assert.Equal(Client.SignIn.AdLogin.CodeRefused, live.Driver.Text("txtConfirm"));

        var code = MailedCode(live, "player77@games.example.com");
        live.Driver.Type("ConfirmSignUp", code);
        live.Driver.Click("btnConfirm");
        live.ExpectScreen("LoadGame");
        // Neither the code nor the password may appear in any line of the client's log.
        Assert.DoesNotContain(live.Log.Lines, l => l.Contains(code, StringComparison.Ordinal) || l.Contains("balloons-77", StringComparison.Ordinal));

        // The game leads on to its first run and has no way back: the next run of the app opens the login.
        live.ExpectScreen("bumbly2");
        live.Runtime.LoadScreen("AdLogin");
        live.ExpectScreen("AdLogin");
        live.SignIn("player77", "balloons-77");
        live.ExpectScreen("LoadGame");
    }

    [Fact]
    public async Task A_taken_name_is_refused_with_the_sign_up_message()
    {
        await using var live = await Live.StartAsync();
        // Relies on player01 already being among the accounts of a freshly started server.
        SignUp(live, "player01", "balloons-01", "someone");
        Assert.Equal(Client.SignIn.AdLogin.SignUpRefused, live.Driver.Text("txtSignUpWarning"));
        Assert.True(live.Driver.IsVisible("PanelSignUp"));
    }
}
