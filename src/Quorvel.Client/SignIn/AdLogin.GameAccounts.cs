/*
 * Signs players in by game account and registers new ones through the web API at urlServer.
 * LoginGameBumbly runs when AuthDomain2 gets a refusal and reuses the login fields. Sign-up takes
 * two calls: btnSignUp checks and posts the form, and an accepted answer swaps PanelSignUp for
 * PanelConfirm, where btnConfirm posts the security code for the same user name. An accepted login
 * or code, or a skip, loads the LoadGame screen and leaves user and role as they were.
 */
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.SignIn;

/// <summary>The game accounts of the login screen: the fallback login, sign-up and its security code.</summary>
public sealed partial class AdLogin
{
    public const string GameLoginRefused = "Username or Password incorrect!\n Please check again!";
    public const string SignUpEmpty = "Not Null! Please check again!";
    public const string SignUpLength = "Username and Password must be 6-50 characters!";
    public const string SignUpRefused = "Failed! Username, Mail is invalid or already taken!";
    public const string CodeRefused = "Incorrect security code!\n Please check again!";

    // Game account widgets; the screen sets them all.
    public TextField UserNameSignUp = null!;
    public TextField PasswordSignUp = null!;
    public TextField MailSignUp = null!;
    public TextField ConfirmSignUp = null!;
    public Label txtConfirm = null!;
    public Label txtSignUpWarning = null!;
    public SceneObject PanelSignUp = null!;
    public SceneObject PanelConfirm = null!;

    /// <summary>A user the domain refused may be a player of the mini-game.</summary>
    public void LoginGameBumbly()
    {
        // The name and password the domain just refused are sent again, and they are not
        // remembered: AuthDomain2 stores only a login the domain accepted.
        var body = JsonHelper.Write(new UserDomain { UserName = TypedUser, Password = TypedPassword });
        var answer = Service.CallJson(urlServer + urlLoginPomblet, body, BodyEncoding.Utf8, 10_000, SettingKeys.WebApiBase);
        if (answer == Answers.GameAccepted)
        {
            Runtime.LoadScreen(ScreenNames.LoadGame);
        }
        else
        {
            Warn(GameLoginRefused);
        }
    }

    public void btnSignUp()
    {
        // An empty mail field stays empty and is refused below: completing it would send "@domain" as an address.
        if (MailSignUp.Text.Length > 0 && !MailSignUp.Text.Contains('@', StringComparison.Ordinal))
        {
            // The completed address goes back into the field, so a second press finds the '@' and
            // appends nothing: "lan" gets "@" and the default domain once.
            MailSignUp.Text = MailSignUp.Text + "@" + Settings.DefaultMailDomain;
        }

        var name = UserNameSignUp.Text;
        var password = PasswordSignUp.Text;
        if (name.Length == 0 || password.Length == 0 || MailSignUp.Text.Length == 0)
        {
            SignUpWarn(SignUpEmpty);
            return;
        }

        // Both bounds are allowed: 6 and 50 characters pass, 5 and 51 are refused. Spaces count,
        // since nothing is trimmed.
        if (name.Length is < 6 or > 50 || password.Length is < 6 or > 50)
        {
            SignUpWarn(SignUpLength);
            return;
        }

        var body = JsonHelper.Write(new UserDomain { UserName = name, Password = password, MailSignUp = MailSignUp.Text });
        var answer = Answers.ReadInt16(Service.CallJson(urlServer + urlSignUp, body, BodyEncoding.Utf8, 10_000, SettingKeys.WebApiBase));
        if (answer > 0)
        {
            // The refusal of an earlier try must not greet the user when the form is seen again.
            SignUpWarn("");
            txtConfirm.Text = "";
            OpenPanelConfirm();
        }
        else
        {
            SignUpWarn(SignUpRefused);
        }
    }

    public void btnConfirm()
    {
        // The name is read again from the sign-up field, so that field must still hold the name
        // that was registered when the code is sent.
        var name = UserNameSignUp.Text;
        Log.Write($"security code confirmation for {name}");
        var body = JsonHelper.Write(new UserDomain { UserName = name, ConfirmSignUp = ConfirmSignUp.Text });
        var answer = Answers.ReadInt16(Service.CallJson(urlServer + urlConfirm, body, BodyEncoding.Utf8, 10_000));
        if (answer <= 0)
        {
            // PanelConfirm stays open, so another code can be typed and sent.
            txtConfirm.Text = CodeRefused;
        }
        else
        {
            txtConfirm.Text = "";
            Runtime.LoadScreen(ScreenNames.LoadGame);
        }
    }

    public void btnSkip() => Runtime.LoadScreen(ScreenNames.LoadGame);

    public void btnShowPassSignUp()
    {
        // The count is read before it grows: the first press sees 0 and shows the text, the second
        // sees 1 and hides it. It is separate from dem, so the login field's toggle keeps its own
        // state.
        ShowPassToggle(PasswordSignUp, demSignUp);
        demSignUp++;
    }

    public void OpenPanelSignUp() => PanelSignUp.SetActive(true);

    public void ClosePanelSignUp() => PanelSignUp.SetActive(false);

    public void OpenPanelConfirm()
    {
        PanelConfirm.SetActive(true);
        PanelSignUp.SetActive(false);
    }

    public void ClosePanelConfirm()
    {
        PanelConfirm.SetActive(false);
        PanelSignUp.SetActive(true);
    }

    private void SignUpWarn(string message) => txtSignUpWarning.Text = message;
}
