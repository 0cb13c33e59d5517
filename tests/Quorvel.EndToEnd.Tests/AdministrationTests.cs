/*
 * Runs administration tasks through the client's screens against a live server and reads the
 * results back through the screens as well. Inbox and OpenAdministration both start at the login
 * screen; Inbox returns there by itself, while OpenAdministration stays signed in, so a test must
 * log out before it calls Inbox again. Since the server works on its own time, results are awaited
 * with WaitFor instead of a fixed number of frames.
 */
using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;

namespace Quorvel.EndToEnd.Tests;

/// <summary>The administration screen against the reference server: the change of manager and a group mapping.</summary>
public sealed class AdministrationTests
{
    /// <summary>
    /// Signs in as the manager, collects the titles of the waiting requests and signs out again. An
    /// empty inbox fails the wait, so it works only for managers who have requests.
    /// </summary>
    private static string[] Inbox(Live live, string manager)
    {
        live.SignIn(manager);
        live.ExpectScreen("AdSelect");
        live.Driver.Click("btnApproved2");
        live.ExpectScreen("AdManagerViewResign");
        var list = live.Runtime.Find("Manager")!.Require<LoadScrollAdManagerViewResign>();
        live.Driver.WaitFor(() => list.views.Count > 0 ? null : $"{manager}'s inbox is empty");
        // Sorted, so that two inboxes can be compared whatever order the list shows them in.
        var keys = list.views.Select(v => v.titleText!.Text).Order(StringComparer.Ordinal).ToArray();
        SignInState.Logout(live.Runtime);
        live.ExpectScreen("AdLogin");
        return keys;
    }

    private static void OpenAdministration(Live live)
    {
        live.SignIn("filer1");
        live.ExpectScreen("AdSelect");
        live.Driver.Click("btnAddUser");
        live.ExpectScreen("Admin");
    }

    /// <summary>
    /// Waits for both the panel and its text, since the panel alone could still show an earlier
    /// message. On failure the text last seen is reported.
    /// </summary>
    private static void ExpectMessage(Live live, string message) =>
        live.Driver.WaitFor(() => live.Driver.IsVisible("PanelOk") && live.Driver.Text("txtSubmit") == message
            ? null : $"message \"{live.Driver.Text("txtSubmit")}\"");

    [Fact]
    public async Task Moving_a_manager_s_staff_to_another_manager_moves_the_waiting_requests_into_the_new_inbox()
    {
        await using var live = await Live.StartAsync();
        // Both inboxes are read before the change, because afterwards the two sets can no longer
        // be told apart.
        var moving = Inbox(live, "manager3");
        var kept = Inbox(live, "manager7");

        OpenAdministration(live);
        live.Driver.Type("CodesArea/UserName", "manager3");
        live.Driver.Click("btnOpenPanelUpdateManager");
        live.Driver.Type("UserDomainNew", "manager7");
        live.Driver.Click("btnUpdateChangeUserManager");
        ExpectMessage(live, CCAMapping.Success);
        SignInState.Logout(live.Runtime);
        live.ExpectScreen("AdLogin");

        // The new inbox must hold the moved requests and the ones it already had, with none lost
        // or doubled.
        Assert.Equal(moving.Concat(kept).Order(StringComparer.Ordinal), Inbox(live, "manager7"));
    }

    [Fact]
    public async Task A_group_code_mapped_to_a_user_shows_in_the_user_s_code_list()
    {
        await using var live = await Live.StartAsync();
        OpenAdministration(live);
        live.Driver.Type("CodesArea/UserName", "staff6");
        live.Driver.Click("btnOpenPanelAddGroupCode");
        // A partial code is enough for the search. Waiting for exactly one result makes sure that
        // the row selected next is the intended one.
        live.Driver.Type("GroupCodeSeach", "GRP-KINH");
        var groups = live.Runtime.Find("Manager")!.Require<AddGroupCode>();
        live.Driver.WaitFor(() => groups.views.Count == 1 ? null : $"{groups.views.Count} group codes found");
        live.Driver.Click("MappingRow/TitlePanel/Select");
        // The selected code is added with a closing semicolon.
        Assert.Equal("GRP-KINHDOANH;", groups.GroupCodeMapping.Text);
        live.Driver.Click("btnOpenPanelSubmit");
        live.Driver.Click("btnMappingGroupCodetoUserDomainCCA");
        ExpectMessage(live, AddGroupCode.MappingSuccess);
        live.Driver.Click("ClosePanelOk");

        var codes = live.Runtime.Find("Manager")!.Require<CCAMapping>();
        // The list reloads after the message is closed, so the test waits for a row whose field 8,
        // the group code, has the new value.
        live.Driver.WaitFor(() => codes.views.Any(v => v.model[8] == "GRP-KINHDOANH") ? null : $"{codes.views.Count} codes shown");
        Assert.True(live.Driver.IsVisible("panel"));
        Assert.False(live.Driver.IsVisible("panelChange"));
    }
}
