namespace Orbitrek.Platform.Notifications;

/// <summary>The persisted state of the notification centre.</summary>
internal sealed class NotificationStoreFile
{
    public int NextId { get; set; } = 1;
    public List<NotificationChannel> Channels { get; set; } = new();
    public List<ScheduledEntry> Notifications { get; set; } = new();
}
