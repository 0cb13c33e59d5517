/*
 * Signs a staff user in by posting a form to a script, and moves to the manager screen when the
 * answer matches. A button press only raises a flag; the next frame lowers it, keeps the user name
 * if asked, and starts a routine that waits for the reply. The settings store holds the name under
 * two keys, one for the remembered entry and one for the last user who got in.
 */
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.SignIn;

/// <summary>The legacy login of the staff screens, through the intranet script; it leaves the sign-in state alone.</summary>
public sealed class Login : Component
{
    public const string Refused = "Username or Password Incorrect! Please Try Again!";

    public TextField UserName = null!;
    public TextField Password = null!;
    public Toggle remember = null!;
    public Label txtWarning = null!;
    public SceneObject panelsp = null!;
    public string LoginURL = "";
    public bool check;

    private ISettingsStore Store => Runtime.Services.Get<ISettingsStore>();

    public override void OnCreate()
    {
        // No separator is added, so the script base has to end with its own slash.
        LoginURL = ClientSettings.Of(Runtime).ScriptBase + "LoginUser.php";
    }

    public override void OnOpen()
    {
        UserName.Text = Store.GetString(StoreKeys.LegacyUserName) ?? "";
    }

    public override void OnFrame()
    {
        if (!check)
        {
            return;
        }

        // Lowered before the routine starts, so one press sends one request instead of one per
        // frame.
        check = false;
        if (remember.IsOn)
        {
            Store.SetString(StoreKeys.LegacyUserName, UserName.Text);
        }

        StartRoutine(LoginRoutine());
    }

    public void btnLogin() => check = true;

    /// <summary>Back to the user report screen this screen was opened from: the legacy login is no dead end.</summary>
    public void btnBack() => Runtime.LoadScreen(ScreenNames.UsManagerViewResign);

    /// <summary>The user the legacy login last signed in, or "".</summary>
    public static string SignedInUser(Runtime runtime) => runtime.Services.Get<ISettingsStore>().GetString(StoreKeys.LegacySignedInUser) ?? "";

    public void btnPanelsp() => panelsp.SetActive(true);

    public void btnClosePanelsp() => panelsp.SetActive(false);

    private IEnumerable<Wait> LoginRoutine()
    {
        // Read before the wait, so the name stored on success is the one sent, even if the field
        // is edited meanwhile.
        var name = UserName.Text;
        var call = Calls.Run(Runtime.Services.Get<ServiceClient>(), new Fetch(CallStyle.Form, LoginURL)
        {
            Fields = new[] { Fetch.Field("usernamePost", name), Fetch.Field("passwordPost", Password.Text) },
            PasswordSetting = SettingKeys.ScriptBase,
        });
        yield return Wait.ForRoutine(call);
        if (call.Answer == Answers.LoginSuccess)
        {
            Store.SetString(StoreKeys.LegacySignedInUser, name);
            Runtime.LoadScreen(ScreenNames.Manager);
        }
        else
        {
            txtWarning.Text = Refused;
        }
    }
}
