/*
 * Sends a domain account and a staff code to the server's insertion script and switches the panels
 * around that form. MappingCCA starts the AddUser routine, which checks both fields, posts them
 * and waits for the answer. OnCreate builds the script's address and OnOpen fetches the sign-in
 * state, so both must have run before the buttons are used.
 */
using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>The staff insertion: links a domain account to the staff code taken from a directory row.</summary>
public sealed class AdInsertCCA : Component
{
    public const string EmptyFields = "Không được bỏ trống! Vui lòng kiểm tra lại!";
    public const string InsertFailed = "Mapping không thành công! Vui lòng kiểm tra lại!";
    public const string ScriptError = "there was an error";

    public TextField userdomain = null!;
    public TextField user = null!;
    public TextField fullname = null!;
    public Label txtWarning = null!;
    public SceneObject panelScroll = null!;
    public SceneObject panelSeach = null!;
    public SceneObject panelInsert = null!;
    public SceneObject panelOke = null!;
    public SceneObject panelLogout = null!;
    public Label txtUserdomain = null!;
    public string CreateUserURL2 = "";
    public AdLogin adlogin = null!;

    private ServiceClient Service => Runtime.Services.Get<ServiceClient>();

    public override void OnCreate() => CreateUserURL2 = ClientSettings.Of(Runtime).ScriptBase + "InsertUserdomainMeeping.php";

    public override void OnOpen() => adlogin = SignInState.Get(Runtime);

    public void MappingCCA() => StartRoutine(AddUser());

    private IEnumerable<Wait> AddUser()
    {
        if (userdomain.Text.Length == 0 || user.Text.Length == 0)
        {
            txtWarning.Text = EmptyFields;
            yield break;
        }

        var call = Calls.Run(Service, new Fetch(CallStyle.Form, CreateUserURL2)
        {
            Fields = new[] { Fetch.Field("userdomainPost", userdomain.Text), Fetch.Field("ccacodePost", user.Text) },
        });
        // The routine resumes once the call has ended; Answer is read only then. An answer other
        // than the two tested below counts as accepted and changes nothing on the screen.
        yield return Wait.ForRoutine(call);

        // A failed connection answers the empty text too.
        if (call.Answer.Length == 0 || call.Answer == ScriptError)
        {
            txtWarning.Text = InsertFailed;
        }
    }

    public void btnAddUserHoliday()
    {
        panelScroll.SetActive(false);
        panelSeach.SetActive(false);
        panelInsert.SetActive(true);
    }

    public void btnOpenPanelOke()
    {
        panelScroll.SetActive(false);
        panelInsert.SetActive(false);
        panelOke.SetActive(true);
    }

    /// <summary>
    /// Brings back the list and the form together, whereas btnAddUserHoliday shows the form alone;
    /// panelSeach stays as it was.
    /// </summary>
    public void btnClosePanelOke()
    {
        panelOke.SetActive(false);
        panelScroll.SetActive(true);
        panelInsert.SetActive(true);
    }

    public void btnBack() => Runtime.LoadScreen(ScreenNames.AdSelect);

    public void btnAdManagerViewResign() => Runtime.LoadScreen(ScreenNames.AdManagerViewResign);

    public void btnOpenPanelLogout()
    {
        // Copied at each opening from the state that OnOpen fetched, so the label needs no upkeep
        // while the panel is hidden.
        txtUserdomain.Text = adlogin.user;
        panelLogout.SetActive(true);
    }

    public void btnClosePanelLogout() => panelLogout.SetActive(false);

    public void btnQuit() => SignInState.Logout(Runtime);
}
