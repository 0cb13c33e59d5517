namespace Quorvel.Engine.Platform.Notifications;

/// <summary>
/// Local notifications on a desktop: each waits out its delay on a real-time timer, then goes to the desktop's
/// notifier. Nothing here blocks the caller: timers and the notifier run on the thread pool. Cancelling a
/// notification stops its timer, or closes it by the id the desktop gave it once shown.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    private readonly IDesktopNotifier _notifier;
    private readonly TimeProvider _time;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    private readonly Dictionary<int, ITimer> _waiting = new();
    private readonly Dictionary<int, uint> _shown = new();
    private int _generation;

    public DesktopNotifications(IDesktopNotifier notifier, TimeProvider time, ILog log)
    {
        _notifier = notifier;
        _time = time;
        _log = log;
    }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var delay = notification.Delay < TimeSpan.Zero ? TimeSpan.Zero : notification.Delay;
        lock (_gate)
        {
            // A new notification with an id in use replaces the old one.
            CancelLocked(notification.Id);
            var generation = _generation;
            var timer = _time.CreateTimer(_ => Fire(notification, generation), null, delay, Timeout.InfiniteTimeSpan);
            _waiting[notification.Id] = timer;
        }

        _log.Write($"notification {notification.Id} scheduled in {delay.TotalSeconds:0.###} s: {notification.Title}");
    }

    public void Cancel(int id)
    {
        lock (_gate)
        {
            CancelLocked(id);
        }
    }

    public void CancelAll()
    {
        lock (_gate)
        {
            _generation++;
            foreach (var id in _waiting.Keys.Concat(_shown.Keys).Distinct().ToArray())
            {
                CancelLocked(id);
            }
        }
    }

    /// <summary>How many notifications wait for their time.</summary>
    public int WaitingCount
    {
        get
        {
            lock (_gate)
            {
                return _waiting.Count;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var timer in _waiting.Values)
            {
                timer.Dispose();
            }

            _waiting.Clear();
        }

        (_notifier as IDisposable)?.Dispose();
    }

    private void CancelLocked(int id)
    {
        if (_waiting.Remove(id, out var timer))
        {
            timer.Dispose();
        }

        if (_shown.Remove(id, out var desktopId))
        {
            _ = Close(desktopId);
        }
    }

    private void Fire(LocalNotification notification, int generation)
    {
        lock (_gate)
        {
            // A cancel that came while the timer was firing wins.
            if (generation != _generation || !_waiting.Remove(notification.Id, out var timer))
            {
                return;
            }

            timer.Dispose();
        }

        _ = Show(notification, generation);
    }

    private async Task Show(LocalNotification notification, int generation)
    {
        uint? desktopId;
        try
        {
            desktopId = await _notifier.ShowAsync(notification).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _log.Write($"notification {notification.Id} not shown ({ex.GetType().Name}: {ex.Message}): {notification.Title}: {notification.Message}");
            return;
        }

        if (desktopId is not { } shownAs)
        {
            return;
        }

        lock (_gate)
        {
            if (generation == _generation)
            {
                _shown[notification.Id] = shownAs;
                return;
            }
        }

        // Cancelled everything while the desktop was showing this one.
        await Close(shownAs).ConfigureAwait(false);
    }

    private async Task Close(uint desktopId)
    {
        try
        {
            await _notifier.CloseAsync(desktopId).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _log.Write($"notification {desktopId} not closed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
