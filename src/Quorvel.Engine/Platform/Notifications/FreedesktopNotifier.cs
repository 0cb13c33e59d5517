/*
 * Turns each notification into a D-Bus method call and hands back the id from the service's reply,
 * which the caller later passes in to close it. Showing and closing both first obtain the one
 * shared connection, opened lazily behind a semaphore, then build a message and await the call. A
 * failed call is logged instead of thrown, and the shared connection is dropped only if it has
 * really disconnected, so an error reply from a live bus doesn't force a reconnect.
 */
using Tmds.DBus.Protocol;

namespace Quorvel.Engine.Platform.Notifications;

/// <summary>
/// Shows notifications through the freedesktop notification service (org.freedesktop.Notifications) on the
/// session bus. The bus is reached on first use and again after it went away; without a bus or a service each
/// notification becomes one log line with its title and text, and nothing else happens.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly ILog _log;
    private readonly string _appName;
    private readonly string _appIcon;
    private readonly string? _address;
    /// <summary>
    /// Admits one caller at a time to the connect step, so notifications that fire together share
    /// one connection instead of each opening their own.
    /// </summary>
    private readonly SemaphoreSlim _connecting = new(1, 1);
    /// <summary>
    /// Null until a connect succeeds and again after Forget drops a dead connection; only a
    /// connection whose ConnectAsync completed is stored here.
    /// </summary>
    private DBusConnection? _connection;

    /// <param name="appIcon">A picture file of the application's icon, or "" for none.</param>
    /// <param name="address">The bus address; null for the session bus of this desktop session.</param>
    public FreedesktopNotifier(ILog log, string appName, string appIcon, string? address = null)
    {
        _log = log;
        _appName = appName;
        _appIcon = appIcon;
        _address = address;
    }

    /// <summary>
    /// Null means nothing was shown and the text went to the log. Only D-Bus exceptions are turned
    /// into null here; others reach the caller.
    /// </summary>
    public async Task<uint?> ShowAsync(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection == null)
        {
            NotShown(notification, "no session bus");
            return null;
        }

        try
        {
            // The reply body is a single unsigned integer, the id that CloseAsync needs later; it
            // is unrelated to notification.Id.
            var id = await connection.CallMethodAsync(Notify(connection, notification), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .ConfigureAwait(false);
            _log.Write($"notification {notification.Id} shown on the desktop as {id}");
            return id;
        }
        catch (DBusExceptionBase ex)
        {
            Forget(connection);
            NotShown(notification, ex.Message);
            return null;
        }
    }

    public async Task CloseAsync(uint desktopId)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection == null)
        {
            return;
        }

        try
        {
            await connection.CallMethodAsync(Close(connection, desktopId)).ConfigureAwait(false);
        }
        catch (DBusExceptionBase ex)
        {
            // Already closed by the user, or the service went away: nothing left to close.
            Forget(connection);
            _log.Write($"desktop notification {desktopId} not closed: {ex.Message}");
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connecting.Dispose();
    }

    private void NotShown(LocalNotification n, string why) =>
        _log.Write($"no desktop notification service ({why}): {n.Title}: {n.Message}");

    /// <summary>
    /// Returns the shared connection, opening it if needed, or null when there is no address or the
    /// bus can't be reached. A failure isn't remembered, so each later call tries again.
    /// </summary>
    private async Task<DBusConnection?> ConnectAsync()
    {
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null)
            {
                return _connection;
            }

            // Looked up at each connection attempt, not in the constructor.
            var address = _address ?? DBusAddress.Session;
            if (string.IsNullOrEmpty(address))
            {
                return null;
            }

            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException)
            {
                connection.Dispose();
                _log.Write($"session bus {address} not reached: {ex.Message}");
                return null;
            }

            _connection = connection;
            return connection;
        }
        finally
        {
            // Runs on the early returns too; a missed release would leave every later notification
            // waiting forever.
            _connecting.Release();
        }
    }

    // A broken connection is dropped, so the next notification connects again.
    private void Forget(DBusConnection connection)
    {
        // Two calls can fail on the same connection. The exchange lets just one of them clear the
        // field and dispose, and leaves alone a newer connection that has already taken its place.
        if (connection.DisconnectedAsync().IsCompleted && Interlocked.CompareExchange(ref _connection, null, connection) == connection)
        {
            connection.Dispose();
        }
    }

    /// <summary>
    /// The writes must follow the signature's order and types: s, u, s, s, s, as, a{sv}, i. A field
    /// added, dropped or moved without changing the signature makes the message malformed.
    /// </summary>
    private MessageBuffer Notify(DBusConnection connection, LocalNotification n)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(_appName);
        // Zero asks for a new notification; a nonzero id would replace the one shown under it.
        writer.WriteUInt32(0);
        writer.WriteString(_appIcon);
        writer.WriteString(n.Title);
        writer.WriteString(n.Message);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        // Urgency 1 is normal, between low (0) and critical (2), and must be sent as a byte.
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("suppress-sound");
        // The hint is the inverse of the flag: Sound = false sends true.
        writer.WriteVariantBool(!n.Sound);
        // Left out when no icon file was configured, so the desktop never gets an empty image
        // path.
        if (n.LargeIcon == LocalNotification.AppIcon && _appIcon.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(_appIcon);
        }

        writer.WriteDictionaryEnd(hints);
        // Minus one leaves the display time to the desktop; zero would mean it never expires.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer Close(DBusConnection connection, uint desktopId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(desktopId);
        return writer.CreateMessage();
    }
}
