using Quorvel.Client.Lists;
using Quorvel.Client.Requests;
using Quorvel.Client.Service;

namespace Quorvel.EndToEnd.Tests;

/// <summary>Filing against the reference server: the filer files for one employee and for two at once; the manager sees all three.</summary>
public sealed class RequestTests
{
    [Fact]
    public async Task A_single_and_a_bulk_request_reach_the_managers_inbox()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("filer1");
        live.ExpectScreen("AdSelect");
        live.Driver.Click("btnAddNewUserResign");
        live.ExpectScreen("Manager");
        live.Driver.WaitFor(() => live.Driver.Find("UserRow#12/TitlePanel/Name") is null ? "no rows yet" : null);

        // One: Võ Đức Anh (ST1009), with a day picked on the calendar.
        live.FileForVoDucAnh();

        // Two at once: Huỳnh Văn Dũng (ST1010) and Đỗ Quang Huy (ST1012), ticked once the list has reloaded
        // after the first filing (a reload rebuilds the rows, ticks gone).
        var staff = live.Runtime.Find("Manager")!.Require<LoadScrollView>();
        live.Driver.WaitFor(() => staff.IsFetching ? "the staff list is reloading" : null);
        live.Driver.WaitFor(() => live.Driver.Find("UserRow#12/TitlePanel/Select") is null ? "no rows yet" : null);
        live.Driver.Click("UserRow#10/TitlePanel/Select");
        live.Driver.Click("UserRow#12/TitlePanel/Select");
        live.Driver.Click("btnRequestResign");
        live.Driver.Click("PanelLidoAll/btnPanelCalendar");
        live.Driver.Frames(2);
        live.Driver.Click("Day 20");
        live.Driver.Type("userRequestResignAll", "hr2");
        live.Driver.Click("btnAddAllResign");
        live.ExpectText("panelOke/txtWarning", DataInsert.BulkSuccess);
        live.Driver.Click("btnClosePanelOke");

        live.Driver.Click("btnpanelOut");
        live.Driver.Click("panelOut/btnback");
        live.ExpectScreen("AdLogin");
        live.SignIn("manager3");
        live.ExpectScreen("AdSelect");
        live.Driver.Click("btnApproved2");
        live.ExpectScreen("AdManagerViewResign");
        string[] Names()
        {
            var items = live.Runtime.Find("Manager")!.Require<LoadScrollAdManagerViewResign>().items;
            return Enumerable.Range(0, items.Records).Select(k => TaggedRecords.GetDataValue(items[k], "Na:")).ToArray();
        }

        var expected = new[] { "Võ Đức Anh", "Huỳnh Văn Dũng", "Đỗ Quang Huy" };
        live.Driver.WaitFor(() => expected.All(Names().Contains) ? null : "inbox: " + string.Join(", ", Names()));
    }
}
