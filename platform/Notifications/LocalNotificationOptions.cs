namespace Orbitrek.Platform.Notifications;

public sealed class LocalNotificationOptions
{
    public const string FileName = "notifications.json";

    /// <summary>Folder of the schedule file.</summary>
    public required string DataDirectory { get; init; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How often a running game looks for due notifications.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(1);
}
