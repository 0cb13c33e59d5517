namespace Quorvel.Engine.Platform.Notifications;

/// <summary>
/// Keeps what was scheduled and cancelled, and logs each notification as a line: for headless runs and tests,
/// where no desktop shows anything.
/// </summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    private readonly ILog _log;
    private readonly List<LocalNotification> _scheduled = new();
    private readonly Dictionary<int, LocalNotification> _pending = new();

    public RecordingNotifications(ILog log)
    {
        _log = log;
    }

    /// <summary>Every notification scheduled, in order, cancelled or not.</summary>
    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;

    /// <summary>The notifications scheduled and not cancelled since.</summary>
    public IReadOnlyCollection<LocalNotification> Pending => _pending.Values;

    public int CancelAllCount { get; private set; }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _scheduled.Add(notification);
        _pending[notification.Id] = notification;
        _log.Write($"notification {notification.Id} in {notification.Delay.TotalSeconds:0.###} s (not shown in this run): {notification.Title}: {notification.Message}");
    }

    public void Cancel(int id) => _pending.Remove(id);

    public void CancelAll()
    {
        _pending.Clear();
        CancelAllCount++;
    }
}
