/*
 * Searches the approved requests as the user types, within a scope chosen by role. OnCreate
 * prepares two addresses, and Request later picks one and completes it with the signed-in user and
 * the filter text, so OnCreate has to run first. The role also picks the row values. The button
 * handlers at the end only change screens, switch the sign-out panel or sign out.
 */
using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>The approved-request search of the approval screen, as the user types.</summary>
public sealed class SeachCCAViewAdReport : ListScreen
{
    public string SeachHRApproved = "";
    public string SeachHR2Approved = "";
    public Label userdomain = null!;
    public SceneObject panelLogout = null!;

    protected override RowLayout Layout => RowLayout.Request;

    protected override Value[] RowValues => Role == "3" ? ManagerValues : HrValues;

    /// <summary>
    /// The two sets differ only in the tag of the eleventh value: "Rq:" for role "3", "UsApp1:" for
    /// the other roles.
    /// </summary>
    private static readonly Value[] ManagerValues = Values.Request("Rq:");
    private static readonly Value[] HrValues = Values.Request("UsApp1:");

    protected override SearchMode Search => SearchMode.AsYouType;

    protected override bool HasNotFoundFlag => true;

    protected override Emptiness Emptiness => Emptiness.NoRecord;

    protected override bool SemicolonIsEmpty => true;

    protected override double WaitSeconds => 1;

    public override void OnCreate()
    {
        SeachHRApproved = Settings.WebApiBase + "SeachHRApproved?findPost=";
        SeachHR2Approved = Settings.WebApiBase + "SeachHR2Approved?findPost=";
    }

    protected override Fetch Request()
    {
        var path = Role == "3" ? SeachHRApproved : SeachHR2Approved;
        // The path ends in "?findPost=", so the user follows it directly. JsonUrl keeps the bare
        // path, and the body carries the same user and filter.
        return new Fetch(CallStyle.FormThenJson, path + Url.Encode(User) + "&findPos=" + Url.Encode(FilterText))
        {
            JsonUrl = path,
            JsonBody = JsonHelper.Write(new SeachUserApp { UserName = FilterText, UserDomain = User }),
            Unwrap = true,
        };
    }

    public void btnBackAd() => Runtime.LoadScreen(ScreenNames.AdSelect);

    public void btnAdManagerViewResign() => Runtime.LoadScreen(ScreenNames.AdManagerViewResign);

    public void btnOpenPanelLogOut()
    {
        userdomain.Text = User;
        panelLogout.SetActive(true);
    }

    public void btnClosePanelLogOut() => panelLogout.SetActive(false);

    public void btnLogOut() => SignInState.Logout(Runtime);
}
