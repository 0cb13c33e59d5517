using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.SignIn;

/// <summary>
/// The lock panel: only the password of the signed-in user removes it. It shows when
/// the user locks the screen and when the app comes back from the background.
/// </summary>
public sealed class LockSceneManager : Component
{
    public const string Ready = "Please input Password to continues";
    public const string Refused = "Username or Password incorrect!\n Please check again!";

    public TextField txtPass = null!;
    public SceneObject PanelLock = null!;
    public Label txtLock = null!;
    public bool isPaused;
    public float nextTimeLock;

    public override void OnOpen() => nextTimeLock = (float)Runtime.Clock.GameTime;

    public override void OnFocusChanged(bool hasFocus) => isPaused = !hasFocus;

    public override void OnPauseChanged(bool paused)
    {
        isPaused = paused;
        Log.Write("pa");
        if (paused)
        {
            Lock();
        }
    }

    public void Lock()
    {
        txtLock.Text = Ready;
        PanelLock.SetActive(true);
    }

    public void btnClosePanelLock()
    {
        var stored = Runtime.Services.Get<ISettingsStore>().GetString(StoreKeys.LockPasswordHash) ?? "";
        if (PasswordHash.Verify(txtPass.Text, stored))
        {
            PanelLock.SetActive(false);
            txtPass.Text = "";
            txtLock.Text = Ready;
        }
        else
        {
            txtLock.Text = Refused;
        }
    }

    public void Changetxt()
    {
        txtLock.Text = "";
    }
}
