/*
 * Searches the directory by the filter text and the Role, sent together as form fields to the
 * address OnCreate sets, and clears its rows once one is picked.
 */
using Quorvel.Client.Lists;
using Quorvel.Client.Service;

namespace Quorvel.Client.Administration;

/// <summary>The directory search of the staff insertion screen: every change of the text searches, also to empty.</summary>
public sealed class SeachCCAInsertAd : ListScreen
{
    public string SeachUserURL = "";

    protected override RowLayout Layout => RowLayout.Directory;

    protected override Value[] RowValues { get; } = Values.Of("#", "St:", "Na:", "Po:", "Em:", "Ph:", "Ty:", "CC:", "Im:", "St:");

    protected override SearchMode Search => SearchMode.AsYouTypeAnyText;

    protected override Emptiness Emptiness => Emptiness.NoRecord;

    public override void OnCreate() => SeachUserURL = Settings.ScriptBase + "SeachUser.php";

    protected override Fetch Request() => new(CallStyle.Form, SeachUserURL)
    {
        Fields = new[] { Fetch.Field("usernamePost", FilterText), Fetch.Field("usernamedomainPost", Role) },
    };

    /// <summary>
    /// EchoMappingCCA.SelectItem calls this last, after the picked row's label text has been copied
    /// to the insertion panel.
    /// </summary>
    public void DestroyCCA() => ClearRows();
}
