using System.Globalization;
using Quorvel.Client.Alerts;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform.Notifications;

namespace Quorvel.Client.SignIn;

/// <summary>The pending-request poll, the background reminders and the sample notifications of the sign-in state.</summary>
public sealed partial class AdLogin
{
    public const float PollSeconds = 30;
    public const string PollTitle = "Please check status User Resign!!!";
    public const int CountTimeoutMs = 5000;

    /// <summary>The engine time of the last poll, shared by every sign-in state of the run (a login after a logout goes on from it).</summary>
    public float timetest
    {
        get => PollClock.Of(Runtime).LastPoll;
        set => PollClock.Of(Runtime).LastPoll = value;
    }

    private ILocalNotifications Notices => Runtime.Services.Get<ILocalNotifications>();

    /// <summary>
    /// Every 30 s of engine time, on every screen: the count of requests waiting for the user, and one notification
    /// when it differs from the count last alerted. A failed poll changes nothing and waits its 30 s like any other.
    /// </summary>
    private void PollPendingCount()
    {
        var now = (float)Runtime.Clock.GameTime;
        if (now <= timetest + PollSeconds)
        {
            return;
        }

        timetest = now;
        try
        {
            var count = CheckNotification();
            Log.Write($"pending requests {count}");
            AlertIfChanged(count);
        }
        catch (CallFailedException ex)
        {
            Log.Write($"poll failed: {ex.Message}");
        }
    }

    /// <summary>The number of requests that wait for the signed-in user: the sum of the role's counts.</summary>
    public int CheckNotification()
    {
        string[] calls = role switch
        {
            "4" => ["AdminNotification", "HR1Notification"],
            "3" => ["ManagerNotification", "HR1Notification"],
            "2" => ["HRNotification"],
            _ => [],
        };
        if (calls.Length == 0)
        {
            return 0;
        }

        var count = 0;
        foreach (var call in calls)
        {
            var answer = Answers.Unwrap(Service.CallJson(urlServer + call + "?findPost=" + Url.Encode(user), "", BodyEncoding.Utf8, CountTimeoutMs));
            var n = ReadCount(answer);
            Log.Write($"{call} {n}");
            count += n;
        }

        if (Store.GetInt(StoreKeys.CountLogin) == 0)
        {
            // The first count ever is kept without an alert.
            Store.SetInt(StoreKeys.CountLogin, 1);
            Store.SetInt(StoreKeys.NotificationOld, count);
        }

        return count;
    }

    /// <summary>Going to the background: a 12-hour reminder. Either way: the count, and an alert if it changed.</summary>
    public void OnBackgroundChanged(bool goingToBackground)
    {
        Notices.CancelAll();
        if (goingToBackground)
        {
            Notifications.ScheduleWithAppIcon(Notices, TimeSpan.FromHours(12), title, content, Notifications.Blue, SmallIcon.Bell);
        }

        try
        {
            AlertIfChanged(CheckNotification());
        }
        catch (CallFailedException ex)
        {
            Log.Write($"count on {(goingToBackground ? "going to" : "coming back from")} the background failed: {ex.Message}");
        }
    }

    public override void OnPauseChanged(bool paused) => Background.Changed(this, paused, focused: null, OnBackgroundChanged);

    public override void OnFocusChanged(bool hasFocus) => Background.Changed(this, paused: null, hasFocus, OnBackgroundChanged);

    private void AlertIfChanged(int count)
    {
        if (count == Store.GetInt(StoreKeys.NotificationOld))
        {
            return;
        }

        Notifications.ScheduleWithAppIcon(Notices, TimeSpan.FromSeconds(1), PollTitle, content, Notifications.Blue, SmallIcon.Bell);
        Store.SetInt(StoreKeys.NotificationOld, count);
        Log.Write("gán cũ =" + count.ToString(CultureInfo.InvariantCulture));
    }

    // A count is a whole number; more than 16 bits must not turn every later poll into a failure.
    private static int ReadCount(string answer) =>
        int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : throw new CallFailedException($"'{answer}' is no count");

    public int ScheduleSimple() => Notifications.Schedule(
        Notices, TimeSpan.FromSeconds(5), "Quorvel notification", "Please check Quorvel", new IconColor(1, 0.3f, 0.15f, 1), SmallIcon.Bell);

    public int ScheduleNormal() => Notifications.ScheduleWithAppIcon(
        Notices, TimeSpan.FromSeconds(5), "Normal Notification", "Notification with app icon", new IconColor(0, 0.6f, 1, 1), SmallIcon.Message);

    /// <summary>Every parameter set here; the id goes to <see cref="txtidNoti"/>.</summary>
    public int ScheduleCustom()
    {
        var id = Notifications.Custom(Notices, new LocalNotification(
            Notifications.NewId(), TimeSpan.FromSeconds(5), "Welcome to Quorvel", "Please check Quorvel! Thank you!", "Ticker",
            true, true, true, SmallIcon.Heart, new IconColor(0, 0.5f, 0, 1), LocalNotification.AppIcon));
        txtidNoti.Text = id.ToString(CultureInfo.InvariantCulture);
        Log.Write("ScheduleCustom()");
        return id;
    }

    public void Cancel1(int id) => Notices.Cancel(id);

    public void CancelAll() => Notices.CancelAll();

    public void TestRun() => Relaunch.Run(Runtime);
}
