/*
 * Shows notifications by calling the desktop's notification service over D-Bus, and reports false
 * when that service can't be used. A show first checks that the service is running or can be
 * started, then sends the notification and remembers the id from the reply, which a later
 * dismissal uses to close it. Both paths share one lazily opened connection. A semaphore guards
 * opening and disposing it, and a separate lock guards the list of shown ids. A failed connection
 * is remembered, so later calls give up at once without trying the bus again.
 */
using Tmds.DBus.Protocol;

namespace Orbitrek.Platform.Notifications.DBus;

/// <summary>
/// Shows notifications on the desktop through the freedesktop notification service
/// (org.freedesktop.Notifications) on the session bus. Where no session bus or no service is
/// there, <see cref="ShowAsync"/> answers false and the caller shows the notification itself.
/// </summary>
public sealed class FreedesktopNotificationSink : INotificationSink, IAsyncDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    private readonly string? _address;
    private readonly string _appName;
    private readonly Func<string, string?> _iconPath;
    /// <summary>
    /// A semaphore and not a lock, because connecting awaits while holding it. It guards
    /// _connection and _unreachable.
    /// </summary>
    private readonly SemaphoreSlim _connectGate = new(1, 1);
    private readonly object _shownGate = new();
    /// <summary>
    /// Ids given by the service and not yet dismissed; touch only under _shownGate.
    /// </summary>
    private readonly List<uint> _shown = new();
    private DBusConnection? _connection;
    /// <summary>
    /// Once set it stays set for the life of this object, so a new attempt needs a new sink.
    /// </summary>
    private bool _unreachable;

    /// <param name="address">Bus address; null reads DBUS_SESSION_BUS_ADDRESS.</param>
    /// <param name="appName">The application name the desktop shows.</param>
    /// <param name="iconPath">Maps an icon name to an image file, or null for none.</param>
    public FreedesktopNotificationSink(string? address = null, string appName = "Orbitrek", Func<string, string?>? iconPath = null)
    {
        // Only null falls back to the environment variable; an empty address is kept and ends as
        // "No session bus" in ConnectAsync.
        _address = address ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        _appName = appName;
        _iconPath = iconPath ?? (static _ => null);
    }

    /// <summary>Why the last attempt found no desktop service (for one log line), or null.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>True when a session bus answers and the notification service is running or can be started on it.</summary>
    public async Task<bool> IsAvailableAsync(CancellationToken cancellationToken = default)
    {
        // Outside the try, so a cancelled wait for the connection reaches the caller as an
        // exception, not as false.
        var connection = await ConnectAsync(cancellationToken).ConfigureAwait(false);
        if (connection is null)
        {
            return false;
        }

        try
        {
            if (await NameHasOwnerAsync(connection, ServiceName).ConfigureAwait(false))
            {
                return true;
            }

            // A service that isn't running still counts when the bus can start it on demand; the
            // Notify call then launches it.
            var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
            if (Array.IndexOf(activatable, ServiceName) >= 0)
            {
                return true;
            }

            // Unlike a failed connection this isn't remembered: the next call asks the bus again,
            // so a service started later is found.
            LastProblem = "No notification service on the session bus";
            return false;
        }
        catch (DBusExceptionBase e)
        {
            LastProblem = "The session bus did not answer: " + e.Message;
            return false;
        }
    }

    public async Task<bool> ShowAsync(DeliveredNotification notification, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!await IsAvailableAsync(cancellationToken).ConfigureAwait(false))
        {
            return false;
        }

        // A failure here is thrown, not turned into false; LocalNotificationCenter catches it and
        // shows the notification in the game. The id is recorded only once the service has
        // replied.
        var id = await NotifyAsync(notification.Notification.Title, notification.Notification.Text,
            _iconPath(notification.Notification.LargeIcon) ?? "", Urgency(notification.Channel.Importance)).ConfigureAwait(false);
        lock (_shownGate)
        {
            _shown.Add(id);
        }

        return true;
    }

    /// <summary>Sends one notification; returns the id the service gave it.</summary>
    public async Task<uint> NotifyAsync(string summary, string body, string icon = "", byte urgency = 1, int expireMilliseconds = -1)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(body);
        var connection = await ConnectAsync(CancellationToken.None).ConfigureAwait(false)
            ?? throw new InvalidOperationException(LastProblem ?? "No session bus");
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            // The signature fixes the order and types of the writes below: app name (s), id to
            // replace (u), icon, summary and body (sss), actions (as), hints (a{sv}), timeout (i).
            // Change both together. MessageFlags.None leaves the bus free to start the service.
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(_appName);
            // Zero replaces no earlier notification, so each call shows a new one.
            writer.WriteUInt32(0);
            writer.WriteString(icon);
            writer.WriteString(summary);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            // The service expects this hint as a byte; another integer type would not match.
            writer.WriteVariantByte(urgency);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString("orbitrek");
            writer.WriteDictionaryEnd(hints);
            // The default of -1 leaves the display time to the service.
            writer.WriteInt32(expireMilliseconds);
            message = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    public async Task DismissAllAsync(CancellationToken cancellationToken)
    {
        uint[] ids;
        // Copying and clearing in one step means two overlapping dismissals can't both close the
        // same id. The lock ends before the bus calls, since a lock can't be held across an await.
        lock (_shownGate)
        {
            ids = _shown.ToArray();
            _shown.Clear();
        }
        if (ids.Length == 0)
        {
            return;
        }

        var connection = await ConnectAsync(cancellationToken).ConfigureAwait(false);
        if (connection is null)
        {
            return;
        }

        foreach (var id in ids)
        {
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
                writer.WriteUInt32(id);
                message = writer.CreateMessage();
            }
            await connection.CallMethodAsync(message).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Waits for a connection attempt in progress, so the connection it opens is disposed too.
        await _connectGate.WaitAsync().ConfigureAwait(false);
        try
        {
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _connectGate.Release();
        }
    }

    /// <summary>
    /// The protocol's levels are 0 low, 1 normal and 2 critical; an importance other than Low or
    /// High becomes 1.
    /// </summary>
    private static byte Urgency(NotificationImportance importance) => importance switch
    {
        NotificationImportance.Low => 0,
        NotificationImportance.High => 2,
        _ => 1,
    };

    /// <summary>
    /// Returns the open connection, opens it on first use, or returns null with LastProblem set.
    /// Callers arriving together queue at the gate, so only one connects and the rest reuse its
    /// result. The token covers only the wait at the gate.
    /// </summary>
    private async Task<DBusConnection?> ConnectAsync(CancellationToken cancellationToken)
    {
        await _connectGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_connection is not null)
            {
                return _connection;
            }
            // One failed connection per launch is enough: the desktop bus does not appear later.
            if (_unreachable)
            {
                return null;
            }

            if (string.IsNullOrEmpty(_address))
            {
                _unreachable = true;
                LastProblem = "No session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
                return null;
            }
            var connection = new DBusConnection(_address);
            try
            {
                // The failures listed below mean the bus is unusable and become null; other
                // exceptions reach the caller and leave _unreachable unset.
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
            {
                connection.Dispose();
                _unreachable = true;
                LastProblem = "The session bus could not be reached: " + e.Message;
                return null;
            }
            // Stored only after connecting succeeded, so callers never get a half-open connection.
            _connection = connection;
            return connection;
        }
        finally
        {
            _connectGate.Release();
        }
    }

    /// <summary>
    /// Asks the bus itself rather than the notification service, so it gets an answer when the
    /// service isn't running, and asking doesn't start it.
    /// </summary>
    private static async Task<bool> NameHasOwnerAsync(DBusConnection connection, string name)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
            writer.WriteString(name);
            message = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadBool(), null).ConfigureAwait(false);
    }
}
