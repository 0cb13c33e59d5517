using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>The administration screen's panels, the level drop-down, the message panel and the navigation.</summary>
public sealed class Admin : Component
{
    public const string ChooseUserGroupCode = "Please choose User Mapping Group Code!";

    public AdLogin adlogin = null!;
    public SceneObject PanelLogOut = null!;
    public Label txtUserDomain = null!;

    /// <summary>The chosen user, shown read-only on the group-code panel.</summary>
    public TextField UserDomain2 = null!;

    /// <summary>Six levels; the option at position p stands for level p + 1.</summary>
    public Dropdown idrole = null!;

    public SceneObject panel = null!;
    public SceneObject PanelChangeManager = null!;
    public SceneObject panelChange = null!;
    public SceneObject PanelSubmit = null!;
    public SceneObject PanelOk = null!;
    public Label txtSubmit = null!;
    public Label txtError = null!;

    public CCAMapping mapping = null!;
    public AddGroupCode groups = null!;

    /// <summary>The way to the staff insertion screen, shown to the roles that may administer.</summary>
    public Button btnMapingCCA = null!;

    public override void OnOpen()
    {
        adlogin = SignInState.Get(Runtime);
        mapping = Partners.OnManager<CCAMapping>(Runtime);
        groups = Partners.OnManager<AddGroupCode>(Runtime);
        btnMapingCCA.Object.SetActive(MayAdminister(adlogin.role));
    }

    /// <summary>The roles the server lets read and change the administration data: the filer ("1") and the administrator ("4").</summary>
    public static bool MayAdminister(string role) => role is "1" or "4";

    public void ShowMessage(string message)
    {
        txtSubmit.Text = message;
        PanelOk.SetActive(true);
    }

    /// <summary>Where OK on the message panel leads, by the exact text shown.</summary>
    public void ClosePanelOk()
    {
        switch (txtSubmit.Text)
        {
            case AddGroupCode.MappingSuccess or CCAMapping.DeleteSuccess:
                PanelOk.SetActive(false);
                PanelSubmit.SetActive(false);
                panelChange.SetActive(false);
                panel.SetActive(true);
                mapping.UpdateItems();
                break;
            case CCAMapping.Success or CCAMapping.ChooseGroupCode or CCAMapping.ChooseUserLevel:
                PanelOk.SetActive(false);
                panelChange.SetActive(false);
                panel.SetActive(true);
                break;
            default:
                PanelOk.SetActive(false);
                PanelSubmit.SetActive(false);
                panelChange.SetActive(true);
                break;
        }
    }

    public void btnOpenPanelUpdateManager()
    {
        mapping.UserDomainOld.Text = mapping.UserName!.Text;
        PanelChangeManager.SetActive(true);
        panel.SetActive(false);
    }

    /// <summary>Back from the sub-panels to the main panel, with no user chosen.</summary>
    public void btnBack()
    {
        panelChange.SetActive(false);
        PanelChangeManager.SetActive(false);
        panel.SetActive(true);
        txtError.Text = "";
        mapping.UserName!.Text = "";
        mapping.DesTroyDomain();
    }

    public void ChangetextError() => txtError.Text = "";

    public void btnOpenPanelAddGroupCode()
    {
        UserDomain2.Text = mapping.UserName!.Text;
        if (UserDomain2.Text.Length == 0)
        {
            ShowMessage(ChooseUserGroupCode);
            return;
        }

        UserDomain2.ReadOnly = true;
        panelChange.SetActive(true);
        panel.SetActive(false);
        groups.GroupCodeSeach.Text = "";
        groups.GroupCodeMapping.Text = "";
    }

    public void btnClosePanelChange()
    {
        panelChange.SetActive(false);
        panel.SetActive(true);
    }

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
