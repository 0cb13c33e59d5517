using Quorvel.Client.Administration;
using Quorvel.Client.Screens;
using Quorvel.Client.Tests.Fakes;

namespace Quorvel.Client.Tests.Screens;

/// <summary>Screens that used to leave a user with nothing to do or nothing said: each now says why and leads on.</summary>
public sealed class DeadEndTests : IAsyncLifetime
{
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private ClientFixture SignedIn(string role, string screen)
    {
        var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = "filer1";
        app.SignInState.role = role;
        app.Runtime.LoadScreen(screen);
        app.Driver.Frames(2);
        return app;
    }

    [Theory]
    [InlineData("GetUserDomainCCA", "1", "Manager")]
    [InlineData("HRApproved", "3", "AdManagerViewResign")]
    public void An_answer_of_403_is_said_in_words_on_the_screen_that_made_the_call(string path, string role, string screen)
    {
        _server.Answer(path, "no session", 403);
        using var app = SignedIn(role, screen);
        app.Settle();
        Assert.True(app.Driver.IsVisible("PanelRefused"));
        Assert.Equal(RefusalNotice.Message, app.Driver.Text("PanelRefused/txtRefused"));

        app.Driver.Click("btnClosePanelRefused");
        Assert.False(app.Driver.IsVisible("PanelRefused"));
    }

    [Fact]
    public void A_blocking_call_answered_403_is_said_in_words_too_and_other_errors_are_not()
    {
        _server.Answer("CheckUserDomain/User", "true");
        _server.Answer("CheckVersionQuorvel", "oops", 500);
        using var app = new ClientFixture(_server.BaseAddress);
        app.TypeCredentials("filer1", "pw");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(3);
        Assert.Null(app.Runtime.FindAny("PanelRefused"));

        _server.Answer("CheckVersionQuorvel", "no session", 403);
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        Assert.True(app.Driver.IsVisible("PanelRefused"));
        Assert.Equal("AdLogin", app.Driver.ScreenName);
    }

    [Fact]
    public void The_legacy_login_leads_back_to_the_user_report_screen()
    {
        using var app = SignedIn("1", ScreenNames.Login);
        app.Driver.Click("btnBack");
        app.Driver.Frames(1);
        Assert.Equal(ScreenNames.UsManagerViewResign, app.Driver.ScreenName);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("lan.staff", false)]
    public void The_user_report_screen_says_why_it_is_empty_without_a_staff_sign_in_and_leads_to_one(string staffUser, bool said)
    {
        using var app = new ClientFixture(_server.BaseAddress);
        app.Store.SetString(StoreKeys.LegacySignedInUser, staffUser);
        app.SignInState.role = "1";
        app.Runtime.LoadScreen(ScreenNames.UsManagerViewResign);
        app.Driver.Frames(2);

        Assert.Equal(said, app.Driver.IsVisible("NoStaffUser"));

        // Nobody to list means no call for nobody (which the server would refuse with a 403 message on top).
        app.Driver.Type("UserName", "lan");
        app.Settle();
        Assert.Equal(said, _server.Requests.Count == 0);
        if (said)
        {
            Assert.Equal(UsManagerViewResignScreen.NoStaffUser, app.Driver.Text("NoStaffUser/txtNoStaffUser"));
            app.Driver.Click("NoStaffUser/btnLogOut");
            app.Driver.Frames(1);
            Assert.Equal(ScreenNames.Login, app.Driver.ScreenName);
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("4", true)]
    [InlineData("2", false)]
    [InlineData("6", false)]
    public void The_administration_screen_leads_to_the_staff_insertion_screen_for_the_roles_that_administer(string role, bool shown)
    {
        Assert.Equal(shown, Admin.MayAdminister(role));
        using var app = SignedIn(role, ScreenNames.Admin);
        Assert.Equal(shown, app.Driver.IsVisible("btnMapingCCAResign"));
        if (shown)
        {
            app.Driver.Click("btnMapingCCAResign");
            app.Driver.Frames(1);
            Assert.Equal(ScreenNames.AdManager, app.Driver.ScreenName);
        }
    }
}
