/*
 * Holds one notification in settable properties, so a serializer can fill it; strings start empty,
 * the id at 0 and the status at Unknown.
 */
namespace Orbitrek.Platform.Notifications;

/// <summary>One stored notification (the file's record).</summary>
internal sealed class ScheduledEntry
{
    public int Id { get; set; }
    public string Channel { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public DateTime FireTimeUtc { get; set; }
    public NotificationStatus Status { get; set; }
}
