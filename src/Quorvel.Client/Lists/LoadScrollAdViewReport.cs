using Quorvel.Client.Service;

namespace Quorvel.Client.Lists;

/// <summary>
/// The report screen's initial list: every request in the user's scope, each with its status. Role "1" gets no rows
/// from it, only the departments of its answer for the period search's department filter.
/// </summary>
public sealed class LoadScrollAdViewReport : ReportList
{
    public string HRApproved1 = "";
    public string HRApproved2 = "";
    public string AdminViewApproved = "";
    public string AdminSystemViewApproved = "";
    public List<string> tmpdepartment = new();
    public SeachUserViewReportAd searchUser = null!;

    private static readonly Value[] StatusValues =
        ReportRows.Row(ReportRows.LongDate, ReportRows.KeyWithWaitingDigit(ReportRows.RuleA), ReportRows.DigitOf(ReportRows.RuleA));

    protected override Value[] RowValues => StatusValues;

    protected override bool LoadsWhenOpened => true;

    protected override bool ClearsFirst => true;

    public override void OnCreate()
    {
        var api = Settings.WebApiBase;
        HRApproved1 = api + "SeachHRReport?findPost=";
        HRApproved2 = api + "SeachHR2Report?findPost=";
        AdminViewApproved = api + "AdminViewApproved?findPost=";
        AdminSystemViewApproved = api + "AdminSystemViewApproved?findPost=";
    }

    protected override void Opened() => searchUser = Partners.OnManager<SeachUserViewReportAd>(Runtime);

    protected override Fetch Request() => Role switch
    {
        "3" => new Fetch(CallStyle.FormThenJson, HRApproved1 + Url.Encode(User) + "&findPos=''") { Unwrap = true },
        "4" => new Fetch(CallStyle.FormThenJson, AdminViewApproved + Url.Encode(User)) { Unwrap = true },
        "1" => new Fetch(CallStyle.FormThenJson, AdminSystemViewApproved + Url.Encode(Role))
        {
            Fields = new[] { Fetch.Field("rolePost", Role) },
            Unwrap = true,
        },
        _ => new Fetch(CallStyle.FormThenJson, HRApproved2 + Url.Encode(User)) { Unwrap = true },
    };

    protected override int? DigitOf(ReadOnlySpan<char> record) => ReportRows.RuleA(record);

    // An answer of ";" alone holds no record; role "1" shows none; every answer feeds the department list.
    protected override ExampleItemModel[] BuildModels(int n)
    {
        if (items.Text == ";")
        {
            n = 0;
        }

        for (var k = 0; k < n; k++)
        {
            tmpdepartment.Add(TaggedRecords.Value(items.Span(k), "De:").ToString());
        }

        DepartmentList.RemoveDuplicates(tmpdepartment);
        searchUser.DropDepartment.SetOptions(tmpdepartment);
        return Role == "1" ? Array.Empty<ExampleItemModel>() : base.BuildModels(n);
    }

    public override void UpdateItems()
    {
        ShowPane();
        base.UpdateItems();
    }

    /// <summary>The reload button: the next frame loads the list again.</summary>
    public void btnNext() => check = true;
}
