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

    /// <summary>The way to the staff insertion screen, shown to the roles that may administer.</summary>
    public Button btnMapingCCA = null!;

    public override void OnOpen()
    {
        adlogin = SignInState.Get(Runtime);
        btnMapingCCA.Object.SetActive(MayAdminister(adlogin.role));
    }

    /// <summary>The roles the server lets read and change the administration data: the filer ("1") and the administrator ("4").</summary>
    public static bool MayAdminister(string role) => role is "1" or "4";

    /// <summary>Opens the staff insertion screen, which no menu button reaches.</summary>
    public void btnMapingCCAResign() => Runtime.LoadScreen(ScreenNames.AdManager);

    public void Login() => Runtime.LoadScreen(ScreenNames.AdSelect);

    public void OpenPanelLogout()
    {
        txtUserDomain.Text = adlogin.user;
        PanelLogOut.SetActive(true);
    }

    public void ClosePanelLogout() => PanelLogOut.SetActive(false);

    public void btnLogOut() => SignInState.Logout(Runtime);
}
