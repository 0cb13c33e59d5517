using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>The administration screen's navigation: back to the menu and the logout panel.</summary>
public sealed class Admin : Component
{
    public AdLogin adlogin = null!;
    public SceneObject PanelLogOut = null!;
    public Label txtUserDomain = null!;

    /// <summary>The user the administration panels act on.</summary>
    public TextField UserDomain2 = null!;

    public override void OnOpen() => adlogin = SignInState.Get(Runtime);

    public void Login() => Runtime.LoadScreen(ScreenNames.AdSelect);

    public void OpenPanelLogout()
    {
        txtUserDomain.Text = adlogin.user;
        PanelLogOut.SetActive(true);
    }

    public void ClosePanelLogout() => PanelLogOut.SetActive(false);

    public void btnLogOut() => SignInState.Logout(Runtime);
}
