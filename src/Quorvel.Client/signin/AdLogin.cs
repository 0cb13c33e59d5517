/*
 * Holds who is signed in, together with the login screen's widgets and the handlers of its
 * buttons. On creation it marks its object as a survivor; SignInState finds that object by name
 * and destroys it at logout, which ends the state. Apart from the exit button, the handlers only
 * change widgets and press counts. Widget fields are null until something assigns them, so the
 * handlers check for null before touching one.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.signin;

/// <summary>
/// The login screen's controller and, on the surviving object "ManagerAD", the sign-in state of the run.
/// Other screens read only <see cref="user"/> and <see cref="role"/>.
/// </summary>
public sealed class AdLogin : Component
{
    /// <summary>
    /// SignInState looks the object up by this name, so the object carrying this component must be
    /// created under it.
    /// </summary>
    public const string ObjectName = "ManagerAD";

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
    /// <summary>
    /// Presses of the show-password button so far; only odd or even matters. The sign-up field has
    /// its own count, so the two toggle independently.
    /// </summary>
    public int dem;
    public int demSignUp;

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

    public override void OnCreate() => Runtime.MarkSurvivor(Object);

    /// <summary>The login screen's exit button: quits the application.</summary>
    public void btnLogOut() => Runtime.Services.Find<IQuit>()?.Quit();

    /// <summary>Odd presses hide the password again, even presses show it.</summary>
    public void btnShowPass()
    {
        // The count is passed before it grows: the first press passes 0 and shows the text, the
        // second passes 1 and hides it.
        ShowPassToggle(Password, dem);
        dem++;
    }

    public void btnShowPassSignUp()
    {
        ShowPassToggle(PasswordSignUp, demSignUp);
        demSignUp++;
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

    public void OpenPanelSignUp() => PanelSignUp?.SetActive(true);

    public void ClosePanelSignUp() => PanelSignUp?.SetActive(false);

    /// <summary>
    /// The confirm and sign-up panels trade places here, and ClosePanelConfirm swaps them back.
    /// </summary>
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
        if (txtWarning != null)
        {
            txtWarning.Text = "";
        }
    }
}
