namespace Quorvel.Engine.Platform.Notifications;

/// <summary>Shows and closes notifications on the desktop, off the frame's thread.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows the notification now; the desktop's id for it, or null when nothing could show it.</summary>
    Task<uint?> ShowAsync(LocalNotification notification);

    /// <summary>Closes a shown notification by the desktop's id.</summary>
    Task CloseAsync(uint desktopId);
}
