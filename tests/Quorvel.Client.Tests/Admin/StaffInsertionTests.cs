/*
 * Drives the staff insertion screen against a recording server and checks the form bodies sent,
 * the warning text and the visible panels. Each case gets its own server from InitializeAsync;
 * Open then signs in and loads the screen, and the test types, clicks and settles before reading
 * results. Insert reaches the component under test, and Inserts picks its requests out of the log.
 */
using Quorvel.Client.Administration;
using Quorvel.Client.Tests.Fakes;

namespace Quorvel.Client.Tests.AdminScreen;

/// <summary>The staff insertion screen: taking a row's staff code, the insertion call and its messages, the panels.</summary>
public sealed class StaffInsertionTests : IAsyncLifetime
{
    private const string Script = "/scripts/InsertUserdomainMeeping.php";
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The empty item list is scripted before the screen loads, so a request made while loading
    /// finds its answer. Settling at the end keeps that traffic from mixing with the test's own
    /// steps.
    /// </summary>
    private ClientFixture Open()
    {
        _server.Answer("GetDataItem.php", "");
        var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = "admin4";
        app.SignInState.role = "4";
        app.Runtime.LoadScreen("AdManager");
        app.Driver.Frames(2);
        app.Settle();
        return app;
    }

    private static AdInsertCCA Insert(ClientFixture app) => app.Runtime.Find("Manager")!.Require<AdInsertCCA>();

    /// <summary>
    /// Compares the whole path, since this call carries its values in the body and has no query.
    /// </summary>
    private RecordedRequest[] Inserts() => _server.Requests.Where(r => r.PathAndQuery == Script).ToArray();

    [Fact]
    public void A_row_s_button_takes_its_staff_code_and_empties_the_directory_list()
    {
        _server.Answer("SeachUser.php", "St:ST1001|Na:Lan|;St:ST1002|Na:Minh|;");
        using var app = Open();
        app.Driver.Type("UserName", "st10");
        app.Settle();
        var search = app.Runtime.Find("Manager")!.Require<SeachCCAInsertAd>();
        Assert.Equal(2, search.views.Count);

        // Rows are counted from 1 in this path, so #2 is Minh's row with ST1002; taking the first
        // row by mistake would give ST1001.
        app.Driver.Click("DirectoryRow#2/TitlePanel/Button");
        app.Settle();
        Assert.Equal("ST1002", Insert(app).user.Text);
        Assert.DoesNotContain(search.content!.Children, c => !c.IsDestroyed);
        // The search posts the typed text together with 4, the role that Open signs in with.
        Assert.Contains(_server.Requests, r => r.PathAndQuery == "/scripts/SeachUser.php" && r.BodyText == "usernamePost=st10&usernamedomainPost=4");
    }

    /// <summary>
    /// Either field alone being empty is enough to stop the call, so both single cases are tested
    /// beside the one with both empty.
    /// </summary>
    [Theory]
    [InlineData("", "ST1001")]
    [InlineData("lan.tran", "")]
    [InlineData("", "")]
    public void Sending_with_an_empty_field_warns_and_sends_nothing(string account, string code)
    {
        using var app = Open();
        app.Driver.Type("userdomain", account);
        app.Driver.Type("user", code);
        app.Driver.Click("MappingCCA");
        app.Settle();
        Assert.Equal(AdInsertCCA.EmptyFields, app.Driver.Text("txtWarning"));
        Assert.Empty(Inserts());
    }

    /// <summary>
    /// An empty answer counts as a failure, just like an error text. Success writes nothing, so
    /// whatever the warning said before stays.
    /// </summary>
    [Theory]
    [InlineData("there was an error", AdInsertCCA.InsertFailed)]
    [InlineData("", AdInsertCCA.InsertFailed)]
    [InlineData("New record created successfully", "earlier text")]
    public void The_insertion_sends_the_pair_and_only_a_failure_changes_the_warning(string answer, string warning)
    {
        _server.Answer("InsertUserdomainMeeping.php", answer);
        using var app = Open();
        // A known text is put there first; otherwise an untouched warning could not be told from
        // one that was cleared.
        Insert(app).txtWarning.Text = "earlier text";
        app.Driver.Type("userdomain", "lan.tran");
        app.Driver.Type("user", "ST1001");
        app.Driver.Click("MappingCCA");
        app.Settle();
        var sent = Assert.Single(Inserts());
        Assert.Equal("userdomainPost=lan.tran&ccacodePost=ST1001", sent.BodyText);
        Assert.Equal(warning, app.Driver.Text("txtWarning"));
    }

    // The panels shown after each button, in the order directory list, search bar, insertion panel, confirmation.
    [Theory]
    [InlineData("btnAddUserHoliday", "0010")]
    [InlineData("btnOpenPanelOke", "0101")]
    public void The_panel_buttons_switch_as_their_table_says(string button, string after)
    {
        using var app = Open();
        var insert = Insert(app);
        app.Driver.Click(button);
        // Reads the panels anew at each call, one digit per panel: 0101 means that the search bar
        // and the confirmation are shown.
        string Shown() => string.Concat(new[] { insert.panelScroll, insert.panelSeach, insert.panelInsert, insert.panelOke }.Select(p => p.ActiveSelf ? '1' : '0'));
        Assert.Equal(after, Shown());
        if (button == "btnOpenPanelOke")
        {
            app.Driver.Click("btnClosePanelOke");
            // Closing the confirmation shows the directory list, search bar and insertion panel
            // together, so it is not merely the reverse of one switch.
            Assert.Equal("1110", Shown());
        }
    }
}
