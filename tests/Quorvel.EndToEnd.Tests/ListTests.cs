/*
 * Opens the list screens of the different roles and checks the rows they load and the way searches
 * narrow them. SignedIn starts a server and client and walks from the login through one menu
 * button to the wanted screen; WaitForRows then polls the row count of one list component, because
 * the rows arrive after the screen does. Rows counts the drawn objects, while the checks on cell
 * texts go through the component's views.
 */
using Quorvel.Client;
using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Engine.Widgets;

namespace Quorvel.EndToEnd.Tests;

/// <summary>Each role's list screens against the reference server: rows from the demo company, searches that narrow them.</summary>
public sealed class ListTests
{
    /// <summary>
    /// Finds the component by its exact type, so a derived list is not mistaken for it, and throws
    /// when the screen has none. Children already destroyed but still listed under the content are
    /// left out of the count.
    /// </summary>
    private static int Rows(Live live, Type member)
    {
        var list = (ListScreen)live.Runtime.Find("Manager")!.Components.First(c => c.GetType() == member);
        return list.content!.Children.Count(c => !c.IsDestroyed);
    }

    /// <summary>
    /// The caller's predicate decides what is enough, for example n &gt; 0 for a first load or n
    /// &lt; all for a narrowed one.
    /// </summary>
    private static void WaitForRows(Live live, Type member, Func<int, bool> enough, string what) =>
        live.Driver.WaitFor(() => enough(Rows(live, member)) ? null : $"{what}: {Rows(live, member)} rows");

    /// <summary>
    /// Hands the running instance to the caller, who has to dispose it; the tests do so with await
    /// using.
    /// </summary>
    private static async Task<Live> SignedIn(string user, string menuButton, string screen)
    {
        var live = await Live.StartAsync();
        live.SignIn(user);
        live.ExpectScreen("AdSelect");
        live.Driver.Click(menuButton);
        live.ExpectScreen(screen);
        return live;
    }

    [Theory]
    [InlineData("manager3", "btnApproved2")]
    [InlineData("hr2", "btnApproved2")]
    [InlineData("admin4", "btnViewApp")]
    public async Task The_approval_inbox_shows_the_requests_waiting_for_the_role(string user, string button)
    {
        await using var live = await SignedIn(user, button, "AdManagerViewResign");
        // Has to come before the check of the titles, as Assert.All passes on an empty collection.
        WaitForRows(live, typeof(LoadScrollAdManagerViewResign), n => n > 0, "inbox");
        Assert.All(
            live.Runtime.Find("Manager")!.Require<LoadScrollAdManagerViewResign>().views,
            v => Assert.NotEqual("", v.titleText!.Text));
    }

    [Fact]
    public async Task The_approved_search_narrows_as_one_types_and_says_when_nothing_is_found()
    {
        await using var live = await SignedIn("hr2", "btnApproved2", "AdManagerViewResign");
        live.Driver.Type("UserName", "a");
        WaitForRows(live, typeof(SeachCCAViewAdReport), n => n > 0, "search for a");
        var search = live.Runtime.Find("Manager")!.Require<SeachCCAViewAdReport>();
        // Taking a name out of the first result keeps the test free of a fixed person. LocDau
        // removes the accents, so the text typed next differs from the stored name in both accents
        // and case.
        var name = Client.Service.VietnameseText.LocDau(search.views[0][3]!.Text);

        // A longer piece of one name, typed without accents, narrows the rows to those that match it.
        live.Driver.Type("UserName", name.ToLowerInvariant());
        // The count is tested because All is true for an empty list, and the moment between two
        // searches would otherwise pass.
        live.Driver.WaitFor(() => search.views.Count > 0 && search.views.All(v => Client.Service.VietnameseText.LocDau(v[3]!.Text) == name) ? null : "not narrowed");

        live.Driver.Type("UserName", "zzzz-nobody");
        // The message is awaited first; only then does a count of zero mean that the search has
        // finished and found nothing.
        live.Driver.WaitFor(() => search.txtWarning1!.Text == ListScreen.NotFound ? null : "no not-found message");
        Assert.Equal(0, Rows(live, typeof(SeachCCAViewAdReport)));
    }

    [Fact]
    public async Task The_request_entry_screen_lists_the_staff_with_their_departments()
    {
        await using var live = await SignedIn("filer1", "btnAddNewUserResign", "Manager");
        WaitForRows(live, typeof(LoadScrollView), n => n > 0, "staff");
        var departments = live.Driver.Component<Dropdown>("Department").Options;
        Assert.Equal("All", departments[0]);
        Assert.True(departments.Count > 1);
        // Many employees share a department, but each department may be offered only once.
        Assert.Equal(departments.Count, departments.Distinct().Count());
        Assert.Equal("filer1", live.Driver.Text("txtUserdomain"));
    }

    [Fact]
    public async Task A_department_search_narrows_the_staff_list()
    {
        await using var live = await SignedIn("filer1", "btnAddNewUserResign", "Manager");
        WaitForRows(live, typeof(LoadScrollView), n => n > 0, "staff");
        // The full count serves as the upper limit below: the search has narrowed the list only
        // when fewer rows than this remain.
        var all = Rows(live, typeof(LoadScrollView));
        // Option 0 is "All", so option 1 is the first real department.
        var chosen = live.Driver.Component<Dropdown>("Department").Options[1];
        live.Driver.Choose("Department", chosen);
        WaitForRows(live, typeof(SeachUser), n => n > 0 && n < all, "department search");
        var search = live.Runtime.Find("Manager")!.Require<SeachUser>();
        Assert.All(search.views, v => Assert.Equal(chosen, v[5]!.Text));
    }

    [Fact]
    public async Task The_staff_insertion_screen_pages_the_directory_and_searches_it()
    {
        await using var live = await SignedIn("filer1", "btnAddUser", "Admin");
        live.Runtime.LoadScreen("AdManager");
        live.ExpectScreen("AdManager");
        WaitForRows(live, typeof(LoadScrollAd), n => n > 0, "directory page");
        // The directory is loaded page by page, so the first load must not exceed one page.
        Assert.True(Rows(live, typeof(LoadScrollAd)) <= LoadScrollAd.PageSize);

        live.Driver.Type("UserName", "tran");
        WaitForRows(live, typeof(SeachCCAInsertAd), n => n > 0, "directory search");
        // Matching folds accents and case, over the name, the staff code and the mail.
        var search = live.Runtime.Find("Manager")!.Require<SeachCCAInsertAd>();
        // "tran" typed without accents has to find "Trần", which shows the folding at work.
        Assert.Contains(search.views, v => v[3]!.Text.Contains("Trần", StringComparison.Ordinal));
        // The hit may lie in any of the three cells, so they are joined and folded before the
        // search text is looked for.
        Assert.All(search.views, v => Assert.Contains("tran", Client.Service.VietnameseText.LocDau(v[2]!.Text + v[3]!.Text + v[5]!.Text).ToLowerInvariant(), StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_administration_screen_finds_users_by_a_piece_of_their_account()
    {
        await using var live = await SignedIn("filer1", "btnAddUser", "Admin");
        live.Driver.Type("UserDomainSearch", "manager");
        var users = live.Runtime.Find("Manager")!.Require<LoadUserDomainCCAMapping>();
        live.Driver.WaitFor(() =>
        {
            // A set, because an account may fill several rows. SetEquals fails on a missing
            // account and on an extra one alike.
            var found = users.views.Select(v => v[6]!.Text).ToHashSet();
            return found.SetEquals(["manager3", "manager7"]) ? null : $"users found: {string.Join(", ", found)}";
        });
    }

    // The demo company's code mappings: the codes each account acts on; staff6 has none.
    [Theory]
    [InlineData("manager3", "CCA-IT01 CCA-KD01 CCA-KD02")]
    [InlineData("manager7", "CCA-BGD01 CCA-KT01 CCA-NS01 CCA-SX01 CCA-SX02")]
    [InlineData("staff6", "")]
    public async Task The_administration_screen_shows_the_codes_of_a_user_and_says_when_there_are_none(string user, string codes)
    {
        await using var live = await SignedIn("filer1", "btnAddUser", "Admin");
        var list = live.Runtime.Find("Manager")!.Require<CCAMapping>();
        live.Driver.Type("CodesArea/UserName", user);
        live.Driver.Click("btnShowCodes");

        // Removing empty entries turns the empty string of staff6 into an empty array, so the same
        // code covers the case without codes.
        var expected = codes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        live.Driver.WaitFor(() =>
        {
            var shown = list.views.Select(v => v[8]!.Text).Order(StringComparer.Ordinal).ToArray();
            // For a user without codes an empty list proves nothing, since it looks the same
            // before the answer arrives; there the not-found message marks the end. Otherwise the
            // first row does.
            var settled = expected.Length == 0 ? list.txtWarning1!.Text == ListScreen.NotFound : shown.Length > 0;
            // The shown codes are sorted ordinally, so the codes in the test data must be written
            // in that order too.
            return settled && shown.SequenceEqual(expected) ? null : $"codes shown: [{string.Join(" ", shown)}], warning \"{list.txtWarning1!.Text}\"";
        });
        Assert.Equal(expected.Length, Rows(live, typeof(CCAMapping)));
        if (expected.Length > 0)
        {
            Assert.Equal("", list.txtWarning1!.Text);
        }
    }

    [Fact]
    public async Task The_user_report_screen_after_a_legacy_login_shows_that_users_requests()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("filer1");
        live.ExpectScreen("AdSelect");
        // Loads the second login screen directly. It needs its own sign-in, which stores the user
        // under a separate key that is checked before the report is opened.
        live.Runtime.LoadScreen("Login");
        live.ExpectScreen("Login");
        live.Driver.Type("UserName", "filer1");
        live.Driver.Type("Password", Live.DemoPassword);
        live.Driver.Click("btnLogin");
        live.ExpectScreen("Manager");
        Assert.Equal("filer1", live.Store.GetString(StoreKeys.LegacySignedInUser));

        live.Driver.Click("btnUsManagerViewReport");
        live.ExpectScreen("UsManagerViewResign");
        WaitForRows(live, typeof(LoadScrollUsManagerViewResign), n => n > 0, "my requests");
    }
}
