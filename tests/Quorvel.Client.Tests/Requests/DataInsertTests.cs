using System.Text.Json;
using Quorvel.Client.Requests;
using Quorvel.Client.Tests.Fakes;

namespace Quorvel.Client.Tests.Requests;

/// <summary>The request entry form against a recording fake server, with a fixed clock late in the day.</summary>
public sealed class DataInsertTests : IAsyncLifetime
{
    private const string Staff = "Emp:E1|St:S1|Na:An|Emp2:E1|;Emp:E2|St:S2|Na:Bình|Emp2:E2|;Emp:E3|St:S3|Na:Chi|Emp2:E3|;";
    private const string Ok = "\"Everything ok\"";
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Answer("GetUserDomainCCA", JsonSerializer.Serialize(Staff));
        _server.Answer("GetUserDomainCCA.php", Staff);
        _server.Answer("LoadItemInser", "Emp:E2|St:S2|Na:Bình|Do:binh.t|Po:Kế toán viên|De:Phòng Kế toán|Dos:erp_binh|Em:binh@x|Re:|;");
        _server.Answer("ItemUser2", Ok);
        _server.Answer("UpImage", Ok);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // 2 March 2026, 23:59: 1 January is 60 days back, 31 December 61.
    private static readonly DateTimeOffset LateInTheDay = new(2026, 3, 2, 23, 59, 0, TimeSpan.Zero);

    private (ClientFixture App, DataInsert Form) Open(string role, string user = "manager3")
    {
        var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = user;
        app.SignInState.role = role;
        app.Runtime.LoadScreen("Manager");
        app.Driver.Frames(2);
        var form = app.Runtime.Ensure("Manager").Require<DataInsert>();
        form.Time = new FixedTime(LateInTheDay);
        app.Settle();
        return (app, form);
    }

    private RecordedRequest[] Filings => _server.Requests.Where(r => r.PathAndQuery.EndsWith("ItemUser2", StringComparison.Ordinal)).ToArray();

    private static string Sent(RecordedRequest r, string field) => JsonDocument.Parse(r.BodyText).RootElement.GetProperty(field).GetString()!;

    private static void PickRow(ClientFixture app, int row)
    {
        app.Driver.Click($"UserRow#{row}/TitlePanel/Button");
        app.Settle();
    }

    [Theory]
    [InlineData("3", "01/01/2026", true)]
    [InlineData("3", "31/12/2025", false)]
    [InlineData("3", "03/03/2026", true)]
    [InlineData("1", "02/02/2025", true)]
    public void The_date_rule_refuses_more_than_sixty_days_back_except_for_the_filer(string role, string date, bool sent)
    {
        var (app, form) = Open(role);
        using var _ = app;
        PickRow(app, 2);
        form.userRequestResign.Text = "hr2";
        app.Driver.Type("dateofsign", date);
        app.Driver.Click("AddUser");
        app.Settle();

        Assert.Equal(sent ? DataInsert.Success : DataInsert.DateIncorrect, app.Driver.Text("panelOke/txtWarning"));
        Assert.Equal(sent ? 1 : 0, Filings.Length);
        if (sent)
        {
            var filing = Filings[0];
            Assert.Equal(["E2", date, "23:59:00", ManagerScreenReasons.First, role == "1" ? "hr2" : "manager3"],
                new[] { "Employeeid", "DateofResign", "TimeResign", "Reason", "UserDomain" }.Select(n => Sent(filing, n)));
        }

        // Closing the message: a request past the date check returns to the list, a refused one to the form.
        app.Driver.Click("btnClosePanelOke");
        Assert.Equal(sent, app.Driver.IsVisible("panelScroll"));
        Assert.Equal(!sent, app.Driver.IsVisible("panelInsert"));
    }

    [Fact]
    public void Picking_a_row_fills_the_form_from_the_last_record_and_no_record_clears_the_details()
    {
        _server.Answer("LoadItemInser", "Emp:E1|Na:An|St:S1|;Emp:E2|Na:Bình|St:S2|;");
        var (app, form) = Open("3");
        using var _ = app;
        PickRow(app, 2);
        Assert.True(app.Driver.IsVisible("panelInsert"));
        Assert.Equal(("E2", "Bình", "S2", "02/03/2026"), (form.user.Text, form.fullname.Text, form.ciztan.Text, form.dateofsign.Text));
        Assert.True(form.fullname.ReadOnly && form.user.ReadOnly);
        Assert.Contains(_server.Requests, r => r.PathAndQuery.EndsWith("LoadItemInser?findPost=S2", StringComparison.Ordinal));

        _server.Answer("LoadItemInser", "");
        app.Driver.Click("btnBackSeach");
        PickRow(app, 3);
        Assert.Equal(("S3", ""), (form.user.Text, form.fullname.Text));
    }

    [Fact]
    public void Empty_inputs_give_their_messages_and_send_nothing()
    {
        var (app, form) = Open("1", "filer1");
        using var _ = app;
        PickRow(app, 1);
        app.Driver.Click("AddUser");
        app.Settle();
        Assert.Equal(DataInsert.NoFiler, app.Driver.Text("panelOke/txtWarning"));

        form.userRequestResign.Text = "hr2";
        form.dateofsign.Text = "";
        app.Driver.Click("btnClosePanelOke");
        Assert.True(app.Driver.IsVisible("panelInsert"), "back to the form");
        app.Driver.Click("AddUser");
        app.Settle();
        Assert.Equal("hr2", form.userRequestResign.Text);
        Assert.Equal(DataInsert.NoDateSingle, app.Driver.Text("panelOke/txtWarning"));

        form.testto = "E1;";
        form.btnRequestResign();
        form.dateofresign2.Text = "";
        form.btnAddAllResign();
        Assert.Equal(DataInsert.NoDateBulk, form.txtWarning.Text);
        Assert.Empty(Filings);
    }

    [Fact]
    public void Nothing_ticked_shows_the_notice_and_ticked_rows_file_in_ticking_order()
    {
        var (app, form) = Open("3");
        using var _ = app;
        app.Driver.Click("btnRequestResign");
        Assert.True(app.Driver.IsVisible("PanelXacNhan"));
        Assert.Equal(DataInsert.NoneTicked, app.Driver.Text("PanelXacNhan/txtWarning"));
        app.Driver.Click("btnClosePanelXacNhan");

        foreach (var row in new[] { 2, 1, 3 })
        {
            app.Driver.Click($"UserRow#{row}/TitlePanel/Select");
        }

        Assert.Equal("E2;E1;E3;", form.testto);
        app.Driver.Click("UserRow#1/TitlePanel/Select");
        Assert.Equal("E2;E3;", form.testto);
        app.Driver.Click("UserRow#1/TitlePanel/Select");

        app.Driver.Click("btnRequestResign");
        Assert.True(app.Driver.IsVisible("PanelLidoAll"));
        app.Driver.Type("dateofresign2", "10/03/2026");
        app.Driver.Click("btnAddAllResign");
        app.Settle();

        Assert.Equal(DataInsert.BulkSuccess, app.Driver.Text("panelOke/txtWarning"));
        Assert.Equal("E2;E3;E1;", Sent(Assert.Single(Filings), "Employeeid"));
        Assert.Equal(("", ""), (form.testto, form.dateofresign2.Text));
    }

    // The bulk side of the closing rule: back to the list when the date passed the check, else back to the bulk panel.
    // The filer's date is never refused, yet an old one still sends the message's close back to the panel.
    [Theory]
    [InlineData("3", "31/12/2025", "", DataInsert.DateIncorrect, false, "bulk")]
    [InlineData("3", "01/01/2026", "", DataInsert.BulkSuccess, true, "list")]
    [InlineData("1", "01/03/2026", "", DataInsert.NoFiler, false, "list")]
    [InlineData("1", "31/12/2025", "", DataInsert.NoFiler, false, "bulk")]
    [InlineData("1", "", "", DataInsert.NoDateBulk, false, "bulk")]
    [InlineData("1", "31/12/2024", "hr2", DataInsert.BulkSuccess, true, "bulk")]
    public void A_bulk_message_closes_to_the_list_or_back_to_the_bulk_panel(string role, string date, string filer, string message, bool sent, string back)
    {
        var (app, form) = Open(role, role == "1" ? "filer1" : "manager3");
        using var _ = app;
        app.Driver.Click("UserRow#1/TitlePanel/Select");
        app.Driver.Click("btnRequestResign");
        app.Driver.Type("dateofresign2", date);
        if (role == "1")
        {
            app.Driver.Type("userRequestResignAll", filer);
        }

        app.Driver.Click("btnAddAllResign");
        app.Settle();

        Assert.Equal(message, app.Driver.Text("panelOke/txtWarning"));
        Assert.True(app.Driver.IsVisible("panelOke"));
        Assert.Equal(sent ? 1 : 0, Filings.Length);
        if (sent)
        {
            Assert.Equal(role == "1" ? "hr2" : "manager3", Sent(Filings[0], "UserDomain"));
        }

        app.Driver.Click("btnClosePanelOke");
        // The bulk panel lies over the list, so the list stays shown either way.
        Assert.Equal((back == "bulk", true, false, false),
            (app.Driver.IsVisible("PanelLidoAll"), app.Driver.IsVisible("panelScroll"), app.Driver.IsVisible("panelOke"), app.Driver.IsVisible("panelInsert")));
        Assert.Equal((false, false), (form.checkday, form.checkday1user));
    }

    [Theory]
    [InlineData("Everything ok", DataInsert.BulkSuccess)]
    [InlineData(Ok, DataInsert.BulkFailed)]
    public void The_test_server_answers_the_bare_word(string answer, string message)
    {
        _server.Answer("ItemUser2.php", answer);
        var (app, form) = Open("4", "admintest");
        using var _ = app;
        app.Driver.Click("UserRow#1/TitlePanel/Select");
        form.btnRequestResign();
        form.dateofresign2.Text = "01/03/2026";
        form.btnAddAllResign();
        app.Settle();
        Assert.Equal(message, form.txtWarning.Text);
        var sent = Assert.Single(_server.Requests, r => r.PathAndQuery.EndsWith("ItemUser2.php", StringComparison.Ordinal));
        Assert.Contains("userPost=E1%3B", sent.BodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_filing_shows_the_failure_and_a_new_submission_empties_the_old_message()
    {
        _server.Answer("ItemUser2", "\"Refused: an open request exists\"");
        var (app, form) = Open("3");
        using var _ = app;
        PickRow(app, 1);
        app.Driver.Type("dateofsign", "01/03/2026");
        app.Driver.Click("AddUser");
        app.Settle();
        Assert.Equal(DataInsert.Failed, form.txtWarning.Text);

        // The form call of the pair goes to the address that ends in the filer's name; held, the routine waits.
        app.Driver.Click("btnClosePanelOke");
        Assert.True(app.Driver.IsVisible("panelScroll"));
        PickRow(app, 1);
        _server.Hanging["userrequest=manager3"] = true;
        app.Driver.Type("dateofsign", "01/03/2026");
        app.Driver.Click("AddUser");
        app.Driver.Frames(3);
        Assert.True(app.Driver.IsVisible("panelOke"));
        Assert.Equal("", form.txtWarning.Text);
    }

    [Theory]
    [InlineData("", "7", true, "7;")]
    [InlineData("7;8;", "7", false, "8;")]
    [InlineData("17;7;", "7", false, "17;")]
    [InlineData("7;8;7;", "7", false, "8;")]
    public void A_toggle_appends_its_entry_and_removes_every_whole_occurrence(string selection, string id, bool on, string expected) =>
        Assert.Equal(expected, EchoToggleUserManager.Apply(selection, id, on));

    private static class ManagerScreenReasons
    {
        public static string First => Quorvel.Client.Screens.ManagerScreen.Reasons[0];
    }
}
