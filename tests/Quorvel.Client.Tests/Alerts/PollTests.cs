/*
 * Drives a signed-in client through simulated time in the headless host and checks when it asks a
 * recording server for pending-request counts, and which notifications follow. Each test sets the
 * server's answers, signs in through SignedIn, moves the clock by frames or with PastLastPoll,
 * then reads CountCalls, the stored count and Notices. Answers must be set before the frames in
 * which the poll falls due, since a later answer affects later calls alone. Each test has its own
 * server, so recorded requests don't carry over.
 */
using Quorvel.Client.SignIn;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform.Notifications;

namespace Quorvel.Client.Tests.Alerts;

/// <summary>The 30-second poll of the pending-request count, and the reminders on going to the background.</summary>
public sealed class PollTests : IAsyncLifetime
{
    /// <summary>
    /// The host's clock is fixed at 60 frames a second, so 1800 frames make 30 seconds of engine
    /// time however long they really take.
    /// </summary>
    private const int FramesPer30s = 30 * 60;
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Answer("CheckUserDomain/User", "true");
        _server.Answer("CheckVersionQuorvel", "null");
        // Each count endpoint starts at a quoted zero, so a test sets only the counts it cares
        // about; a later Answer for the same path replaces this one.
        foreach (var count in new[] { "AdminNotification", "HR1Notification", "ManagerNotification", "HRNotification" })
        {
            _server.Answer(count, "\"0\"");
        }
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The count endpoints end in "Notification" and carry a query, so this text tells them from
    /// the sign-in calls. The order of arrival is kept, which the role test relies on.
    /// </summary>
    private RecordedRequest[] CountCalls() =>
        _server.Requests.Where(r => r.PathAndQuery.Contains("Notification?", StringComparison.Ordinal)).ToArray();

    /// <summary>Signs in with the role; the count was kept once before, as <paramref name="stored"/>.</summary>
    private ClientFixture SignedIn(string role, int stored = 0, bool firstRun = false)
    {
        _server.Answer("PostLoginUsers", $"[{{\"roleid\":\"{role}\"}}]");
        var app = new ClientFixture(_server.BaseAddress);
        // CountLogin at 0 marks a run that has kept no count yet; at 1 the stored value counts as
        // a real earlier count, so a difference from it alerts.
        app.Store.SetInt(StoreKeys.CountLogin, firstRun ? 0 : 1);
        app.Store.SetInt(StoreKeys.NotificationOld, stored);
        app.TypeCredentials("lan.tran", "pw");
        app.Driver.Click("btnLogin");
        app.Driver.Frames(2);
        // Stops the test if sign-in failed. Otherwise a test that expects no calls or alerts could
        // pass merely because nobody was signed in.
        Assert.Equal("AdSelect", app.Driver.ScreenName);
        return app;
    }

    /// <summary>Runs frames until the engine time is <paramref name="seconds"/> past the last poll (or the start).</summary>
    private static void PastLastPoll(ClientFixture app, double seconds)
    {
        // The target is fixed before the loop: a poll inside it moves timetest, and a target read
        // anew each frame would move away with it. After a poll at 30 s, 29.5 stops at 59.5 and a
        // following 30.5 stops at 60.5, so exactly one poll falls between the two calls.
        var target = app.SignInState.timetest + seconds;
        while (app.Runtime.Clock.GameTime < target)
        {
            app.Driver.Frames(1);
        }
    }

    private static RecordingNotifications Notices(ClientFixture app) => (RecordingNotifications)app.Runtime.Services.Get<ILocalNotifications>();

    /// <summary>
    /// The stored count is 0, so for role 4 the answers 2 + 1 = 3 are stored and raise an alert,
    /// while roles 1, 5 and 6 ask nothing, sum to 0 and stay silent.
    /// </summary>
    [Theory]
    [InlineData("4", "AdminNotification=\"2\" HR1Notification=\"1\"", "AdminNotification HR1Notification", 3)]
    [InlineData("3", "ManagerNotification=\"2\" HR1Notification=\"1\"", "ManagerNotification HR1Notification", 3)]
    [InlineData("2", "HRNotification=\"3\"", "HRNotification", 3)]
    [InlineData("1", "", "", 0)]
    [InlineData("5", "", "", 0)]
    [InlineData("6", "", "", 0)]
    public void Each_role_asks_its_endpoints_in_order_and_sums_them(string role, string answers, string calls, int count)
    {
        foreach (var pair in answers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first "=" and leaves the quotes in the body, because the client reads
            // a count from a quoted string.
            var (path, body) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            _server.Answer(path, body);
        }

        using var app = SignedIn(role);
        app.Driver.Frames(FramesPer30s);

        var made = CountCalls();
        Assert.Equal(calls.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => $"/Quorvel/api/{c}?findPost=lan.tran").ToArray(),
            made.Select(r => r.PathAndQuery).ToArray());
        // The user name travels in the query, so the body is empty; a missing Content-Length is
        // taken as 0.
        Assert.All(made, r => Assert.Equal(("POST", "application/json", 0L), (r.Method, r.ContentType, r.ContentLength ?? 0)));
        Assert.Equal(count, app.Store.GetInt(StoreKeys.NotificationOld));
        Assert.Equal(count == 0 ? 0 : 1, Notices(app).Scheduled.Count);
    }

    [Fact]
    public void Nothing_before_30_seconds_then_one_poll_every_30_seconds_on_any_screen()
    {
        using var app = SignedIn("2");
        PastLastPoll(app, 29.5);
        Assert.Empty(CountCalls());
        PastLastPoll(app, 30.5);
        Assert.Single(CountCalls());

        // Moves to another screen in the middle of the cycle. The next call must still come 30
        // seconds after the last one, so the timer may not depend on the screen it started on.
        app.Driver.Click("btnApproved2");
        app.Driver.Frames(2);
        Assert.NotEqual("AdSelect", app.Driver.ScreenName);
        PastLastPoll(app, 29.5);
        Assert.Single(CountCalls());
        PastLastPoll(app, 30.5);
        Assert.Equal(2, CountCalls().Length);
    }

    /// <summary>
    /// An answer of 3 against a stored 2 alerts once and stores 3. The second poll is really made,
    /// gets 3 again, finds no difference and stays silent.
    /// </summary>
    [Fact]
    public void A_changed_count_raises_one_notification_and_the_same_count_raises_none()
    {
        _server.Answer("HRNotification", "\"3\"");
        using var app = SignedIn("2", stored: 2);
        app.Driver.Frames(FramesPer30s + 10);

        var alert = Assert.Single(Notices(app).Scheduled);
        Assert.Equal(
            (TimeSpan.FromSeconds(1), AdLogin.PollTitle, "Please check Quorvel, Thank you!", SmallIcon.Bell, new IconColor(0, 0, 1, 1), LocalNotification.AppIcon),
            (alert.Delay, alert.Title, alert.Message, alert.SmallIcon, alert.SmallIconColor, alert.LargeIcon));
        Assert.Equal(3, app.Store.GetInt(StoreKeys.NotificationOld));
        Assert.Contains("gán cũ =3", app.Log.Lines);

        PastLastPoll(app, 30.5);
        Assert.Equal(2, CountCalls().Length);
        Assert.Single(Notices(app).Scheduled);
    }

    /// <summary>
    /// With CountLogin at 0 the count of 5 becomes the baseline although it differs from the stored
    /// 0, and CountLogin turns to 1.
    /// </summary>
    [Fact]
    public void The_first_count_ever_is_kept_without_an_alert()
    {
        _server.Answer("HRNotification", "\"5\"");
        using var app = SignedIn("2", stored: 0, firstRun: true);
        app.Driver.Frames(FramesPer30s + 10);
        Assert.Equal((1, 5), (app.Store.GetInt(StoreKeys.CountLogin), app.Store.GetInt(StoreKeys.NotificationOld)));
        Assert.Empty(Notices(app).Scheduled);
    }

    [Fact]
    public void Without_a_workflow_role_a_stored_count_alerts_once_and_becomes_zero()
    {
        using var app = SignedIn("5", stored: 4);
        // Covers two periods: the first finds a sum of 0 against the stored 4, alerts and stores
        // 0; the second compares 0 with 0 and is silent.
        app.Driver.Frames(FramesPer30s * 2 + 10);
        Assert.Empty(CountCalls());
        Assert.Single(Notices(app).Scheduled);
        Assert.Equal(0, app.Store.GetInt(StoreKeys.NotificationOld));
    }

    /// <summary>
    /// Three kinds of failure: an error status with a readable body, a quoted text that is no
    /// number, and a bare 3 without the quotes a count must have.
    /// </summary>
    [Theory]
    [InlineData(500, "\"3\"")]
    [InlineData(200, "\"three\"")]
    [InlineData(200, "3")]
    public void A_failed_poll_changes_nothing_and_the_next_comes_30_seconds_later(int status, string body)
    {
        _server.Answer("HRNotification", body, status);
        using var app = SignedIn("2", stored: 2);
        app.Driver.Frames(FramesPer30s + 10);
        Assert.Single(CountCalls());
        Assert.Equal(2, app.Store.GetInt(StoreKeys.NotificationOld));
        Assert.Empty(Notices(app).Scheduled);

        // Not again every frame: the failure waits its 30 seconds too.
        PastLastPoll(app, 29.5);
        Assert.Single(CountCalls());
        _server.Answer("HRNotification", "\"3\"");
        PastLastPoll(app, 30.5);
        Assert.Equal(2, CountCalls().Length);
        Assert.Equal(3, app.Store.GetInt(StoreKeys.NotificationOld));
    }

    /// <summary>
    /// 40000 is above 32767, the largest signed 16-bit value, so reading the count as a short would
    /// fail here.
    /// </summary>
    [Fact]
    public void A_count_beyond_16_bits_is_read_whole()
    {
        _server.Answer("HRNotification", "\"40000\"");
        using var app = SignedIn("2", stored: 2);
        app.Driver.Frames(FramesPer30s + 10);
        Assert.Equal(40000, app.Store.GetInt(StoreKeys.NotificationOld));
    }

    [Fact]
    public void Going_to_the_background_schedules_the_reminders_and_coming_back_cancels_them()
    {
        // The answer equals the stored 2, so no changed-count alert joins the two reminders in
        // Pending.
        _server.Answer("HRNotification", "\"2\"");
        using var app = SignedIn("2", stored: 2);
        var notices = Notices(app);

        // Minimised and unfocused at once is one change of state, not two.
        app.Host.Automation.Enqueue(InputEvent.Pause(true));
        app.Host.Automation.Enqueue(InputEvent.Focus(false));
        app.Driver.Frames(2);
        Assert.Equal(1, notices.CancelAllCount);
        Assert.Equal(
            [(TimeSpan.FromHours(12), "Notification Quorvel"), (TimeSpan.FromSeconds(60), "Notification Quorvel")],
            notices.Pending.OrderByDescending(n => n.Delay).Select(n => (n.Delay, n.Title)).ToArray());
        Assert.Contains("noti", app.Log.Lines);
        Assert.Single(CountCalls());

        app.Host.Automation.Enqueue(InputEvent.Focus(true));
        app.Host.Automation.Enqueue(InputEvent.Pause(false));
        app.Driver.Frames(2);
        // Coming back cancels once more and also asks for the count again, so both totals go from
        // 1 to 2.
        Assert.Equal(2, notices.CancelAllCount);
        Assert.Empty(notices.Pending);
        Assert.Equal(2, CountCalls().Length);
    }

    [Fact]
    public void The_background_count_alerts_when_it_changed()
    {
        _server.Answer("HRNotification", "\"7\"");
        using var app = SignedIn("2", stored: 2);
        // Losing focus is enough without a pause. The count of 7 differs from the stored 2, so the
        // alert stands among the reminders, which is why the test looks for it with Contains.
        app.Host.Automation.Enqueue(InputEvent.Focus(false));
        app.Driver.Frames(2);
        Assert.Contains(Notices(app).Pending, n => n.Title == AdLogin.PollTitle && n.Delay == TimeSpan.FromSeconds(1));
        Assert.Equal(7, app.Store.GetInt(StoreKeys.NotificationOld));
    }

    [Fact]
    public void The_sample_notifications_carry_their_table_values()
    {
        using var app = SignedIn("1");
        var login = app.SignInState;
        login.ScheduleSimple();
        login.ScheduleNormal();
        // The returned id is kept because Cancel1 finds the notification by it; the same number
        // must also appear in txtidNoti.
        var id = login.ScheduleCustom();
        var s = Notices(app).Scheduled;
        Assert.Equal(
            [("Quorvel notification", SmallIcon.Bell, ""), ("Normal Notification", SmallIcon.Message, LocalNotification.AppIcon), ("Welcome to Quorvel", SmallIcon.Heart, LocalNotification.AppIcon)],
            s.Select(n => (n.Title, n.SmallIcon, n.LargeIcon)).ToArray());
        Assert.All(s, n => Assert.Equal(TimeSpan.FromSeconds(5), n.Delay));
        Assert.Equal(("Ticker", new IconColor(0, 0.5f, 0, 1)), (s[2].Ticker, s[2].SmallIconColor));
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), login.txtidNoti.Text);
        Assert.All(s, n => Assert.InRange(n.Id, 0, int.MaxValue - 1));

        login.Cancel1(id);
        Assert.DoesNotContain(Notices(app).Pending, n => n.Id == id);
        login.CancelAll();
        Assert.Empty(Notices(app).Pending);
    }

    [Fact]
    public void A_run_without_a_window_relaunches_by_opening_the_fallback_address()
    {
        using var app = SignedIn("1");
        // The headless host has no window, so TestRun takes its other path and opens the
        // configured address, exactly once.
        app.SignInState.TestRun();
        Assert.Equal([app.Settings.RelaunchFallbackUrl], app.Urls.Opened);
    }
}
