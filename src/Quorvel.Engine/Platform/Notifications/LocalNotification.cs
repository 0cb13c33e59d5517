namespace Quorvel.Engine.Platform.Notifications;

/// <summary>The small icon a notification shows beside its title.</summary>
public enum SmallIcon
{
    Bell,
    Clock,
    Event,
    Heart,
    Message,
    Star,
}

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct IconColor(float R, float G, float B, float A = 1f);

/// <summary>
/// One local notification: shown <see cref="Delay"/> from when it is scheduled. <see cref="LargeIcon"/> is
/// <see cref="AppIcon"/> for the application's own icon, or empty for none.
/// </summary>
public sealed record LocalNotification(
    int Id,
    TimeSpan Delay,
    string Title,
    string Message,
    string Ticker,
    bool Sound,
    bool Vibration,
    bool Light,
    SmallIcon SmallIcon,
    IconColor SmallIconColor,
    string LargeIcon)
{
    public const string AppIcon = "app_icon";
}

/// <summary>The platform's local notifications: scheduled with a delay, cancelled by id or all at once.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules the notification; returns at once, whatever the platform does with it.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels the notification with that id: not shown if still waiting, closed if shown.</summary>
    void Cancel(int id);

    /// <summary>Cancels every notification of the application.</summary>
    void CancelAll();
}
