/*
 * Covers the game account: signing up, confirming with a security code, and skipping both.
 * OpenSignUp fills in the form, a click on btnSignUp sends it to InsertPomblet, and an accepted
 * answer swaps the sign-up panel for PanelConfirm, whose button sends the code to UpdatePomblet.
 * Each case has its own RecordingServer with accepting defaults, and input that the client refuses
 * must leave its request list empty.
 */
using Quorvel.Client.SignIn;
using Quorvel.Client.Tests.Fakes;

namespace Quorvel.Client.Tests.SignIn;

public sealed class GameAccountTests : IAsyncLifetime
{
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        // Positive numbers mean success for both calls; the refusal tests replace them with zero,
        // a negative number or text.
        _server.Answer("InsertPomblet", "1");
        _server.Answer("UpdatePomblet", "1");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns a running client with the form filled in but not sent, so a test can still change an
    /// answer or a field. The caller disposes it.
    /// </summary>
    private ClientFixture OpenSignUp(string user, string password, string mail)
    {
        // Sets the domain that completes a mail typed without an at sign.
        var app = new ClientFixture(_server.BaseAddress, new Dictionary<string, string> { ["SignUp:DefaultMailDomain"] = "games.example.com" });
        app.Driver.Click("OpenPanelSignUp");
        app.Driver.Type("UserNameSignUp", user);
        app.Driver.Type("PasswordSignUp", password);
        app.Driver.Type("MailSignUp", mail);
        return app;
    }

    [Theory]
    [InlineData("lan.tran", "lan.tran@games.example.com")]
    [InlineData("lan@mail.example.com", "lan@mail.example.com")]
    public void A_mail_without_at_is_completed_before_it_is_sent(string typed, string sent)
    {
        using var app = OpenSignUp("player02", "secret-pw", typed);
        app.Driver.Click("btnSignUp");

        // The field on the screen is completed too, so the user sees the address that was sent.
        Assert.Equal(sent, app.Driver.Text("MailSignUp"));
        var r = Assert.Single(_server.Requests);
        Assert.Equal("/Quorvel/api/InsertPomblet", r.PathAndQuery);
        // The account's name and password travel in UserName and Password, while UserNameSignUp
        // and PasswordSignUp stay empty; only the mail uses its sign-up field.
        Assert.Equal($"{{\"UserName\":\"player02\",\"Password\":\"secret-pw\",\"UserNameSignUp\":\"\",\"PasswordSignUp\":\"\",\"MailSignUp\":\"{sent}\",\"ConfirmSignUp\":\"\"}}", r.BodyText);
        Assert.True(app.Driver.IsVisible("PanelConfirm"));
        Assert.False(app.Driver.IsVisible("PanelSignUp"));
    }

    /// <summary>
    /// Tests both sides of each limit: names of 5 and 6 characters, passwords of 5 and 6, and names
    /// of 50 and 51 (five blocks of ten, then one more letter). An empty field gets its own message
    /// instead of the one about length.
    /// </summary>
    [Theory]
    [InlineData("abcde", "secret-pw", AdLogin.SignUpLength)]
    [InlineData("abcdef", "secret-pw", null)]
    [InlineData("player02", "12345", AdLogin.SignUpLength)]
    [InlineData("player02", "123456", null)]
    [InlineData("x234567890x234567890x234567890x234567890x234567890", "secret-pw", null)]
    [InlineData("x234567890x234567890x234567890x234567890x234567890y", "secret-pw", AdLogin.SignUpLength)]
    [InlineData("", "secret-pw", AdLogin.SignUpEmpty)]
    [InlineData("player02", "", AdLogin.SignUpEmpty)]
    public void Names_and_passwords_must_be_six_to_fifty_characters(string user, string password, string? refusal)
    {
        using var app = OpenSignUp(user, password, "a@b.example.com");
        app.Driver.Click("btnSignUp");
        // A null refusal stands for input that passes, which shows as exactly one request.
        if (refusal == null)
        {
            Assert.Single(_server.Requests);
        }
        else
        {
            Assert.Equal(refusal, app.Driver.Text("txtSignUpWarning"));
            Assert.Empty(_server.Requests);
        }
    }

    [Fact]
    public void An_empty_mail_is_refused_as_empty_and_a_later_success_clears_the_refusal()
    {
        _server.Answer("InsertPomblet", "1");
        using var app = OpenSignUp("player02", "secret-pw", "");
        app.Driver.Click("btnSignUp");
        Assert.Equal(AdLogin.SignUpEmpty, app.Driver.Text("txtSignUpWarning"));
        // An empty mail must stay empty; completing it first would turn it into a bare domain that
        // no longer counts as empty.
        Assert.Equal("", app.Driver.Text("MailSignUp"));
        Assert.Empty(_server.Requests);

        app.Driver.Type("MailSignUp", "lan");
        app.Driver.Click("btnSignUp");
        Assert.True(app.Driver.IsVisible("PanelConfirm"));
        app.Driver.Click("ClosePanelConfirm");
        // Closing the confirm panel leads back to the sign-up panel, where an old refusal would
        // show again if the success had not cleared it.
        Assert.Equal("", app.Driver.Text("txtSignUpWarning"));
    }

    [Theory]
    [InlineData("true", "server/quorvel.log")]
    [InlineData("false", "sent to your mail")]
    public void The_sign_up_note_says_where_the_code_goes(string embedded, string said)
    {
        using var app = new ClientFixture(_server.BaseAddress, new Dictionary<string, string> { ["Server:Embedded"] = embedded });
        // The note follows the Server:Embedded setting and is read right after the start, before
        // the panel has been opened.
        Assert.Contains(said, app.Driver.Text("PanelSignUp/Note"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero and negative numbers are refused alike, with one message and the panel left open for
    /// another try.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_refused_sign_up_keeps_the_panel_and_says_why(string answer)
    {
        _server.Answer("InsertPomblet", answer);
        using var app = OpenSignUp("player02", "secret-pw", "a@b.example.com");
        app.Driver.Click("btnSignUp");
        Assert.Equal(AdLogin.SignUpRefused, app.Driver.Text("txtSignUpWarning"));
        Assert.True(app.Driver.IsVisible("PanelSignUp"));
    }

    /// <summary>
    /// Text that is no number is neither success nor refusal: the panel stays open and the warning
    /// stays empty.
    /// </summary>
    [Fact]
    public void An_answer_that_is_no_number_ends_the_sign_up_without_a_message()
    {
        _server.Answer("InsertPomblet", "maybe");
        using var app = OpenSignUp("player02", "secret-pw", "a@b.example.com");
        app.Driver.Click("btnSignUp");
        Assert.Equal("", app.Driver.Text("txtSignUpWarning"));
        Assert.True(app.Driver.IsVisible("PanelSignUp"));
    }

    [Theory]
    [InlineData("-1", false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void The_security_code_confirms_the_account_and_is_never_logged(string answer, bool accepted)
    {
        _server.Answer("UpdatePomblet", answer);
        using var app = OpenSignUp("player02", "secret-pw", "a@b.example.com");
        app.Driver.Click("btnSignUp");
        app.Driver.Type("ConfirmSignUp", "739104");
        app.Driver.Click("btnConfirm");
        app.Driver.Frames(2);

        // The sign-up request came first, so the last one recorded is the confirmation.
        var confirm = _server.Requests[^1];
        Assert.Equal("/Quorvel/api/UpdatePomblet", confirm.PathAndQuery);
        // The confirmation carries the name over from the sign-up and adds the code, but leaves
        // the password empty.
        Assert.Equal("{\"UserName\":\"player02\",\"Password\":\"\",\"UserNameSignUp\":\"\",\"PasswordSignUp\":\"\",\"MailSignUp\":\"\",\"ConfirmSignUp\":\"739104\"}", confirm.BodyText);
        Assert.Equal(accepted ? "LoadGame" : "AdLogin", app.Driver.ScreenName);
        if (!accepted)
        {
            Assert.Equal(AdLogin.CodeRefused, app.Driver.Text("txtConfirm"));
        }

        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("739104", StringComparison.Ordinal) || l.Contains("secret-pw", StringComparison.Ordinal));
        // Shows that the confirmation is logged at all, without which the search for leaked
        // secrets above would pass on an empty log.
        Assert.Contains(app.Log.Lines, l => l.Contains("security code confirmation for player02", StringComparison.Ordinal));
    }

    [Fact]
    public void Skip_opens_the_game_without_any_call()
    {
        using var app = new ClientFixture(_server.BaseAddress);
        app.Driver.Click("btnSkip");
        app.Driver.Frames(1);
        Assert.Equal("LoadGame", app.Driver.ScreenName);
        Assert.Empty(_server.Requests);
    }
}
