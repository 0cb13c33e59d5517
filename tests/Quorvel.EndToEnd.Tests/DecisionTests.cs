/*
 * Drives the decision screens as filer, manager, HR and administrator and checks that each
 * decision reaches the server and shows in the lists. The helpers form a path: OpenInbox leads
 * from the menu to a row number, the test decides on that row, WaitUntilGone sees the inbox drop
 * it, and ReportPicture goes on from the inbox to the report screen. Each helper expects the
 * screen the one before it leaves, so their order cannot be changed freely. Waits take a function
 * that returns null when the condition holds and otherwise a text saying what is still missing.
 */
using Quorvel.Client;
using Quorvel.Client.Decisions;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;

namespace Quorvel.EndToEnd.Tests;

/// <summary>Decisions against the reference server: a filed request through both levels, a rejection with its remark, a cancellation.</summary>
public sealed class DecisionTests
{
    private static LoadScrollAdManagerViewResign Inbox(Live live) => Partners.OnManager<LoadScrollAdManagerViewResign>(live.Runtime);

    /// <summary>
    /// Reads the records afresh on each call, so the waits below see the inbox as it is at that
    /// moment, not as it was when the wait began.
    /// </summary>
    private static string[] Names(Live live)
    {
        var items = Inbox(live).items;
        return Enumerable.Range(0, items.Records).Select(k => TaggedRecords.GetDataValue(items[k], "Na:")).ToArray();
    }

    // The inbox of the signed-in approver, loaded; returns the row number (from 1) of the named request.
    private static int OpenInbox(Live live, string menuButton, string name)
    {
        live.Driver.Click(menuButton);
        live.ExpectScreen(ScreenNames.AdManagerViewResign);
        return RowOf(live, name);
    }

    /// <summary>
    /// Waits for the fetch to end and the name to appear, then turns the zero-based index into the
    /// number used in object paths: index 2 becomes RequestRow#3. With a repeated name the first
    /// record wins.
    /// </summary>
    private static int RowOf(Live live, string name)
    {
        live.Driver.WaitFor(() => !Inbox(live).IsFetching && Names(live).Contains(name) ? null : "inbox: " + string.Join(", ", Names(live)));
        return Array.IndexOf(Names(live), name) + 1;
    }

    /// <summary>
    /// Ends on the login screen because the next SignIn types into its fields. Popups over the
    /// inbox are closed by the tests before this is called.
    /// </summary>
    private static void SignOut(Live live)
    {
        live.Driver.Click("btnOpenPanelLogOut");
        live.Driver.Click("panelLogout/btnLogOut");
        live.ExpectScreen(ScreenNames.AdLogin);
    }

    // From the inbox to the report screen; the picture the initial list gives the named request, once it is loaded.
    private static int ReportPicture(Live live, string name)
    {
        live.Driver.Click("btnBackAd");
        live.ExpectScreen(ScreenNames.AdSelect);
        live.Driver.Click("btnViewReport2");
        live.ExpectScreen(ScreenNames.AdManagerViewReport);
        var initial = Partners.OnManager<LoadScrollAdViewReport>(live.Runtime);
        // A function, not a value: the list fills while the wait polls, so each poll has to search
        // again. It gives null until the name is there, which is why the result can be used
        // without a check after the wait.
        string? Record() => Enumerable.Range(0, initial.items.Records).Select(k => initial.items[k]).FirstOrDefault(r => TaggedRecords.GetDataValue(r, "Na:") == name);
        live.Driver.WaitFor(() => !initial.IsFetching && Record() is not null ? null : $"{name} is not in the report");
        var record = Record()!;
        return ReportRows.Picture(record, ReportRows.RuleA(record));
    }

    /// <summary>
    /// IsFetching is tested too, so that a list caught in the middle of a reload is not taken for
    /// one the request has left.
    /// </summary>
    private static void WaitUntilGone(Live live, string name) =>
        live.Driver.WaitFor(() => !Inbox(live).IsFetching && !Names(live).Contains(name) ? null : $"{name} still waits");

    [Fact]
    public async Task A_filed_request_is_approved_by_the_manager_and_then_by_HR()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("filer1");
        live.ExpectScreen(ScreenNames.AdSelect);
        live.Driver.Click("btnAddNewUserResign");
        live.ExpectScreen(ScreenNames.Manager);
        // FileForVoDucAnh clicks the ninth row at once, so that row has to exist first.
        live.Driver.WaitFor(() => live.Driver.Find("UserRow#9/TitlePanel/Name") is null ? "no rows yet" : null);
        live.FileForVoDucAnh();
        live.Driver.Click("btnpanelOut");
        live.Driver.Click("panelOut/btnback");
        live.ExpectScreen(ScreenNames.AdLogin);

        // The manager ticks it and approves the ticked.
        live.SignIn("manager3");
        live.ExpectScreen(ScreenNames.AdSelect);
        // The wait inside OpenInbox also proves that the request filed by filer1 has arrived in
        // manager3's inbox.
        var row = OpenInbox(live, "btnApproved2", "Võ Đức Anh");
        live.Driver.Click($"RequestRow#{row}/TitlePanel/Select");
        live.Driver.Click("OpenPanelApp");
        live.Driver.Click("btnYesApp");
        live.ExpectText("panelOke/txtWarning", DataInsertAdViewInform.ApprovedSuccess);
        live.Driver.Click("btnClosePanelOke");
        WaitUntilGone(live, "Võ Đức Anh");
        SignOut(live);

        // HR opens it, sees the manager's approval, and approves the one shown.
        live.SignIn("hr2");
        live.ExpectScreen(ScreenNames.AdSelect);
        // The row number is looked up again, since HR's inbox is a different list and the position
        // in the manager's need not hold.
        row = OpenInbox(live, "btnApproved2", "Võ Đức Anh");
        live.Driver.Click($"RequestRow#{row}/TitlePanel/Button");
        live.ExpectText("fullname", "Võ Đức Anh");
        live.ExpectText("userapp1", "manager3");
        Assert.True(live.Driver.IsVisible("userapp1"));
        live.Driver.Click("AddUser");
        live.ExpectText("panelOke/txtWarning", DataInsertAdViewInform.ApprovedSuccess);
        live.Driver.Click("btnClosePanelOke");
        WaitUntilGone(live, "Võ Đức Anh");
        // The picture is Approved only after the second level; it is read from the record in the
        // report's initial list, not from the inbox.
        Assert.Equal(ReportRows.Approved, ReportPicture(live, "Võ Đức Anh"));
    }

    [Fact]
    public async Task The_manager_rejects_with_a_remark_and_the_remark_is_kept()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("manager3");
        live.ExpectScreen(ScreenNames.AdSelect);
        var row = OpenInbox(live, "btnApproved2", "Phan Thị Trang");
        live.Driver.Click($"RequestRow#{row}/TitlePanel/Select");
        // Ticking the row has put its id into testto, ended by a semicolon. Trimming that leaves
        // the bare id, which is taken before the rejection and used later to ask the server for
        // the detail.
        var id = Partners.OnManager<DataInsertAdViewInform>(live.Runtime).testto.TrimEnd(';');
        live.Driver.Click($"RequestRow#{row}/TitlePanel/btnCancel");
        // The accents and the ampersand are deliberate test data: they show that the remark
        // survives encoding on the way to the server and back.
        live.Driver.Type("txtRemarkReject", "Thiếu biên bản bàn giao & chữ ký");
        live.Driver.Click("btnYesCancel");
        live.ExpectText("panelOke/txtWarning", DataInsertAdViewInform.RejectSuccess);
        // A successful rejection empties the box, so the remark does not carry over to the next
        // request.
        Assert.Equal("", live.Driver.Text("txtRemarkReject"));
        live.Driver.Click("btnClosePanelOke");
        WaitUntilGone(live, "Phan Thị Trang");

        var decide = Partners.OnManager<DataInsertAdViewInform>(live.Runtime);
        // Asks the service directly, so this check of the stored remark does not depend on what
        // the screen shows. The id goes into the address and is therefore escaped.
        var detail = Answers.Unwrap(live.Service.CallJson(decide.LoadItemViewUserResignAdURL2 + Url.Encode(id), "", BodyEncoding.Utf8));
        Assert.Equal("Thiếu biên bản bàn giao & chữ ký", TaggedRecords.GetDataValue(detail, "ManagerRemark:"));

        // The report shows it rejected, and its detail there the manager's remark.
        Assert.Equal(ReportRows.Rejected, ReportPicture(live, "Phan Thị Trang"));
        live.Driver.Click("Option2");
        live.Driver.Click("btnX");
        var ended = Partners.OnManager<SearchUserViewReportAd3btn>(live.Runtime);
        string[] Ended() => Enumerable.Range(0, ended.items.Records).Select(k => TaggedRecords.GetDataValue(ended.items[k], "Na:")).ToArray();
        // Waiting for the name as well as the end of the fetch means the IndexOf in the next step
        // cannot give -1, which would address RequestRow#0.
        live.Driver.WaitFor(() => !ended.IsFetching && Ended().Contains("Phan Thị Trang") ? null : "rejected: " + string.Join(", ", Ended()));
        live.Driver.Click($"RequestRow#{Array.IndexOf(Ended(), "Phan Thị Trang") + 1}/TitlePanel/Button");
        live.ExpectText("fullname", "Phan Thị Trang");
        live.ExpectText("txtManagerRemark", "Thiếu biên bản bàn giao & chữ ký");
    }

    [Fact]
    public async Task The_administrator_cancels_a_waiting_request_from_the_report_screen()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("admin4");
        live.ExpectScreen(ScreenNames.AdSelect);
        live.Driver.Click("btnViewReport2");
        live.ExpectScreen(ScreenNames.AdManagerViewReport);
        var waiting = Partners.OnManager<SearchUserViewReportAd3btn>(live.Runtime);
        string[] Waiting() => Enumerable.Range(0, waiting.items.Records).Select(k => TaggedRecords.GetDataValue(waiting.items[k], "Us:")).ToArray();
        live.Driver.Click("Option2");
        live.Driver.Click("btnW");
        live.Driver.WaitFor(() => !waiting.IsFetching && Waiting().Length > 0 ? null : "no waiting requests yet");
        // Any waiting request will do, so the first is taken. Index 0 here is RequestRow#1 in the
        // clicks below.
        var id = Waiting()[0];

        // The cell shows the id with a 1 appended. Waiting for that exact text makes sure the
        // first row is drawn from this record before it is clicked.
        live.ExpectText("RequestRow#1/TitlePanel/Button/StaffCode2", id + "1");
        live.Driver.Click("RequestRow#1/TitlePanel/Button");
        live.ExpectText("user", id);
        Assert.True(live.Driver.IsVisible("btnCancelWaitingItems"), "a waiting request, for the administrator");
        live.Driver.Click("btnCancelWaitingItems");
        live.ExpectText("panelOke/txtWarning", DataInsertAdViewInform.CancelSuccess);
        Assert.False(live.Driver.IsVisible("btnCancelWaitingItems"), "cancelled, there is nothing left to cancel");
        live.Driver.Click("btnClosePanelOke");

        // Pressing the button again asks for the waiting list anew; the cancelled id must be
        // missing from the fresh answer.
        live.Driver.Click("btnW");
        live.Driver.WaitFor(() => !waiting.IsFetching && !Waiting().Contains(id) ? null : $"{id} still waits");

        // A second cancel of it, as a repeated tap would send, is the same decision again: still a success.
        var decide = Partners.OnManager<DataInsertAdViewInform>(live.Runtime);
        // The answer "1" stands for success, the same as for a first cancel, so a repeat must not
        // turn into an error.
        Assert.Equal("1", live.Service.CallJson(decide.AminCancelURL, "{\"value\":\"" + id + "\"}", BodyEncoding.Ascii));
    }
}
