namespace Orbitrek.Platform.Notifications;

/// <summary>A notification that fell due, with its channel; <see cref="WhileClosed"/> when it fell due before this launch.</summary>
public sealed record DeliveredNotification(int Id, NotificationChannel Channel, LocalNotification Notification, bool WhileClosed);
