/*
 * Drives the login screen through a ClientFixture and checks the requests a RecordingServer
 * received, together with the screen, the stored values and the sign-in state that follow. xUnit
 * builds a new instance for each case and awaits InitializeAsync first, so a case starts with its
 * own server and default answers that carry a domain login through to AdSelect. A test that needs
 * another outcome replaces an answer before it clicks. The requests of a domain login are in when
 * Click returns, but a screen change needs further frames, hence the Frames or WaitFor calls
 * before ScreenName is read.
 */
using System.Diagnostics;
using System.Text;
using Quorvel.Client.SignIn;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.SignIn;

/// <summary>The login's calls as the company server receives them, against a recording fake on loopback.</summary>
public sealed class AdLoginCallTests : IAsyncLifetime
{
    /// <summary>
    /// The sign-up fields travel in the login body too, empty and in this order. Tests append this
    /// tail after the user name and password, so reordering the fields or leaving out empty ones
    /// breaks the exact body comparisons.
    /// </summary>
    private const string Empty4 = "\"UserNameSignUp\":\"\",\"PasswordSignUp\":\"\",\"MailSignUp\":\"\",\"ConfirmSignUp\":\"\"";
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        // These defaults describe a domain user with role 3 and no newer version: "true" passes
        // the domain check and "null" lets the login go on to the role lookup.
        _server = await RecordingServer.StartAsync();
        _server.Answer("CheckUserDomain/User", "true");
        _server.Answer("CheckVersionQuorvel", "null");
        _server.Answer("PostLoginUsers", "[{\"roleid\":\"3\"}]");
        // A zero refuses the game login. A domain login never gets here; the test with a refused
        // domain check relies on it for its first click.
        _server.Answer("LoginPomblet", "0");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The address exists only after InitializeAsync, so the client is built inside each test,
    /// which also has to dispose it.
    /// </summary>
    private ClientFixture App() => new(_server.BaseAddress);

    /// <summary>
    /// Matches a case-sensitive part of path and query and returns an array taken at that moment,
    /// so a later request needs a new call.
    /// </summary>
    private RecordedRequest[] Calls(string pathPart) =>
        _server.Requests.Where(r => r.PathAndQuery.Contains(pathPart, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_login_makes_the_three_calls_exactly_and_opens_the_menu()
    {
        using var app = App();
        // The password has letters outside ASCII on purpose, to tell the form that is sent from
        // the form that is stored.
        app.TypeCredentials("an.nguyen", "Mật khẩu");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);

        var r = _server.Requests;
        Assert.Equal(3, r.Count);
        Assert.Equal(("POST", "/Quorvel/api/CheckUserDomain/User", "application/json"), (r[0].Method, r[0].PathAndQuery, r[0].ContentType));
        // The domain check gets its body in ASCII, where ậ and ẩ each turn into one question mark.
        // Comparing bytes instead of text also rules out a byte order mark or another encoding.
        Assert.Equal(Encoding.ASCII.GetBytes("{\"UserName\":\"an.nguyen\",\"Password\":\"M?t kh?u\"," + Empty4 + "}"), r[0].Body);
        Assert.Equal(r[0].Body.Length, r[0].ContentLength);
        Assert.Equal(("POST", "/Quorvel/api/CheckVersionQuorvel", "{\"TypeName\":\"Android\"}"), (r[1].Method, r[1].PathAndQuery, r[1].BodyText));
        // The role lookup carries its input in the query and has no body. A missing length header
        // counts as zero, so either way of sending an empty body passes.
        Assert.Equal(("POST", "/Quorvel/api/PostLoginUsers?findPost=an.nguyen&findPos=''", 0L), (r[2].Method, r[2].PathAndQuery, r[2].ContentLength ?? 0));

        Assert.Equal("AdSelect", app.Driver.ScreenName);
        Assert.Equal(("an.nguyen", "3"), (app.SignInState.user, app.SignInState.role));
        Assert.Equal("an.nguyen", app.Store.GetString(StoreKeys.UserName));
        // The store keeps the password as typed, not the question-mark form that went to the
        // server.
        Assert.Equal("Mật khẩu", app.Store.GetString(StoreKeys.Password));
        Assert.StartsWith("pbkdf2-sha256$", app.Store.GetString(StoreKeys.LockPasswordHash), StringComparison.Ordinal);
        // Both forms are searched for, since logging the request body would leak the second one
        // without containing the first.
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("Mật khẩu", StringComparison.Ordinal) || l.Contains("M?t kh?u", StringComparison.Ordinal));
    }

    /// <summary>
    /// A space must become %20, and &amp; and = must be escaped, or "a&amp;findPos=1" would add a
    /// findPos parameter of its own. Other letters go as UTF-8 bytes: ầ becomes %E1%BA%A7 and ư
    /// becomes %C6%B0.
    /// </summary>
    [Theory]
    [InlineData("an nguyen", "an%20nguyen")]
    [InlineData("a&findPos=1", "a%26findPos%3D1")]
    [InlineData("Trần Thư", "Tr%E1%BA%A7n%20Th%C6%B0")]
    public void The_user_name_reaches_the_role_lookup_percent_encoded(string user, string encoded)
    {
        using var app = App();
        app.TypeCredentials(user, "pw");
        app.Driver.Click("btnLogin");
        Assert.Equal($"/Quorvel/api/PostLoginUsers?findPost={encoded}&findPos=''", Assert.Single(Calls("PostLoginUsers")).PathAndQuery);
    }

    /// <summary>
    /// With records 3 and then 1 the role is 1. An empty array, the text "not found" and an empty
    /// answer all count as no record and give 6, so the login still reaches the menu.
    /// </summary>
    [Theory]
    [InlineData("[{\"roleid\":\"3\"},{\"roleid\":\"1\"}]", "1")]
    [InlineData("[]", "6")]
    [InlineData("not found", "6")]
    [InlineData("", "6")]
    public void The_last_role_record_wins_and_none_gives_six(string answer, string role)
    {
        _server.Answer("PostLoginUsers", answer);
        using var app = App();
        // Seeds a hash from someone else, so the checks at the end can tell a replaced hash from
        // one left in place.
        app.Store.SetString(StoreKeys.LockPasswordHash, PasswordHash.Hash("an earlier user's"));
        app.TypeCredentials("an.nguyen", "pw");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        Assert.Equal("AdSelect", app.Driver.ScreenName);
        Assert.Equal(role, app.SignInState.role);

        // With or without a role record, the lock panel now takes this user's password, not the earlier one.
        Assert.True(PasswordHash.Verify("pw", app.Store.GetString(StoreKeys.LockPasswordHash) ?? ""));
        Assert.False(PasswordHash.Verify("an earlier user's", app.Store.GetString(StoreKeys.LockPasswordHash) ?? ""));
    }

    /// <summary>
    /// Unlike "not found", these answers look like JSON but yield no usable record: an object, a
    /// cut-off array, and an array whose only element is null. The login must then stop instead of
    /// falling back to role 6.
    /// </summary>
    [Theory]
    [InlineData("{\"roleid\":\"3\"}")]
    [InlineData("[{\"roleid\":")]
    [InlineData("[null]")]
    public void A_role_answer_that_is_no_json_array_stops_the_login_quietly(string answer)
    {
        _server.Answer("PostLoginUsers", answer);
        using var app = App();
        app.TypeCredentials("an.nguyen", "pw");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        Assert.Equal("AdLogin", app.Driver.ScreenName);
        Assert.Equal("", app.Driver.Text("txtWarning"));
        Assert.Equal("", app.SignInState.role);
        // The "[null]" case is the one that could reach a member access on null, so the log is
        // searched for that exception by name.
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains(nameof(NullReferenceException), StringComparison.Ordinal));
    }

    /// <summary>
    /// The client's own version is 1.0, as the login screen shows. An equal or older answer lets
    /// the login continue, while 1.01 and the undotted 2 count as newer.
    /// </summary>
    [Theory]
    [InlineData("1.0", false)]
    [InlineData("0.9", false)]
    [InlineData("1.01", true)]
    [InlineData("2", true)]
    public void A_newer_version_shows_the_update_panel_and_stops_before_the_role_lookup(string newest, bool update)
    {
        // The answer is a JSON string holding name:value fields separated by bars; the link keeps
        // its own colon after https.
        _server.Answer("CheckVersionQuorvel", $"\"VersionID:{newest}|Link:https://downloads.example.com/quorvel.apk|;\"");
        using var app = App();
        app.TypeCredentials("an.nguyen", "pw");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);

        Assert.Equal(update, app.Driver.IsVisible("PanelUpdate"));
        // The update panel takes the place of the rest of the login: no role lookup is sent and
        // the screen stays AdLogin.
        Assert.Equal(update ? 0 : 1, Calls("PostLoginUsers").Length);
        Assert.Equal(update ? "AdLogin" : "AdSelect", app.Driver.ScreenName);
        if (update)
        {
            app.Driver.Click("btnOpenUpdateVersion");
            // The fixture records opened addresses, so the link can be checked without starting a
            // browser.
            Assert.Equal(new[] { "https://downloads.example.com/quorvel.apk" }, app.Urls.Opened);
        }
    }

    [Fact]
    public void An_update_link_that_is_no_web_address_is_not_opened()
    {
        // Version 9 brings up the panel whatever the link is; the scheme matters only once the
        // open button is clicked.
        _server.Answer("CheckVersionQuorvel", "\"VersionID:9|Link:file:///etc/passwd|;\"");
        using var app = App();
        app.TypeCredentials("an.nguyen", "pw");
        app.Driver.Click("btnLogin");
        Assert.Equal(AdLogin.UpdateMessage, app.Driver.Text("PanelUpdate/txtUpdate"));
        app.Driver.Click("btnOpenUpdateVersion");
        Assert.Empty(app.Urls.Opened);

        // Not a dead end: the panel says in words that nothing opened, with the address, and Exit leaves the app.
        Assert.Equal(AdLogin.NoBrowser + "file:///etc/passwd", app.Driver.Text("PanelUpdate/txtUpdate"));
        // Checked before the Exit click, so that the close request below can only come from that
        // button.
        Assert.False(app.Host.CloseRequested);
        app.Driver.Click("PanelUpdate/btnLogOut");
        Assert.True(app.Host.CloseRequested);
    }

    [Fact]
    public void A_refused_domain_check_tries_the_game_login_with_the_same_texts()
    {
        _server.Answer("CheckUserDomain/User", "false");
        using var app = App();
        app.TypeCredentials("player01", "ưu đãi");
        app.Driver.Click("btnLogin");

        var game = Assert.Single(Calls("LoginPomblet"));
        // The game login gets the typed letters unchanged, whereas the domain check would have
        // received question marks for the ones outside ASCII.
        Assert.Equal("{\"UserName\":\"player01\",\"Password\":\"ưu đãi\"," + Empty4 + "}", game.BodyText);
        Assert.Equal(AdLogin.GameLoginRefused, app.Driver.Text("txtWarning"));
        // A refused domain check ends the domain path: no version check is made and no user name
        // is stored.
        Assert.Empty(Calls("CheckVersionQuorvel"));
        Assert.Equal("", app.Store.GetString(StoreKeys.UserName));

        // The second click reuses the typed fields and only the server's answer differs. An
        // accepted game login leads to LoadGame and leaves the sign-in user empty, as it is no
        // domain sign-in.
        _server.Answer("LoginPomblet", "1");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        Assert.Equal("LoadGame", app.Driver.ScreenName);
        Assert.Equal("", app.SignInState.user);
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_login_after_ten_seconds_and_the_button_works_again()
    {
        // The server accepts the request but holds back the answer, so only the client's own time
        // limit can end the call.
        _server.Hanging["CheckUserDomain/User"] = true;
        using var app = App();
        app.TypeCredentials("an.nguyen", "pw");
        var started = Stopwatch.StartNew();
        app.Driver.Click("btnLogin");
        var waited = started.Elapsed;

        // Click blocks for the whole wait, so the stopwatch measures the time limit. The lower
        // bound leaves half a second for timer tolerance, the upper one leaves room for a slow
        // machine.
        Assert.InRange(waited.TotalSeconds, 9.5, 30);
        Assert.Equal("", app.Driver.Text("txtWarning"));
        Assert.Equal("AdLogin", app.Driver.ScreenName);

        // With the server answering again, the same button must complete a login, which would fail
        // if the timed-out attempt had left it disabled or marked as busy.
        _server.Hanging.Clear();
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        Assert.Equal("AdSelect", app.Driver.ScreenName);
    }

    [Fact]
    public void The_test_account_logs_in_through_the_test_server_even_with_an_empty_password()
    {
        _server.Answer("LoginUser.php", "Us:admintest|Na:Test|Ro:4|");
        using var app = App();
        app.TypeCredentials("admintest", "");
        app.Driver.Click("btnLogin");
        // The callback returns null once the condition holds and otherwise the text that explains
        // what is still awaited. It is used here because this login may need more frames than the
        // click itself.
        app.Driver.WaitFor(() => app.Driver.ScreenName == "AdSelect" ? null : "still on " + app.Driver.ScreenName);

        // Being the only request, the form post shows that the test account skips the domain
        // check, the version check and the role lookup. Its role comes from the Ro field of the
        // record, here 4.
        var form = Assert.Single(_server.Requests);
        Assert.Equal("/testserver/LoginUser.php", form.PathAndQuery);
        Assert.Equal("usernamePost=admintest&passwordPost=", form.BodyText);
        Assert.Equal("AdSelect", app.Driver.ScreenName);
        Assert.Equal(("admintest", "4"), (app.SignInState.user, app.SignInState.role));
        Assert.Empty(app.SignInState.items);
        // The test account is signed in but its name is not saved in the store.
        Assert.Equal("", app.Store.GetString(StoreKeys.UserName));
    }

    [Fact]
    public void A_login_saves_the_user_name_and_the_password_in_one_write()
    {
        RecordingStore? store = null;
        // The fixture calls this function while it is being constructed, which wraps its store and
        // fills the variable, so it is no longer null afterwards.
        using var app = new ClientFixture(_server.BaseAddress, store: inner => store = new RecordingStore(inner));
        app.Store.SetStrings([KeyValuePair.Create(StoreKeys.UserName, "old.user"), KeyValuePair.Create(StoreKeys.Password, "old secret")]);
        // Counted after the old credentials are seeded, so that their write is skipped below.
        var before = store!.Writes.Count;
        app.TypeCredentials("an.nguyen", "pw");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        Assert.Equal("AdSelect", app.Driver.ScreenName);

        // A kill between two writes would pair the new user name with the old password.
        var credentialWrites = store.Writes.Skip(before)
            .Where(keys => keys.Intersect([StoreKeys.UserName, StoreKeys.Password, "*"]).Any()).ToArray();
        var write = Assert.Single(credentialWrites);
        // The single write must hold exactly these two keys. They are sorted first, so their order
        // within the write does not matter.
        Assert.Equal([StoreKeys.Password, StoreKeys.UserName], write.Order(StringComparer.Ordinal));
        Assert.Equal(("an.nguyen", "pw"), (app.Store.GetString(StoreKeys.UserName), app.Store.GetString(StoreKeys.Password)));
    }

    [Fact]
    public void A_logout_asks_the_server_to_end_the_session_with_its_cookie_and_then_drops_the_cookie()
    {
        // The first call of the login sets the session cookie, which the client must still hold
        // when it logs out.
        _server.AnswerBytes("CheckUserDomain/User", "true"u8.ToArray(), ("Set-Cookie", "session=abc; Path=/; HttpOnly"));
        _server.Answer("Logout", "true");
        using var app = App();
        app.TypeCredentials("an.nguyen", "pw");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        Assert.Equal("AdSelect", app.Driver.ScreenName);

        app.Driver.Click("btnLogOut");
        app.Driver.Click("panelLogout/btnOut");
        // The logout request can arrive after the click has returned, so the test waits for it
        // before reading its cookie.
        app.Driver.WaitFor(() => Calls("Logout").Length == 1 ? null : "no logout call yet");
        var logout = Calls("Logout")[0];
        Assert.Equal(("POST", "/Quorvel/api/Logout", "session=abc"), (logout.Method, logout.PathAndQuery, logout.Cookie));
        Assert.Empty(logout.Body);

        app.Driver.Frames(2);
        Assert.Equal("AdLogin", app.Driver.ScreenName);
        // The number of requests so far is also the index of the next one.
        var before = _server.Requests.Count;
        // Nothing is typed after the logout. A request is sent only if both fields are filled,
        // since the button merely warns about an empty one.
        app.Driver.Click("btnLogin");
        var next = _server.Requests[before];
        Assert.Equal(("/Quorvel/api/CheckUserDomain/User", null), (next.PathAndQuery, next.Cookie));
    }

    [Theory]
    [InlineData("staff6", "[]")]
    [InlineData("admintest", "Us:admintest|Na:Test|Ro:4|")]
    public void The_lock_panel_takes_the_password_of_a_user_without_a_role_record_and_of_the_test_account(string user, string answer)
    {
        // Both addresses get the same answer because each case calls only one of them: staff6 goes
        // through the role lookup, admintest through the test server.
        _server.Answer("PostLoginUsers", answer);
        _server.Answer("LoginUser.php", answer);
        using var app = App();
        app.Store.SetString(StoreKeys.LockPasswordHash, PasswordHash.Hash("an earlier user's"));
        app.TypeCredentials(user, "Quorvel-demo-2026");
        app.Driver.Click("btnLogin");
        app.Driver.WaitFor(() => app.Driver.ScreenName == "AdSelect" ? null : "still on " + app.Driver.ScreenName);
        app.Driver.Frames(2);

        app.Driver.Click("btnLock");
        // The earlier password goes first: if the old hash were still stored, it would open the
        // panel here.
        app.Driver.Type("txtPass", "an earlier user's");
        app.Driver.Click("btnClosePanelLock");
        Assert.Equal(LockSceneManager.Refused, app.Driver.Text("txtLock"));
        app.Driver.Type("txtPass", "Quorvel-demo-2026");
        app.Driver.Click("btnClosePanelLock");
        Assert.False(app.Driver.IsVisible("PanelLock"));
        Assert.Equal(LockSceneManager.Ready, app.Driver.Text("txtLock"));
    }

    /// <summary>
    /// The test login falls back to role 6 just as the role lookup does, for both an unreadable and
    /// an empty answer.
    /// </summary>
    [Theory]
    [InlineData("not found")]
    [InlineData("")]
    public void A_test_login_without_a_record_gives_role_six(string answer)
    {
        _server.Answer("LoginUser.php", answer);
        using var app = App();
        app.TypeCredentials("admintest", "x");
        app.Driver.Click("btnLogin");
        app.Driver.WaitFor(() => app.Driver.ScreenName == "AdSelect" ? null : "still on " + app.Driver.ScreenName);
        Assert.Equal(("AdSelect", "6"), (app.Driver.ScreenName, app.SignInState.role));
    }

    /// <summary>
    /// The key is stricter than the button: admintest is refused here even with a password, while
    /// the button lets it in without one. Either way the warning appears before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("", "pw")]
    [InlineData("an.nguyen", "")]
    [InlineData("admintest", "")]
    [InlineData("admintest", "pw")]
    public void Return_refuses_empty_fields_and_the_test_account(string user, string password)
    {
        using var app = App();
        app.TypeCredentials(user, password);
        app.Driver.PressKey(Quorvel.Engine.Input.Key.Return);
        Assert.Equal(AdLogin.NotNull, app.Driver.Text("txtWarning"));
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData(0)] // hidden
    [InlineData(1)] // shown by the eye button
    [InlineData(2)] // hidden again
    public void Return_in_the_password_signs_in_with_the_password_as_typed_whether_shown_or_not(int eyePresses)
    {
        // Showing or hiding changes the field's content type, so the sent text must come from the
        // typed value and not from what is displayed.
        using var app = App();
        for (var i = 0; i < eyePresses; i++)
        {
            app.Driver.Click("btnShowPass");
        }

        app.TypeCredentials("an.nguyen", "pw");
        app.Driver.PressKey(Quorvel.Engine.Input.Key.Return);
        app.Driver.WaitFor(() => app.Driver.ScreenName == "AdSelect" ? null : "still on " + app.Driver.ScreenName);

        Assert.Contains("\"Password\":\"pw\",", Assert.Single(Calls("CheckUserDomain")).BodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void Return_held_down_logs_in_once()
    {
        using var app = App();
        app.TypeCredentials("an.nguyen", "pw");
        // Only the press is queued and no release follows, so the key stays down during the frames
        // below. A login triggered by the held state would send a second domain check.
        app.Host.Automation.Enqueue(Quorvel.Engine.Input.InputEvent.KeyDown(Quorvel.Engine.Input.Key.Return));
        app.Host.Automation.NextFrame();
        app.Driver.Frames(5);
        Assert.Single(Calls("CheckUserDomain"));
    }

    [Fact]
    public void The_button_with_an_empty_field_warns_and_typing_clears_the_warning()
    {
        using var app = App();
        app.Driver.Click("btnLogin");
        Assert.Equal(AdLogin.NotNull, app.Driver.Text("txtWarning"));
        // One character is enough to clear the warning, even though the password is still empty.
        app.Driver.Type("UserName", "a");
        Assert.Equal("", app.Driver.Text("txtWarning"));
        Assert.Empty(_server.Requests);
    }
}
