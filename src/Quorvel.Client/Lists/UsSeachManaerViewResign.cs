using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;

namespace Quorvel.Client.Lists;

/// <summary>The search of the user report screen, for the legacy user, as the user types.</summary>
public sealed class UsSeachManaerViewResign : ListScreen
{
    public string SeachUserURL = "";
    public SceneObject panelOut = null!;

    protected override RowLayout Layout { get; } = RowLayout.Request.First(10);

    protected override Value[] RowValues { get; } = Values.Of("#", "St:", "Na:", "Po:", "Em:", "Ph:", "Ty:", "CC:", "Im:", "St:");

    protected override SearchMode Search => SearchMode.AsYouType;

    protected override bool HasNotFoundFlag => true;

    protected override Emptiness Emptiness => Emptiness.Ko;

    protected override double WaitSeconds => 1;

    public override void OnCreate() => SeachUserURL = Settings.ScriptBase + "SeachUsViewReport.php";

    protected override Fetch Request() => new(CallStyle.Form, SeachUserURL)
    {
        Fields = new[]
        {
            Fetch.Field("userdomainPost", Login.SignedInUser(Runtime)),
            Fetch.Field("usernamePost", FilterText),
        },
    };

    /// <summary>Searches only within a staff user's requests; without a staff sign-in the screen says how to get one.</summary>
    public override void UpdateItems()
    {
        if (Login.SignedInUser(Runtime).Length > 0)
        {
            base.UpdateItems();
        }
    }

    public void btnBackAd() => Runtime.LoadScreen(ScreenNames.Manager);

    public void btnAdManagerViewResign() => Runtime.LoadScreen(ScreenNames.UsManagerViewResign);

    public void btnPanelOut() => panelOut.SetActive(true);

    public void btnClosePanelOut() => panelOut.SetActive(false);

    /// <summary>Leaves for the legacy login; the sign-in state stays.</summary>
    public void btnLogOut() => Runtime.LoadScreen(ScreenNames.Login);
}
