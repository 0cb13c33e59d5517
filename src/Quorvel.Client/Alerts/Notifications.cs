using Quorvel.Engine.Platform.Notifications;

namespace Quorvel.Client.Alerts;

/// <summary>The three ways the app schedules a local notification, each with a new random id.</summary>
public static class Notifications
{
    public static readonly IconColor Blue = new(0, 0, 1, 1);

    /// <summary>A random id from 0 up to, not including, 2147483647.</summary>
    public static int NewId() => Random.Shared.Next(0, int.MaxValue);

    /// <summary>Sound, vibration and light on, the message as ticker, no large icon.</summary>
    public static int Schedule(ILocalNotifications service, TimeSpan delay, string title, string message, IconColor color, SmallIcon icon)
        => Custom(service, new LocalNotification(NewId(), delay, title, message, message, true, true, true, icon, color, ""));

    /// <summary>As <see cref="Schedule"/>, with the app's icon as the large icon.</summary>
    public static int ScheduleWithAppIcon(ILocalNotifications service, TimeSpan delay, string title, string message, IconColor color, SmallIcon icon)
        => Custom(service, new LocalNotification(NewId(), delay, title, message, message, true, true, true, icon, color, LocalNotification.AppIcon));

    /// <summary>Every parameter set by the caller.</summary>
    public static int Custom(ILocalNotifications service, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(notification);
        service.Schedule(notification);
        return notification.Id;
    }
}
