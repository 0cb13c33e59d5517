/*
 * Searches group codes, collects the ticked ones as text and maps them to the chosen user. The
 * collection lives in GroupCodeMapping, each code followed by ";", and RecordToggled edits it.
 * btnOpenPanelSubmit copies it to GroupCodeSubmit2 for the confirmation, and
 * btnMappingGroupCodetoUserDomainCCA sends that copy with the user name held by CCAMapping. Opened
 * must run first, since it fetches both partner components.
 */
using System.Globalization;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>The group-code panel: search group codes, tick the wanted ones (kept across searches), confirm, map.</summary>
public sealed class AddGroupCode : ListScreen
{
    public const int MinimumLength = 4;
    public const string NotNull = "Not Null! Please";
    public const string AreYouSure = "Are you sure Mapping Group Code!";
    public const string MappingSuccess = "Mapping Success!";
    public const string MappingFailed = "Mapping Failed!";

    // The result rows' field that the tick box's label shows.
    private const int CodeField = 9;

    public TextField GroupCodeSeach = null!;
    public TextField GroupCodeMapping = null!;
    public Label txtMapping = null!;
    public TextField GroupCodeSubmit2 = null!;
    public Label txtSubmit2 = null!;
    public string SeachGroupCodeURL = "";
    public string MappingToUserDomainCCAURL = "";
    public Admin admin = null!;
    public CCAMapping mapping = null!;

    protected override RowLayout Layout => RowLayout.Mapping;

    protected override Value[] RowValues { get; } = Values.Of("Na:", "GC:", "GC:");

    protected override Emptiness Emptiness => Emptiness.KoOrEmpty;

    public override void OnCreate()
    {
        SeachGroupCodeURL = Settings.WebApiBase + "SeachGroupCode?findPost=";
        MappingToUserDomainCCAURL = Settings.WebApiBase + "MappingGroupCode?findPost=";
    }

    protected override void Opened()
    {
        admin = Partners.OnManager<Admin>(Runtime);
        mapping = Partners.OnManager<CCAMapping>(Runtime);

        // The label shows what the field holds; an untick starts from what it shows.
        GroupCodeMapping.OnChange(text => txtMapping.Text = text);
    }

    /// <summary>
    /// A search text that is too short sends nothing and leaves the present rows alone: "ABC" is
    /// ignored, "ABCD" searches.
    /// </summary>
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

    protected override void RecordToggled(int index, bool on)
    {
        var code = views[index].model[CodeField] ?? "";
        // Ticking "B2" turns "A1;" into "A1;B2;"; unticking "A1" then leaves "B2;". An untick
        // removes one exact entry, so a code collected twice stays once.
        GroupCodeMapping.Text = on ? GroupCodeMapping.Text + code + ";" : CCAMapping.WithoutEntry(txtMapping.Text, code);
        // The next untick starts from the label, so the label must follow the field here.
        txtMapping.Text = GroupCodeMapping.Text;
    }

    public void btnOpenPanelSubmit()
    {
        if (GroupCodeMapping.Text.Length == 0)
        {
            admin.ShowMessage(NotNull);
            return;
        }

        GroupCodeSubmit2.Text = GroupCodeMapping.Text;
        txtSubmit2.Text = AreYouSure;
        admin.PanelSubmit.SetActive(true);
    }

    public void btnClosePanelSubmit() => admin.PanelSubmit.SetActive(false);

    public void btnMappingGroupCodetoUserDomainCCA()
    {
        StartRoutine(MappingGroupCodetoUserDomainCCA(mapping.UserName!.Text, GroupCodeSubmit2.Text));
        admin.PanelSubmit.SetActive(false);
        // The panel opens without waiting for the answer; ShowMessage sets its text once the call
        // has ended.
        admin.PanelOk.SetActive(true);
    }

    public IEnumerable<Wait> MappingGroupCodetoUserDomainCCA(string user, string code)
    {
        var url = MappingToUserDomainCCAURL + Url.Encode(code) + "&findPos=" + Url.Encode(user);
        var call = Calls.Run(Service, new Fetch(CallStyle.FormThenJson, url));
        yield return Wait.ForRoutine(call);
        // Cuts off the first and last character, the quotes of a JSON string: "3" in quotes gives
        // 3. An answer shorter than two characters gives "", which then fails to parse.
        var answer = call.Answer.Length >= 2 ? call.Answer[1..^1] : "";
        // Only a whole number above zero is a success and clears the fields; after anything else
        // the collected codes stay, ready for another try.
        if (int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            GroupCodeMapping.Text = "";
            txtMapping.Text = "";
            GroupCodeSeach.Text = "";
            GroupCodeSubmit2.Text = "";
            admin.ShowMessage(MappingSuccess);
        }
        else
        {
            admin.ShowMessage(MappingFailed);
        }
    }

    public void DesTroyDomain() => ClearRows();
}
