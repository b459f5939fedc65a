using System.Text.Json;

namespace Orbitrek.Platform.Notifications;

/// <summary>
/// The desktop's local notifications: channels and scheduled notifications kept in a file of the
/// data folder (fire times in UTC), shown through a sink while the game runs (the desktop's
/// notification service, or the game's own toast when there is none), and what fell due while
/// the game was closed handed over once at the next launch.
/// </summary>
public sealed class LocalNotificationCenter : IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly object _gate = new();
    private readonly LocalNotificationOptions _options;
    private readonly string _path;
    private readonly NotificationStoreFile _state;
    private List<DeliveredNotification>? _missed;
    private ITimer? _timer;
    private int _delivering;

    public LocalNotificationCenter(LocalNotificationOptions options, INotificationSink? desktop = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        Desktop = desktop;
        Directory.CreateDirectory(options.DataDirectory);
        _path = Path.Combine(options.DataDirectory, LocalNotificationOptions.FileName);
        _state = Load();

        // What fell due while the game was closed is shown in the game, once: marked delivered now.
        var now = Now;
        _missed = new List<DeliveredNotification>();
        foreach (var e in _state.Notifications)
        {
            if (e.Status != NotificationStatus.Scheduled || e.FireTimeUtc > now)
            {
                continue;
            }

            e.Status = NotificationStatus.Delivered;
            _missed.Add(ToDelivered(e, whileClosed: true));
        }
        if (_missed.Count > 0)
        {
            Save();
        }
    }

    /// <summary>The desktop's notification service; null or unavailable means in-game toasts only.</summary>
    public INotificationSink? Desktop { get; }

    /// <summary>A notification to show in the game (no desktop service took it); raised on a pool thread.</summary>
    public event Action<DeliveredNotification>? ShowInGame;

    /// <summary>A failure the owner should log (an unreadable file, a sink that threw).</summary>
    public event Action<string>? Problem;

    /// <summary>Set when the schedule file could not be read at launch (it was moved aside).</summary>
    public string? StartupProblem { get; private set; }

    private DateTime Now => _options.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Starts looking for due notifications every poll interval, on a pool thread.</summary>
    public void Start()
    {
        lock (_gate)
        {
            _timer ??= _options.Clock.CreateTimer(_ => _ = DeliverDueAsync(), null, _options.PollInterval, _options.PollInterval);
        }
    }

    /// <summary>The notifications that fell due before this launch; the first call takes them, later calls get none.</summary>
    public IReadOnlyList<DeliveredNotification> TakeMissedWhileClosed()
    {
        lock (_gate)
        {
            var missed = _missed ?? new List<DeliveredNotification>();
            _missed = null;
            return missed;
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrWhiteSpace(channel.Id, nameof(channel));
        lock (_gate)
        {
            _state.Channels.RemoveAll(c => c.Id == channel.Id);
            _state.Channels.Add(channel);
            Save();
        }
    }

    /// <summary>Schedules a notification on a registered channel; returns its id.</summary>
    public int Schedule(string channelId, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(channelId);
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.FireTimeUtc.Kind != DateTimeKind.Utc)
        {
            throw new ArgumentException("The fire time must be a UTC time.", nameof(notification));
        }

        lock (_gate)
        {
            if (!_state.Channels.Exists(c => c.Id == channelId))
            {
                throw new ArgumentException("No channel is registered under '" + channelId + "'.", nameof(channelId));
            }

            var id = _state.NextId++;
            _state.Notifications.Add(new ScheduledEntry
            {
                Id = id,
                Channel = channelId,
                Title = notification.Title,
                Text = notification.Text,
                SmallIcon = notification.SmallIcon,
                LargeIcon = notification.LargeIcon,
                FireTimeUtc = notification.FireTimeUtc,
                Status = NotificationStatus.Scheduled,
            });
            Save();
            return id;
        }
    }

    public NotificationStatus GetStatus(int id)
    {
        lock (_gate)
        {
            return _state.Notifications.Find(e => e.Id == id)?.Status ?? NotificationStatus.Unknown;
        }
    }

    /// <summary>Cancels a notification that has not fired yet; true when there was one.</summary>
    public bool Cancel(int id)
    {
        lock (_gate)
        {
            var removed = _state.Notifications.RemoveAll(e => e.Id == id && e.Status == NotificationStatus.Scheduled);
            if (removed > 0)
            {
                Save();
            }

            return removed > 0;
        }
    }

    /// <summary>The notifications still to fire, earliest first.</summary>
    public IReadOnlyList<(int Id, string ChannelId, LocalNotification Notification)> Pending
    {
        get
        {
            lock (_gate)
            {
                return _state.Notifications.Where(e => e.Status == NotificationStatus.Scheduled)
                    .OrderBy(e => e.FireTimeUtc).ThenBy(e => e.Id)
                    .Select(e => (e.Id, e.Channel, ToDelivered(e, false).Notification)).ToList();
            }
        }
    }

    /// <summary>Takes the shown notifications off the desktop; their status stays delivered.</summary>
    public async Task CancelAllDisplayedAsync(CancellationToken cancellationToken = default)
    {
        if (Desktop is null)
        {
            return;
        }

        try
        {
            await Desktop.DismissAllAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Problem?.Invoke("Shown notifications could not be dismissed: " + e.Message);
        }
    }

    /// <summary>Shows every notification now due: on the desktop when it takes it, otherwise in the game.</summary>
    public async Task DeliverDueAsync(CancellationToken cancellationToken = default)
    {
        // One delivery pass at a time, so a slow bus never shows a notification twice.
        if (Interlocked.Exchange(ref _delivering, 1) == 1)
        {
            return;
        }

        try
        {
            List<DeliveredNotification> due = new();
            lock (_gate)
            {
                var now = Now;
                foreach (var e in _state.Notifications.OrderBy(e => e.FireTimeUtc))
                {
                    if (e.Status != NotificationStatus.Scheduled || e.FireTimeUtc > now)
                    {
                        continue;
                    }

                    e.Status = NotificationStatus.Delivered;
                    due.Add(ToDelivered(e, whileClosed: false));
                }
                if (due.Count > 0)
                {
                    Save();
                }
            }
            foreach (var n in due)
            {
                var shown = false;
                if (Desktop is not null)
                {
                    try
                    {
                        shown = await Desktop.ShowAsync(n, cancellationToken).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        Problem?.Invoke("The desktop notification failed, shown in the game instead: " + e.Message);
                    }
                }
                if (!shown)
                {
                    ShowInGame?.Invoke(n);
                }
            }
        }
        finally
        {
            Volatile.Write(ref _delivering, 0);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    private DeliveredNotification ToDelivered(ScheduledEntry e, bool whileClosed)
    {
        var channel = _state.Channels.Find(c => c.Id == e.Channel)
            ?? new NotificationChannel(e.Channel, e.Channel, "", NotificationImportance.Default);
        var notification = new LocalNotification(e.Title, e.Text, e.SmallIcon, e.LargeIcon, DateTime.SpecifyKind(e.FireTimeUtc, DateTimeKind.Utc));
        return new DeliveredNotification(e.Id, channel, notification, whileClosed);
    }

    private NotificationStoreFile Load()
    {
        if (!File.Exists(_path))
        {
            return new NotificationStoreFile();
        }

        try
        {
            var state = JsonSerializer.Deserialize<NotificationStoreFile>(File.ReadAllText(_path), Json);
            if (state is null)
            {
                return new NotificationStoreFile();
            }

            foreach (var e in state.Notifications)
            {
                e.FireTimeUtc = DateTime.SpecifyKind(e.FireTimeUtc.ToUniversalTime(), DateTimeKind.Utc);
            }

            return state;
        }
        catch (JsonException e)
        {
            var aside = _path + ".corrupt";
            File.Move(_path, aside, overwrite: true);
            StartupProblem = "The notification schedule was unreadable and was moved to " + aside + ": " + e.Message;
            return new NotificationStoreFile();
        }
    }

    // Under the gate.
    private void Save()
    {
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _state, Json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
    }
}
