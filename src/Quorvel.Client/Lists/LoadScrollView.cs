/*
 * Loads the staff records for the user name held in a label and offers their departments in a
 * dropdown. Opening copies the user into that label and the request reads it back, so the label
 * must be filled before a request is built. Once the row models exist, each record's "De:" value
 * joins the department options.
 */
using Quorvel.Client.Service;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>The staff the signed-in user may enter requests for, with the department filter.</summary>
public sealed class LoadScrollView : ListScreen
{
    public const string All = "All";

    public Label txtUserdomain = null!;
    public Dropdown Department = null!;
    public Dropdown CCA_Code = null!;
    public Label Test = null!;
    public List<string> tmpdepartment = new();
    public string GetCCADomainURL = "";
    public string GetCCADomainURLtest = "";

    protected override RowLayout Layout => RowLayout.User;

    protected override Value[] RowValues { get; } = Values.Of("Emp:", "St:", "Na:", "Po:", "De:", "Ph:", "CC:", "St:", "Emp2:");

    protected override bool LoadsWhenOpened => true;

    public override void OnCreate()
    {
        GetCCADomainURL = Settings.WebApiBase + "GetUserDomainCCA?findPost=";
        GetCCADomainURLtest = Settings.TestServerBase + "GetUserDomainCCA.php";
    }

    protected override void Opened()
    {
        txtUserdomain.Text = User;
    }

    protected override Fetch Request()
    {
        var user = txtUserdomain.Text;
        var fields = new[] { Fetch.Field("usernamePost", user) };
        // The test account sends the name only as a form field; other accounts also carry it,
        // URL-encoded, at the end of the address.
        return IsTestAccount
            ? new Fetch(CallStyle.Form, GetCCADomainURLtest) { Fields = fields }
            : new Fetch(CallStyle.FormThenJson, GetCCADomainURL + Url.Encode(user)) { Fields = fields, Unwrap = true };
    }

    protected override void ModelsBuilt(ExampleItemModel[] models)
    {
        // Nothing here empties the list between loads, so departments from earlier answers stay on
        // offer. Repeats go below: records with HR, IT, HR leave All, HR and IT once each.
        tmpdepartment.Add(All);
        for (var k = 0; k < models.Length; k++)
        {
            tmpdepartment.Add(TaggedRecords.Value(items.Span(k), "De:").ToString());
        }

        DepartmentList.RemoveDuplicates(tmpdepartment);
        Department.SetOptions(tmpdepartment);
    }

    public void btnNext()
    {
        ClearRows();
        UpdateItems();
    }
}
