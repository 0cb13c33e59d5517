using Quorvel.Client;
using Quorvel.Client.Administration;
using Quorvel.Client.Lists;
using Quorvel.Engine.Widgets;

namespace Quorvel.EndToEnd.Tests;

/// <summary>Each role's list screens against the reference server: rows from the demo company, searches that narrow them.</summary>
public sealed class ListTests
{
    private static int Rows(Live live, Type member)
    {
        var list = (ListScreen)live.Runtime.Find("Manager")!.Components.First(c => c.GetType() == member);
        return list.content!.Children.Count(c => !c.IsDestroyed);
    }

    private static void WaitForRows(Live live, Type member, Func<int, bool> enough, string what) =>
        live.Driver.WaitFor(() => enough(Rows(live, member)) ? null : $"{what}: {Rows(live, member)} rows");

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
        var name = Client.Service.VietnameseText.LocDau(search.views[0][3]!.Text);

        // A longer piece of one name, typed without accents, narrows the rows to those that match it.
        live.Driver.Type("UserName", name.ToLowerInvariant());
        live.Driver.WaitFor(() => search.views.Count > 0 && search.views.All(v => Client.Service.VietnameseText.LocDau(v[3]!.Text) == name) ? null : "not narrowed");

        live.Driver.Type("UserName", "zzzz-nobody");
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
        Assert.Equal(departments.Count, departments.Distinct().Count());
        Assert.Equal("filer1", live.Driver.Text("txtUserdomain"));
    }

    [Fact]
    public async Task A_department_search_narrows_the_staff_list()
    {
        await using var live = await SignedIn("filer1", "btnAddNewUserResign", "Manager");
        WaitForRows(live, typeof(LoadScrollView), n => n > 0, "staff");
        var all = Rows(live, typeof(LoadScrollView));
        var department = live.Driver.Component<Dropdown>("Department");
        department.Value = 1;
        var chosen = department.CaptionText;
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
        Assert.True(Rows(live, typeof(LoadScrollAd)) <= LoadScrollAd.PageSize);

        live.Driver.Type("UserName", "tran");
        WaitForRows(live, typeof(SeachCCAInsertAd), n => n > 0, "directory search");
        // Matching folds accents and case, over the name, the staff code and the mail.
        var search = live.Runtime.Find("Manager")!.Require<SeachCCAInsertAd>();
        Assert.Contains(search.views, v => v[3]!.Text.Contains("Trần", StringComparison.Ordinal));
        Assert.All(search.views, v => Assert.Contains("tran", Client.Service.VietnameseText.LocDau(v[2]!.Text + v[3]!.Text + v[5]!.Text).ToLowerInvariant(), StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_administration_screen_finds_users_and_their_codes()
    {
        await using var live = await SignedIn("filer1", "btnAddUser", "Admin");
        live.Driver.Type("UserDomainSearch", "manager");
        WaitForRows(live, typeof(LoadUserDomainCCAMapping), n => n > 0, "user search");
        var found = live.Runtime.Find("Manager")!.Require<LoadUserDomainCCAMapping>().views[0][6]!.Text;

        live.Driver.Type("CodesArea/UserDomain2", found);
        live.Driver.Click("btnShowCodes");
        live.Driver.WaitFor(() =>
        {
            var codes = live.Runtime.Find("Manager")!.Require<CCAMapping>();
            return Rows(live, typeof(CCAMapping)) > 0 || codes.txtWarning1!.Text == ListScreen.NotFound ? null : "codes not shown";
        });
    }

    [Fact]
    public async Task The_user_report_screen_after_a_legacy_login_shows_that_users_requests()
    {
        await using var live = await Live.StartAsync();
        live.SignIn("filer1");
        live.ExpectScreen("AdSelect");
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
