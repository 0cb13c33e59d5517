/*
 * Checks the report screen for manager, HR, administrator and filer against the fixed set of demo
 * requests. OpenReports brings a user to the screen, Part fetches one of the components on its
 * Manager object, and Status presses a status button and waits for its summary. The summary is the
 * signal that an answer has arrived, so rows and pictures are read only after it. Expected numbers
 * follow from the request list below; a change to the demo data changes them too.
 */
using Quorvel.Client.Decisions;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;

namespace Quorvel.EndToEnd.Tests;

/// <summary>
/// Each role's report screen against the reference server's demo company: the rows of its scope with their pictures,
/// the status buttons' summaries and the period search. The demo's thirteen requests: 1, 2, 3, 9 wait for a manager;
/// 4, 10, 11 for HR; 5, 12, 13 are approved (resigning in the last days); 6 and 7 rejected; 8 cancelled. The
/// manager3's staff filed 1, 2, 4, 6, 10 and 12; the sales department 2, 6 and 10.
/// </summary>
public sealed class ReportTests
{
    /// <summary>
    /// Builds the request key from its number, padded to eight digits: 12 gives RS00000012.
    /// </summary>
    private static string Key(int id) => "RS" + id.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Maps each row's key to its picture. ToDictionary throws on a repeated key, so a request
    /// shown twice fails the test.
    /// </summary>
    private static Dictionary<string, int> Pictures(ListScreen list) =>
        list.views.ToDictionary(v => v.model[1] ?? "", v => v.model.icon1Index);

    private static void OpenReports(Live live, string user, string menuButton)
    {
        live.SignIn(user);
        live.ExpectScreen("AdSelect");
        live.Driver.Click(menuButton);
        live.ExpectScreen("AdManagerViewReport");
    }

    private static T Part<T>(Live live)
        where T : class => live.Runtime.Find("Manager")!.Require<T>();

    /// <summary>
    /// Compares the whole text, so the leading space that some summaries have is part of the
    /// expectation.
    /// </summary>
    private static void WaitForSummary(Live live, string summary) =>
        live.Driver.WaitFor(() => live.Driver.Text("txtThongBao") == summary ? null : "summary: " + live.Driver.Text("txtThongBao"));

    private static void Status(Live live, string button, string summary)
    {
        live.Driver.Click(button);
        WaitForSummary(live, summary);
    }

    [Fact]
    public async Task A_manager_sees_the_requests_of_their_staff_with_their_states_and_the_summaries_of_a_manager()
    {
        await using var live = await Live.StartAsync();
        OpenReports(live, "manager3", "btnViewReport2");
        var initial = Part<LoadScrollAdViewReport>(live);
        // The six are requests 1, 2, 4, 6, 10 and 12, those of manager3's staff.
        live.Driver.WaitFor(() => initial.views.Count == 6 ? null : $"{initial.views.Count} rows");
        Assert.Equal(new Dictionary<string, int>
        {
            [Key(1)] = ReportRows.WaitingManager, [Key(2)] = ReportRows.WaitingManager, [Key(4)] = ReportRows.WaitingHr,
            [Key(6)] = ReportRows.Rejected, [Key(10)] = ReportRows.WaitingHr, [Key(12)] = ReportRows.Approved,
        }, Pictures(initial));

        // The last 30 days hold the one approved request of the staff that has already left.
        var decide = Part<DataInsertAdViewInform>(live);
        live.Driver.Click("Option1");
        // The dates are read after the click, so the expected text uses the period the component
        // holds by then.
        WaitForSummary(live, $" {decide.selectstartdate}-{decide.selectenddate} have 1 Users Resign!");
        Assert.Equal([Key(12)], Part<SeachUserViewReportAd>(live).views.Select(v => v.model[1]));

        live.Driver.Click("Option2");
        // Seen by a manager, 1 and 2 still wait and 6 is rejected. The 3 approved are 12 and also
        // 4 and 10, which have passed the manager and wait for HR.
        Status(live, "btnW", "You don't Approve 2 Resign!");
        Status(live, "btnX", "You Reject 1 Resign!");
        Status(live, "btnY", "You Approve 3 Resign!");
        Assert.Equal(new Dictionary<string, int>
        {
            [Key(4)] = ReportRows.WaitingHr, [Key(10)] = ReportRows.WaitingHr, [Key(12)] = ReportRows.Approved,
        }, Pictures(Part<SearchUserViewReportAd3btn>(live)));
    }

    [Theory]
    [InlineData("hr2", "btnViewReport2", " 4 Resign waiting Manager approve!", "Manager Reject 3 Resign!", "Manager Approve 6 Users Resign!")]
    [InlineData("admin4", "btnViewReport2", " 4 Resign Waiting Manager approve!", " 3 Resign Reject!", "Manager Approve 6 Users Resign!")]
    public async Task Hr_and_the_administrator_see_every_request_of_their_codes_and_tell_rejected_from_cancelled(
        string user, string menuButton, string waiting, string ended, string approved)
    {
        await using var live = await Live.StartAsync();
        OpenReports(live, user, menuButton);
        var initial = Part<LoadScrollAdViewReport>(live);
        live.Driver.WaitFor(() => initial.views.Count == 13 ? null : $"{initial.views.Count} rows");

        live.Driver.Click("Option2");
        // Over all codes, 1, 2, 3 and 9 wait for a manager. The 6 approved by one are 4, 10 and
        // 11, waiting for HR, and 5, 12 and 13, approved by both.
        Status(live, "btnW", waiting);
        Status(live, "btnY", approved);
        // Pressed last because the pictures checked next are those of the latest button. Its 3
        // requests include the cancelled 8, which only the picture tells apart from 6 and 7.
        Status(live, "btnX", ended);
        Assert.Equal(new Dictionary<string, int>
        {
            [Key(6)] = ReportRows.Rejected, [Key(7)] = ReportRows.Rejected, [Key(8)] = ReportRows.Cancelled,
        }, Pictures(Part<SearchUserViewReportAd3btn>(live)));
    }

    [Fact]
    public async Task The_filer_gets_no_initial_rows_but_the_departments_and_searches_a_period_of_one_department()
    {
        await using var live = await Live.StartAsync();
        OpenReports(live, "filer1", "btnViewReport");
        var period = Part<SeachUserViewReportAd>(live);
        // The departments arrive after the screen; before that, IndexOf below would give -1
        // instead of a choice.
        live.Driver.WaitFor(() => period.DropDepartment.Options.Contains("Phòng Kinh doanh") ? null : "departments: " + string.Join(", ", period.DropDepartment.Options));
        Assert.Empty(Part<LoadScrollAdViewReport>(live).views);
        Assert.Equal(period.DropDepartment.Options.Distinct().Count(), period.DropDepartment.Options.Count);

        period.DropDepartment.Value = period.DropDepartment.Options.IndexOf("Phòng Kinh doanh");
        var decide = Part<DataInsertAdViewInform>(live);
        var today = DateTime.ParseExact(decide.selectenddate, TextFormats.WireDate, System.Globalization.CultureInfo.InvariantCulture);
        // Moves the end 40 days ahead to take in requests whose resign date is still to come. The
        // search ignores the state: of the three sales requests 2 waits for the manager, 6 is
        // rejected and 10 waits for HR.
        decide.selectenddate = TextFormats.WireDateOf(today.AddDays(40));
        live.Driver.Click("SeachUserAd");
        WaitForSummary(live, $" {decide.selectstartdate}-{decide.selectenddate} have 3 Users Resign!");
        // Sorted before comparing, so the order of the rows is not part of this check.
        Assert.Equal(new[] { Key(2), Key(6), Key(10) }, period.views.Select(v => v.model[1]).Order(StringComparer.Ordinal));

        // The export reads the records of the last period search.
        Assert.Equal(3, period.items.Records);
    }
}
