namespace Orbitrek.Platform.Notifications;

/// <summary>A notification to show at <see cref="FireTimeUtc"/>; the time is UTC, so a daylight-saving change never moves it.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTimeUtc);
