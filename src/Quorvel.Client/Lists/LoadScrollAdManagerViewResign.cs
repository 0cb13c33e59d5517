using Quorvel.Client.Service;

namespace Quorvel.Client.Lists;

/// <summary>The requests that wait for the signed-in user's decision: level 1 for managers, level 2 for the rest.</summary>
public sealed class LoadScrollAdManagerViewResign : ListScreen
{
    public string HRApproved1 = "";
    public string HRApproved2 = "";

    protected override RowLayout Layout => RowLayout.Request;

    protected override Value[] RowValues { get; } = Values.Request();

    protected override bool LoadsWhenOpened => true;

    protected override bool ClearsFirst => true;

    protected override double WaitSeconds => 1;

    public override void OnCreate()
    {
        HRApproved1 = Settings.WebApiBase + "HRApproved?findPost=";
        HRApproved2 = Settings.WebApiBase + "HR2Approved?findPost=";
    }

    protected override Fetch Request() =>
        new(CallStyle.FormThenJson, (Role == "3" ? HRApproved1 : HRApproved2) + Url.Encode(User))
        {
            Fields = new[] { Fetch.Field("usernamePost", User) },
        };

    /// <summary>The reload button: the next frame loads the list again.</summary>
    public void btnNext() => check = true;
}
