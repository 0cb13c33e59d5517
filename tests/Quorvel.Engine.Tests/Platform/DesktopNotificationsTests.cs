/*
 * Tests how DesktopNotifications schedules, replaces and cancels notifications, without a real
 * desktop or real waiting. Advancing the fake clock fires the timers that are due, which makes the
 * service call FakeDesktop; that records what was shown and closed. The tests then compare those
 * records, and the count still waiting, with what was scheduled.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Notifications;

namespace Quorvel.Engine.Tests.Platform;

/// <summary>Delays on real-time timers, cancel before and after showing, against a recording desktop.</summary>
public sealed class DesktopNotificationsTests
{
    private sealed class FakeDesktop : IDesktopNotifier
    {
        /// <summary>
        /// Interlocked.Increment returns the raised value, so the first notification shown gets 101
        /// and the second 102. Starting far from the ids used in the tests keeps the two kinds of
        /// id from being confused.
        /// </summary>
        private uint _next = 100;

        public ConcurrentQueue<LocalNotification> Shown { get; } = new();

        public ConcurrentQueue<uint> Closed { get; } = new();

        public bool Fails { get; set; }

        public Task<uint?> ShowAsync(LocalNotification notification)
        {
            // A null id means that nothing was shown, and nothing is recorded either.
            if (Fails)
            {
                return Task.FromResult<uint?>(null);
            }

            Shown.Enqueue(notification);
            return Task.FromResult<uint?>(Interlocked.Increment(ref _next));
        }

        public Task CloseAsync(uint desktopId)
        {
            Closed.Enqueue(desktopId);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The title is built from the id, so note 1 can be recognised as t1 in the recorded list.
    /// </summary>
    private static LocalNotification Note(int id, double seconds) =>
        new(id, TimeSpan.FromSeconds(seconds), "t" + id, "m", "m", true, true, true, SmallIcon.Bell, new IconColor(0, 0, 1), "");

    private readonly FakeTimeProvider _time = new();
    private readonly FakeDesktop _desktop = new();
    private readonly MemoryLog _log = new();

    private DesktopNotifications Service() => new(_desktop, _time, _log);

    [Fact]
    public void A_notification_shows_when_its_delay_has_passed_in_real_time()
    {
        using var n = Service();
        n.Schedule(Note(1, 5));
        _time.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Empty(_desktop.Shown);
        // The clock now stands at 4.9 + 0.2 = 5.1 seconds, just past the delay of 5.
        _time.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal("t1", Assert.Single(_desktop.Shown).Title);
        Assert.Equal(0, n.WaitingCount);
    }

    [Fact]
    public void Cancel_stops_a_waiting_one_and_closes_a_shown_one_by_the_desktops_id()
    {
        using var n = Service();
        n.Schedule(Note(1, 1));
        n.Schedule(Note(2, 10));
        _time.Advance(TimeSpan.FromSeconds(2));
        // At two seconds note 1 is on the desktop as 101 and note 2 still waits, so the two
        // cancels take different routes.
        n.Cancel(2);
        n.Cancel(1);
        // Moves to 22 seconds, past note 2's delay of 10, to show that its timer is really gone.
        _time.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(["t1"], _desktop.Shown.Select(s => s.Title));
        Assert.Equal([101u], _desktop.Closed);
    }

    [Fact]
    public void Cancel_all_stops_every_waiting_one_and_closes_every_shown_one()
    {
        using var n = Service();
        n.Schedule(Note(1, 1));
        n.Schedule(Note(2, 2));
        n.Schedule(Note(3, 60));
        _time.Advance(TimeSpan.FromSeconds(3));
        n.CancelAll();
        _time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(2, _desktop.Shown.Count);
        // Sorted first, so the test does not depend on the order in which the notifications are
        // closed.
        Assert.Equal([101u, 102u], _desktop.Closed.Order());
        Assert.Equal(0, n.WaitingCount);
    }

    [Fact]
    public void A_new_notification_with_a_used_id_replaces_the_waiting_one()
    {
        using var n = Service();
        n.Schedule(Note(7, 5));
        n.Schedule(Note(7, 1) with { Title = "again" });
        // Six seconds passes both delays, so the earlier note would have appeared as well had it
        // not been replaced.
        _time.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(["again"], _desktop.Shown.Select(s => s.Title));
    }

    [Fact]
    public void Scheduling_returns_at_once_and_a_desktop_that_shows_nothing_leaves_nothing_to_close()
    {
        _desktop.Fails = true;
        using var n = Service();
        n.Schedule(Note(1, 0));
        _time.Advance(TimeSpan.FromMilliseconds(1));
        // The desktop returned no id for this note, so the cancel has nothing to pass to
        // CloseAsync.
        n.Cancel(1);
        Assert.Empty(_desktop.Closed);
    }
}
