using System.Globalization;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.SignIn;

/// <summary>
/// The login screen's controller and, on the surviving object "ManagerAD", the sign-in state of the run.
/// Other screens read only <see cref="user"/> and <see cref="role"/>.
/// </summary>
public sealed class AdLogin : Component
{
    public const string ObjectName = "ManagerAD";
    public const string NotNull = "Not Null!\n Please check again!";
    public const string GameLoginRefused = "Username or Password incorrect!\n Please check again!";
    public const string SignUpEmpty = "Not Null! Please check again!";
    public const string SignUpLength = "Username and Password must be 6-50 characters!";
    public const string SignUpRefused = "Failed! Username, Mail is invalid or already taken!";
    public const string CodeRefused = "Incorrect security code!\n Please check again!";

    // Sign-in state.
    public string user = "";
    public string role = "";
    public string urlServer = "";
    public string linkupdate = "";
    public string LoginURLtest = "";
    public string urlSignUp = "InsertPomblet";
    public string urlConfirm = "UpdatePomblet";
    public string urlLoginPomblet = "LoginPomblet";
    public string title = "Notification Quorvel";
    public string content = "Please check Quorvel, Thank you!";
    public List<string> items = new();
    public int dem;
    public int demSignUp;
    public BannerView? bannerView;

    // Login screen widgets.
    public TextField? UserName;
    public TextField? Password;
    public Label? txtWarning;
    public Label? txtVersion;
    public Label? txtidNoti;
    public SceneObject? PanelUpdate;
    public SceneObject? panelsp;

    // Game account widgets.
    public TextField? UserNameSignUp;
    public TextField? PasswordSignUp;
    public TextField? MailSignUp;
    public TextField? ConfirmSignUp;
    public Label? txtConfirm;
    public Label? txtSignUpWarning;
    public SceneObject? PanelSignUp;
    public SceneObject? PanelConfirm;

    private string _openScreen = "";

    private ClientSettings Settings => ClientSettings.Of(Runtime);

    private ServiceClient Service => Runtime.Services.Get<ServiceClient>();

    private ISettingsStore? Store => Runtime.Services.Find<ISettingsStore>();

    private string TypedUser => UserName?.Text ?? "";

    private string TypedPassword => Password?.Text ?? "";

    public override void OnCreate()
    {
        Runtime.MarkSurvivor(Object);
        urlServer = Settings.WebApiBase;
        LoginURLtest = Settings.TestServerBase + "LoginUser.php";
    }

    /// <summary>The login screen opened: fill in what was remembered, show the banner, note the screen.</summary>
    public void LoginScreenOpened()
    {
        if (UserName != null)
        {
            UserName.Text = Store?.GetString("UserName") ?? "";
        }

        if (Password != null)
        {
            Password.Text = Store?.GetString("Password") ?? "";
        }

        var ads = Runtime.Services.Find<BannerAds>();
        ads?.Initialise();
        RequestBanner();
        _openScreen = Runtime.ScreenName;
    }

    public void RequestBanner()
    {
        bannerView = Runtime.Services.Find<BannerAds>()?.RequestBanner(Runtime, Settings.BannerUnitId);
    }

    public override void OnFrame()
    {
        // Only while the login screen is open: its fields are gone on every other screen, and a Return
        // typed there must not sign in again. One press, one login, however long the key is held.
        if (Runtime.ScreenName != _openScreen || UserName == null || UserName.IsEnded || !Runtime.Input.WasPressed(Key.Return))
        {
            return;
        }

        if (CanDomainLogin)
        {
            AuthDomain2();
        }
        else
        {
            Warn(NotNull);
        }
    }

    // Both fields filled, and not the test account (which signs in its own way from the button only).
    private bool CanDomainLogin => TypedUser.Length > 0 && TypedPassword.Length > 0 && !Settings.IsTestAccount(TypedUser);

    public void btnLogin()
    {
        if (CanDomainLogin)
        {
            AuthDomain2();
        }
        else if (Settings.IsTestAccount(TypedUser))
        {
            StartRoutine(LoginToDBtest());
        }
        else
        {
            Warn(NotNull);
        }
    }

    /// <summary>Domain check; a refusal falls through to the game login.</summary>
    public void AuthDomain2()
    {
        var body = JsonHelper.Write(new UserDomain { UserName = TypedUser, Password = TypedPassword });
        var answer = Service.CallJson(urlServer + "CheckUserDomain/User", body, BodyEncoding.Ascii, 10_000, SettingKeys.WebApiBase);
        if (answer == Answers.DomainAccepted)
        {
            Store?.SetString("UserName", TypedUser);
            Store?.SetString("Password", TypedPassword);
            CheckVersionQuorvel();
        }
        else
        {
            LoginGameBumbly();
        }
    }

    public void CheckVersionQuorvel()
    {
        var body = JsonHelper.Write(new CheckVersion { TypeName = "Android" });
        var answer = Answers.Unwrap(Service.CallJson(urlServer + "CheckVersionQuorvel", body, BodyEncoding.Utf8, 10_000));
        if (answer != Answers.Null)
        {
            linkupdate = TaggedRecords.GetDataValue(answer, "Link:");
            var newest = TaggedRecords.GetDataValue(answer, "VersionID:");
            Log.Write($"newest version {newest}, update link {linkupdate}");
            if (ReadVersion(newest) > ReadVersion(txtVersion?.Text ?? ""))
            {
                PanelUpdate?.SetActive(true);
                return;
            }
        }

        LoginToDB2();
    }

    /// <summary>Role lookup, then the menu.</summary>
    public void LoginToDB2()
    {
        var answer = Service.CallJson(urlServer + "PostLoginUsers?findPost=" + Url.Encode(TypedUser) + "&findPos=''", "", BodyEncoding.Utf8, 5000);
        if (answer != "" && answer != Answers.NotFound && answer != Answers.EmptyArray)
        {
            var roles = JsonHelper.getJsonArray<LoginToDB22>(answer);
            if (roles.Length == 0)
            {
                throw new CallFailedException("role lookup answered no record");
            }

            role = roles[^1].roleid;
            user = TypedUser;
            Store?.SetString("password", PasswordHash.Hash(TypedPassword));
        }
        else
        {
            role = "6";
            user = TypedUser;
        }

        Runtime.LoadScreen(ScreenNames.AdSelect);
    }

    /// <summary>The test account signs in through the test server, without a version check.</summary>
    public IEnumerable<Wait> LoginToDBtest()
    {
        var call = Service.PostForm(LoginURLtest, new[]
        {
            KeyValuePair.Create("usernamePost", TypedUser),
            KeyValuePair.Create("passwordPost", TypedPassword),
        }, SettingKeys.TestServerBase);
        yield return Wait.For(call);
        var answer = call.Result;
        items = TaggedRecords.Split(answer);
        role = answer != "" && answer != Answers.NotFound ? TaggedRecords.GetDataValue(answer.Split(';')[0], "|Ro:") : "6";
        user = TypedUser;
        Runtime.LoadScreen(ScreenNames.AdSelect);
    }

    /// <summary>A user the domain refused may be a player of the mini-game.</summary>
    public void LoginGameBumbly()
    {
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
        if (UserNameSignUp == null || PasswordSignUp == null || MailSignUp == null)
        {
            return;
        }

        if (!MailSignUp.Text.Contains('@', StringComparison.Ordinal))
        {
            MailSignUp.Text = MailSignUp.Text + "@" + Settings.DefaultMailDomain;
        }

        var name = UserNameSignUp.Text;
        var password = PasswordSignUp.Text;
        if (name.Length == 0 || password.Length == 0 || MailSignUp.Text.Length == 0)
        {
            SignUpWarn(SignUpEmpty);
            return;
        }

        if (name.Length is < 6 or > 50 || password.Length is < 6 or > 50)
        {
            SignUpWarn(SignUpLength);
            return;
        }

        var body = JsonHelper.Write(new UserDomain { UserName = name, Password = password, MailSignUp = MailSignUp.Text });
        var answer = Answers.ReadInt16(Service.CallJson(urlServer + urlSignUp, body, BodyEncoding.Utf8, 10_000, SettingKeys.WebApiBase));
        if (answer > 0)
        {
            OpenPanelConfirm();
        }
        else
        {
            SignUpWarn(SignUpRefused);
        }
    }

    public void btnConfirm()
    {
        var name = UserNameSignUp?.Text ?? "";
        Log.Write($"security code confirmation for {name}");
        var body = JsonHelper.Write(new UserDomain { UserName = name, ConfirmSignUp = ConfirmSignUp?.Text ?? "" });
        var answer = Answers.ReadInt16(Service.CallJson(urlServer + urlConfirm, body, BodyEncoding.Utf8, 10_000));
        if (answer <= 0)
        {
            if (txtConfirm != null)
            {
                txtConfirm.Text = CodeRefused;
            }
        }
        else
        {
            Runtime.LoadScreen(ScreenNames.LoadGame);
        }
    }

    public void btnSkip() => Runtime.LoadScreen(ScreenNames.LoadGame);

    public void btnOpenUpdateVersion() => Runtime.Services.Find<IUrlOpener>()?.Open(linkupdate);

    /// <summary>The login screen's exit button: quits the application.</summary>
    public void btnLogOut() => Runtime.Services.Find<IQuit>()?.Quit();

    /// <summary>Typing in the login fields clears the last message.</summary>
    public void ChangeText()
    {
        if (Runtime.ScreenName == ScreenNames.AdLogin && txtWarning != null)
        {
            txtWarning.Text = "";
        }
    }

    /// <summary>Odd presses hide the password again, even presses show it.</summary>
    public void btnShowPass()
    {
        ShowPassToggle(Password, dem);
        dem++;
    }

    public void btnShowPassSignUp()
    {
        ShowPassToggle(PasswordSignUp, demSignUp);
        demSignUp++;
    }

    public void OpenPanelSignUp() => PanelSignUp?.SetActive(true);

    public void ClosePanelSignUp() => PanelSignUp?.SetActive(false);

    public void OpenPanelConfirm()
    {
        PanelConfirm?.SetActive(true);
        PanelSignUp?.SetActive(false);
    }

    public void ClosePanelConfirm()
    {
        PanelConfirm?.SetActive(false);
        PanelSignUp?.SetActive(true);
    }

    public void btnPanelsp() => panelsp?.SetActive(true);

    public void btnClosePanelsp()
    {
        panelsp?.SetActive(false);
        Warn("");
    }

    /// <summary>Versions are decimal numbers; one that is not ends the login like a failed call.</summary>
    private static decimal ReadVersion(string text)
    {
        if (decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        throw new CallFailedException($"'{text}' is no version number");
    }

    private static void ShowPassToggle(TextField? field, int presses)
    {
        if (field == null)
        {
            return;
        }

        if (presses % 2 != 0)
        {
            field.ContentType = ContentType.Password;
            field.LineType = LineType.SingleLine;
        }
        else
        {
            field.ContentType = ContentType.Standard;
            field.LineType = LineType.MultiLineWrap;
        }
    }

    private void Warn(string message)
    {
        if (txtWarning != null)
        {
            txtWarning.Text = message;
        }
    }

    private void SignUpWarn(string message)
    {
        if (txtSignUpWarning != null)
        {
            txtSignUpWarning.Text = message;
        }
    }
}
