/*
 * Finds staff by typed code, by picked code or by department. Each way ends in UpdateItems, for
 * which Request builds one JSON call from the filter text, the role and the department drop-down.
 * That drop-down belongs to the LoadScrollView partner, so Opened must have found the partner
 * before any search runs.
 */
using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>The staff search of the request entry screen, by code or department; it blocks until the answer.</summary>
public sealed class SeachUser : ListScreen
{
    public Label txtUserDomainCCA = null!;
    public string SeachUserURL = "";
    public string SeachUserByAdminSystemURL = "";
    public LoadScrollView LoadScrollViewManager = null!;

    protected override RowLayout Layout => RowLayout.User;

    /// <summary>
    /// Nine values in the order of the nine labels of RowLayout.User. The layout skips fields 7 and
    /// 9, so "CC:" pairs with field 8 and the second "St:" with field 10.
    /// </summary>
    protected override Value[] RowValues { get; } = Values.Of("#", "St:", "Na:", "Po:", "De:", "Ph:", "CC:", "St:", "Emp:");

    protected override Emptiness Emptiness => Emptiness.KoOrEmpty;

    public override void OnCreate()
    {
        SeachUserURL = Settings.WebApiBase + "SeachUserDomainCCA";
        SeachUserByAdminSystemURL = Settings.WebApiBase + "SeachUserByAdminSystem";
    }

    protected override void Opened()
    {
        txtUserDomainCCA.Text = User;
        LoadScrollViewManager = Partners.OnManager<LoadScrollView>(Runtime);
    }

    protected override Fetch Request()
    {
        var system = Role == "1";
        // Index 0 means no department filter and sends an empty text.
        var department = LoadScrollViewManager.Department.Value != 0 ? LoadScrollViewManager.Department.CaptionText : "";
        // Role "1" searches without a user domain, at its own address and with a limit of 5
        // seconds instead of 30.
        var body = JsonHelper.Write(new SeachUseritem { UserName = FilterText, UserDomain = system ? "" : User, Department = department });
        return new Fetch(CallStyle.Json, system ? SeachUserByAdminSystemURL : SeachUserURL)
        {
            JsonBody = body,
            TimeoutMs = system ? 5000 : 30000,
            Http11NoExpectContinue = true,
        };
    }

    /// <summary>Searches by the code shown in the code drop-down.</summary>
    public void SeachUserDomainCCA_CCA_Code()
    {
        if (UserName != null)
        {
            UserName.Text = LoadScrollViewManager.CCA_Code.CaptionText;
        }

        UpdateItems();
    }

    /// <summary>Searches by the chosen department; "All" reloads the whole staff list instead.</summary>
    public void SeachUserDepartment()
    {
        if (LoadScrollViewManager.Department.CaptionText == LoadScrollView.All)
        {
            LoadScrollViewManager.UpdateItems();
        }
        else
        {
            UpdateItems();
        }
    }

    public void btnUsManagerViewReport() => Runtime.LoadScreen(ScreenNames.UsManagerViewResign);

    public void btnback() => SignInState.Logout(Runtime);
}
