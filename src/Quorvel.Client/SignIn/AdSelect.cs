/*
 * Fits the menu to the signed-in user and leads on to the other screens. OnOpen fetches the shared
 * AdLogin state and shows or hides buttons by its role code; a button that a case does not name
 * keeps the state the screen gave it. The button handlers then only load a screen or handle the
 * logout, without checking the role again. OnOpen must run before btnLogOut, which reads the user
 * name from adlogin.
 */
using System.Globalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.SignIn;

/// <summary>The menu: the buttons the role code allows, the screens they open, the logout.</summary>
public sealed class AdSelect : Component
{
    public const string NotPermission = "Not Permission!\n Please contact IT Room";

    public Button btnAddUser = null!;
    public Button btnMapingCCA = null!;
    public Button btnAddNewUserResign = null!;
    public Button btnApproved = null!;
    public Button btnViewReport = null!;
    public Button btnApproved2 = null!;
    public Button btnViewReport2 = null!;
    public Button btnViewApp = null!;
    public SceneObject panelLogout = null!;
    public Label txtUserdomain = null!;
    public Label txtWarning = null!;
    public SceneObject PanelLock = null!;
    public TextField txtPass = null!;
    public Label txtLock = null!;
    public float nextTimeLock = 10;
    public AdLogin adlogin = null!;

    public override void OnOpen()
    {
        adlogin = SignInState.Get(Runtime);
        // The role is text, so an empty or non-numeric one becomes -1 and lands in the default
        // case. So does "6", which the login sets when the lookup finds no role record.
        var code = int.TryParse(adlogin.role, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        switch (code)
        {
            case 1:
                // btnViewReport is not hidden for this role, unlike in the other cases, because it
                // is moved up below the request entry button.
                Hide(btnMapingCCA, btnViewApp, btnApproved);
                Show(btnAddNewUserResign);
                PlaceAfter(btnViewReport, btnAddNewUserResign);
                break;
            case 2:
            case 3:
                Hide(btnAddUser, btnMapingCCA, btnAddNewUserResign, btnApproved, btnViewReport);
                Show(btnApproved2, btnViewReport2);
                break;
            case 4:
                // The administrator's cancellation and reports live on the report screen, so its button shows too.
                Hide(btnAddUser, btnMapingCCA, btnApproved, btnViewReport);
                Show(btnViewApp, btnViewReport2);
                break;
            case 5:
                Show(btnViewReport2);
                Hide(btnAddUser, btnMapingCCA, btnAddNewUserResign, btnApproved, btnViewReport);
                break;
            default:
                // An unknown role loses these buttons and gets the warning, but the logout still
                // works.
                Hide(btnAddUser, btnMapingCCA, btnAddNewUserResign, btnApproved, btnViewReport);
                txtWarning.Text = NotPermission;
                break;
        }
    }

    public void btnAddUserHR() => Runtime.LoadScreen(ScreenNames.Admin);

    public void btnMapingCCAResign() => Runtime.LoadScreen(ScreenNames.AdManager);

    public void btnAddNewResign() => Runtime.LoadScreen(ScreenNames.Manager);

    public void btnApprovedResign() => Runtime.LoadScreen(ScreenNames.AdManagerViewResign);

    public void btnViewReportResign() => Runtime.LoadScreen(ScreenNames.AdManagerViewReport);

    public void btnLogOut()
    {
        // Nobody is signed out yet: the panel names the user and waits for btnOut to confirm or
        // btnClosePanelLogOut to cancel.
        txtUserdomain.Text = adlogin.user;
        panelLogout.SetActive(true);
    }

    public void btnClosePanelLogOut() => panelLogout.SetActive(false);

    public void btnOut() => SignInState.Logout(Runtime);

    /// <summary>
    /// Signs out at once, without the panel that btnLogOut opens first.
    /// </summary>
    public void btnBack() => SignInState.Logout(Runtime);

    private static void Hide(params Button[] buttons)
    {
        foreach (var b in buttons)
        {
            b.Object.SetActive(false);
        }
    }

    private static void Show(params Button[] buttons)
    {
        foreach (var b in buttons)
        {
            b.Object.SetActive(true);
        }
    }

    /// <summary>The report button takes the place right under the request entry button.</summary>
    private static void PlaceAfter(Button moved, Button anchor)
    {
        // An index only has meaning within one parent's child list, so buttons under different
        // parents, or under none, stay where they are.
        if (moved.Object.Parent != anchor.Object.Parent || anchor.Object.Parent == null)
        {
            return;
        }

        var siblings = anchor.Object.Parent.Children;
        var at = 0;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == anchor.Object)
            {
                at = i;
            }
        }

        // With the anchor at index 1 of four children and the moved button at 3, the button goes
        // to index 2 and the child that was there follows it.
        moved.Object.SetSiblingIndex(at + 1);
    }
}
