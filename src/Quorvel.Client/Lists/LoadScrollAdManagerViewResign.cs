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

    /// <summary>The rows were cleared for a new load: every tick box is off again.</summary>
    public event Action? RowsRebuilt;

    /// <summary>A record's tick box changed where no row's own toggle component saw it (a record out of view).</summary>
    public event Action<string, bool>? UnseenToggle;

    public override void UpdateItems()
    {
        base.UpdateItems();
        RowsRebuilt?.Invoke();
    }

    protected override void RecordToggled(int index, bool on)
    {
        var view = views[index];
        if (view.Shown == null)
        {
            UnseenToggle?.Invoke(view.model[SelectField] ?? "", on);
        }
    }

    // The field the tick box's key label shows.
    private const int SelectField = 12;

    /// <summary>The reload button: the next frame loads the list again.</summary>
    public void btnNext() => check = true;
}
