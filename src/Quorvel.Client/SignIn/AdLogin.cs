using System.Globalization;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.SignIn;

/// <summary>
/// The login screen's controller and, on the surviving object "ManagerAD", the sign-in state of the run.
/// Other screens read only <see cref="user"/> and <see cref="role"/>. The game accounts are in AdLogin.GameAccounts.cs.
/// </summary>
public sealed partial class AdLogin : Component
{
    public const string ObjectName = "ManagerAD";
    public const string NotNull = "Not Null!\n Please check again!";
    public const string NoBrowser = "No browser could be opened. Open this address yourself:\n";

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

    // Login screen widgets; the screen sets them all.
    public TextField UserName = null!;
    public TextField Password = null!;
    public Label txtWarning = null!;
    public Label txtVersion = null!;
    public Label txtidNoti = null!;
    public SceneObject PanelUpdate = null!;
    public Label txtUpdate = null!;
    public SceneObject panelsp = null!;

    private string _openScreen = "";

    private ClientSettings Settings => ClientSettings.Of(Runtime);

    private ServiceClient Service => Runtime.Services.Get<ServiceClient>();

    private ISettingsStore Store => Runtime.Services.Get<ISettingsStore>();

    private string TypedUser => UserName.Text;

    private string TypedPassword => Password.Text;

    public override void OnCreate()
    {
        Runtime.MarkSurvivor(Object);
        urlServer = Settings.WebApiBase;
        LoginURLtest = Settings.TestServerBase + "LoginUser.php";
    }

    /// <summary>The login screen opened: fill in what was remembered, show the banner, note the screen.</summary>
    public void LoginScreenOpened()
    {
        UserName.Text = Store.GetString(StoreKeys.UserName) ?? "";
        Password.Text = Store.GetString(StoreKeys.Password) ?? "";

        // The banner is optional: a run without an ad layer simply has none.
        Runtime.Services.Find<BannerAds>()?.Initialise();
        RequestBanner();
        _openScreen = Runtime.ScreenName;
    }

    public void RequestBanner()
    {
        bannerView = Runtime.Services.Find<BannerAds>()?.RequestBanner(Runtime, Settings.BannerUnitId);
    }

    public override void OnFrame()
    {
        PollPendingCount();

        // Only while the login screen is open: its fields are gone on every other screen, and a Return
        // typed there must not sign in again. One press, one login, however long the key is held.
        if (Runtime.ScreenName != _openScreen || UserName.IsEnded || !Runtime.Input.WasPressed(Key.Return))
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
            // One write: a crash never pairs this user name with an older password.
            Store.SetStrings([KeyValuePair.Create(StoreKeys.UserName, TypedUser), KeyValuePair.Create(StoreKeys.Password, TypedPassword)]);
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
            if (ReadVersion(newest) > ReadVersion(txtVersion.Text))
            {
                txtUpdate.Text = UpdateMessage;
                PanelUpdate.SetActive(true);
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

            role = roles[^1].roleid ?? "";
        }
        else
        {
            role = "6";
        }

        user = TypedUser;
        KeepLockPassword();
        Runtime.LoadScreen(ScreenNames.AdSelect);
    }

    /// <summary>The test account signs in through the test server, without a version check.</summary>
    public IEnumerable<Wait> LoginToDBtest()
    {
        var call = Calls.Run(Service, new Fetch(CallStyle.Form, LoginURLtest)
        {
            Fields = new[] { Fetch.Field("usernamePost", TypedUser), Fetch.Field("passwordPost", TypedPassword) },
            PasswordSetting = SettingKeys.TestServerBase,
        });
        yield return Wait.ForRoutine(call);
        var answer = call.Answer;
        items = TaggedRecords.Split(answer);
        role = answer != "" && answer != Answers.NotFound ? TaggedRecords.GetDataValue(answer.Split(';')[0], "|Ro:") : "6";
        user = TypedUser;
        KeepLockPassword();
        Runtime.LoadScreen(ScreenNames.AdSelect);
    }

    /// <summary>
    /// The lock panel takes the password of whoever signed in, with or without a role record: a hash left by an
    /// earlier user would refuse this one and admit that one.
    /// </summary>
    private void KeepLockPassword() => Store.SetString(StoreKeys.LockPasswordHash, PasswordHash.Hash(TypedPassword));

    /// <summary>Opens the update link; when no browser starts, the panel says so and shows the address.</summary>
    public void btnOpenUpdateVersion()
    {
        if (!Runtime.Services.Get<IUrlOpener>().Open(linkupdate))
        {
            txtUpdate.Text = NoBrowser + linkupdate;
        }
    }

    /// <summary>The login screen's exit button (also on the update panel): quits the application.</summary>
    public void btnLogOut() => Runtime.Services.Get<IQuit>().Quit();

    /// <summary>Typing in the login fields clears the last message.</summary>
    public void ChangeText()
    {
        if (Runtime.ScreenName == ScreenNames.AdLogin)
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

    public void btnPanelsp() => panelsp.SetActive(true);

    public void btnClosePanelsp()
    {
        panelsp.SetActive(false);
        Warn("");
    }

    public const string UpdateMessage = "A newer version of Quorvel is available.\nPlease update the app to continue.";

    /// <summary>Versions are decimal numbers; one that is not ends the login like a failed call.</summary>
    private static decimal ReadVersion(string text)
    {
        if (decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        throw new CallFailedException($"'{text}' is no version number");
    }

    private static void ShowPassToggle(TextField field, int presses)
    {
        // Only what is drawn changes: a password stays one line, so Return signs in instead of adding a newline.
        field.ContentType = presses % 2 != 0 ? ContentType.Password : ContentType.Standard;
    }

    private void Warn(string message) => txtWarning.Text = message;
}
