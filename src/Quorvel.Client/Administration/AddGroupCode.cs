using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>The group codes matching the typed text, for the user chosen on the administration screen.</summary>
public sealed class AddGroupCode : ListScreen
{
    public const int MinimumLength = 4;

    public TextField GroupCodeSeach = null!;
    public string SeachGroupCodeURL = "";
    public Admin admin = null!;

    protected override RowLayout Layout => RowLayout.Mapping;

    protected override Value[] RowValues { get; } = Values.Of("Na:", "GC:", "GC:");

    protected override Emptiness Emptiness => Emptiness.KoOrEmpty;

    public override void OnCreate() => SeachGroupCodeURL = Settings.WebApiBase + "SeachGroupCode?findPost=";

    protected override void Opened() => admin = Partners.OnManager<Admin>(Runtime);

    public override void UpdateItems()
    {
        if (GroupCodeSeach.Text.Length >= MinimumLength)
        {
            base.UpdateItems();
        }
    }

    protected override Fetch Request()
    {
        var text = GroupCodeSeach.Text;
        return new Fetch(CallStyle.Form, SeachGroupCodeURL + Url.Encode(text))
        {
            Fields = new[] { Fetch.Field("userdoaminPost", admin.UserDomain2.Text), Fetch.Field("groupcodePost", text) },
        };
    }
}
