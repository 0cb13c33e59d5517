/*
 * Tests FreedesktopNotifier over real D-Bus messages without touching the user's desktop.
 * InitializeAsync starts a daemon, reads its address and registers FakeNotificationService under
 * the notification service's name; the notifiers under test then connect to that address. The fake
 * records calls in queues that the tests inspect, and DisposeAsync takes the connection and daemon
 * down again. Tests that need the daemon carry DbusFact, while the theory about unreachable
 * addresses runs without it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Platform.Notifications;
using Tmds.DBus.Protocol;

namespace Quorvel.Engine.Tests.Platform;

/// <summary>Runs only where Debian's dbus is installed (CI installs it).</summary>
public sealed class DbusFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is set, so a machine without the daemon shows a
    /// reason and not a failure.
    /// </summary>
    public DbusFactAttribute()
    {
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            Skip = "dbus-daemon is not installed";
        }
    }
}

/// <summary>
/// The notifier against a private session bus (a dbus-daemon of the test's own) on which the test serves the
/// freedesktop notification interface itself, recording what arrives.
/// </summary>
public sealed class FreedesktopNotifierTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null where the daemon is not installed, which DisposeAsync has to allow for.
    /// </summary>
    private Process? _daemon;
    private DBusConnection? _serviceConnection;
    private string _address = "";
    private readonly FakeNotificationService _service = new();

    /// <summary>
    /// Of the hints only the names are kept, since the tests check which are sent and not their
    /// values.
    /// </summary>
    private sealed record Received(string App, string Icon, string Summary, string Body, string[] Hints);

    private sealed class FakeNotificationService : IPathMethodHandler
    {
        private uint _next;

        public ConcurrentQueue<Received> Notified { get; } = new();

        public ConcurrentQueue<uint> Closed { get; } = new();

        public string Path => FreedesktopNotifier.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // Matches the signature along with the name, so a call with wrong argument types gets
            // an unknown-method reply instead of being misread.
            switch ((request.MemberAsString, request.SignatureAsString))
            {
                case ("Notify", "susssasa{sv}i"):
                    {
                        var r = request.GetBodyReader();
                        var app = r.ReadString();
                        // The reader goes through the body in order, so values the test does not
                        // need must still be read to reach the next one. The final integer can
                        // stay unread because nothing follows it.
                        r.ReadUInt32();
                        var icon = r.ReadString();
                        var summary = r.ReadString();
                        var body = r.ReadString();
                        r.ReadArrayOfString();
                        // Sorted, so the expected list does not depend on the order in which the
                        // dictionary was sent.
                        var hints = r.ReadDictionaryOfStringToVariantValue().Keys.Order().ToArray();
                        Notified.Enqueue(new Received(app, icon, summary, body, hints));
                        using var writer = context.CreateReplyWriter("u");
                        // Ids start at 1 and go back to the notifier, which must hand the same
                        // value to CloseNotification later.
                        writer.WriteUInt32(Interlocked.Increment(ref _next));
                        context.Reply(writer.CreateMessage());
                        break;
                    }

                case ("CloseNotification", "u"):
                    {
                        Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                        // The reply has no body, but it must be sent because the caller may be
                        // waiting for it.
                        using var writer = context.CreateReplyWriter(null!);
                        context.Reply(writer.CreateMessage());
                        break;
                    }

                default:
                    context.ReplyUnknownMethodError();
                    break;
            }

            return default;
        }
    }

    public async Task InitializeAsync()
    {
        // xUnit runs this before the theory cases too, and those must work without a daemon, so it
        // returns early instead of failing.
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            return;
        }

        // With --nofork the started process is the daemon itself, so Kill later reaches it. The
        // address is printed to descriptor 1, the redirected standard output.
        _daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Waiting for this line also waits until the daemon has got far enough to announce its
        // address.
        _address = (await _daemon.StandardOutput.ReadLineAsync())!.Trim();
        _serviceConnection = new DBusConnection(_address);
        await _serviceConnection.ConnectAsync();
        // The handler is added before the name is requested, so a client that finds the name also
        // finds something to answer it.
        _serviceConnection.AddMethodHandler(_service);
        await _serviceConnection.RequestNameAsync(FreedesktopNotifier.ServiceName, RequestNameOptions.None);
    }

    public Task DisposeAsync()
    {
        _serviceConnection?.Dispose();
        if (_daemon is { HasExited: false })
        {
            _daemon.Kill();
        }

        _daemon?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Id 5 belongs to the application and differs from the id the service hands out. The delay is
    /// zero, so a scheduler has nothing to wait for.
    /// </summary>
    private static LocalNotification Note(string largeIcon) =>
        new(5, TimeSpan.Zero, "Please check status User Resign!!!", "Please check Quorvel, Thank you!", "t", true, true, true, SmallIcon.Bell, new IconColor(0, 0, 1), largeIcon);

    [DbusFact]
    public async Task A_notification_reaches_the_service_with_the_apps_name_and_icon_and_closes_by_its_id()
    {
        using var notifier = new FreedesktopNotifier(new MemoryLog(), "Quorvel", "/icons/quorvel.png", _address);
        var id = await notifier.ShowAsync(Note(LocalNotification.AppIcon));
        await notifier.CloseAsync(id!.Value);

        var got = Assert.Single(_service.Notified);
        Assert.Equal(("Quorvel", "/icons/quorvel.png", "Please check status User Resign!!!", "Please check Quorvel, Thank you!"),
            (got.App, got.Icon, got.Summary, got.Body));
        // The image-path hint comes with the app icon; the scheduler test below uses an empty
        // large icon and expects the hint to be missing.
        Assert.Equal(["image-path", "suppress-sound", "urgency"], got.Hints);
        Assert.Equal([id.Value], _service.Closed);
    }

    [DbusFact]
    public async Task Through_the_scheduler_a_cancel_after_showing_closes_it_on_the_desktop()
    {
        var log = new MemoryLog();
        using var notifications = new DesktopNotifications(new FreedesktopNotifier(log, "Quorvel", "", _address), TimeProvider.System, log);
        notifications.Schedule(Note(""));
        // The service records the call before its reply is sent, so the count alone could be
        // reached before the notifier knows the id. Waiting for the log line as well makes the
        // cancel come after showing.
        await Until(() => _service.Notified.Count == 1 && log.Lines.Any(l => l.Contains("shown on the desktop", StringComparison.Ordinal)));
        notifications.Cancel(5);
        await Until(() => _service.Closed.Count == 1);
        Assert.DoesNotContain("image-path", Assert.Single(_service.Notified).Hints);
    }

    /// <summary>
    /// One address names a socket path that does not exist, the other a local port where a
    /// connection is expected to be refused.
    /// </summary>
    [Theory]
    [InlineData("unix:path=/nonexistent/quorvel-test-bus")]
    [InlineData("tcp:host=127.0.0.1,port=1")]
    public async Task Without_a_bus_a_notification_is_one_log_line_with_its_title_and_text(string address)
    {
        var log = new MemoryLog();
        using var notifier = new FreedesktopNotifier(log, "Quorvel", "", address);
        Assert.Null(await notifier.ShowAsync(Note("")));
        Assert.Single(log.Lines, l => l.Contains("Please check status User Resign!!!: Please check Quorvel, Thank you!", StringComparison.Ordinal));
    }

    [DbusFact]
    public async Task A_bus_without_the_service_is_one_log_line_too()
    {
        // Closing the connection gives up the service name while the daemon keeps running, so the
        // notifier can connect but finds nobody to call.
        _serviceConnection!.Dispose();
        // Gives the daemon time to notice the disconnect and release the name.
        await Task.Delay(100);
        var log = new MemoryLog();
        using var notifier = new FreedesktopNotifier(log, "Quorvel", "", _address);
        Assert.Null(await notifier.ShowAsync(Note("")));
        Assert.Single(log.Lines, l => l.Contains("Please check status User Resign!!!: Please check Quorvel, Thank you!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the condition every 20 milliseconds, because the calls arrive on other threads at no
    /// fixed time. After ten seconds it fails the test instead of hanging.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            await Task.Delay(20);
        }
    }
}
