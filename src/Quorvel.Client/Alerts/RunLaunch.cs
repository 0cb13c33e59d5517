using Quorvel.Engine.Core;
using Quorvel.Engine.Platform.Notifications;

namespace Quorvel.Client.Alerts;

/// <summary>
/// On the sign-in object beside <c>AdLogin</c>: a reminder one minute after the app goes to the background.
/// It comes after <c>AdLogin</c>, whose own pause handler first cancels every notification.
/// </summary>
public sealed class RunLaunch : Component
{
    public string title = "Notification Quorvel";
    public string content = "Please check Quorvel, Thank you!";

    private ILocalNotifications Service => Runtime.Services.Get<ILocalNotifications>();

    public override void OnPauseChanged(bool paused) => Background.Changed(this, paused, focused: null, OnBackground);

    public override void OnFocusChanged(bool hasFocus) => Background.Changed(this, paused: null, hasFocus, OnBackground);

    private void OnBackground(bool goingToBackground)
    {
        if (!goingToBackground)
        {
            return;
        }

        Notifications.ScheduleWithAppIcon(Service, TimeSpan.FromSeconds(60), title, content, Notifications.Blue, SmallIcon.Bell);
        Log.Write("noti");
    }

    public int ScheduleCustom() => Notifications.Custom(Service, new LocalNotification(
        Notifications.NewId(), TimeSpan.FromSeconds(5), "Welcome to Quorvel!!!", "Please check Quorvel! Thank you!", "Ticker",
        true, true, true, SmallIcon.Heart, new IconColor(0, 0.5f, 0, 1), LocalNotification.AppIcon));

    public void ScheduleNormal()
    {
    }

    public void TestRun() => Relaunch.Run(Runtime);
}
