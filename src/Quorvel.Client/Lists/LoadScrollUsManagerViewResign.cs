using Quorvel.Client.Service;
using Quorvel.Client.SignIn;

namespace Quorvel.Client.Lists;

/// <summary>The requests of the legacy user named in the settings store.</summary>
public sealed class LoadScrollUsManagerViewResign : ListScreen
{
    public string LoadScrollUsURL = "";

    protected override RowLayout Layout { get; } = RowLayout.Request.First(10);

    protected override Value[] RowValues { get; } = Values.Of("Us:", "Ci:", "Na:", "Do:", "Po:", "De:", "Da:", "Re:", "Ma:", "Dos:");

    protected override bool LoadsWhenOpened => true;

    protected override double WaitSeconds => 2;

    public override void OnCreate() => LoadScrollUsURL = Settings.ScriptBase + "GetDataItemResignUs.php";

    protected override Fetch Request() => new(CallStyle.Form, LoadScrollUsURL)
    {
        Fields = new[] { Fetch.Field("userdomainPost", Login.SignedInUser(Runtime)) },
    };

    /// <summary>Without a staff sign-in there is nobody to list: the screen says so instead of asking the server for nobody.</summary>
    public override void UpdateItems()
    {
        if (Login.SignedInUser(Runtime).Length > 0)
        {
            base.UpdateItems();
        }
    }

    public void btnNext() => UpdateItems();
}
