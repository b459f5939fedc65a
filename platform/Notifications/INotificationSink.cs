namespace Orbitrek.Platform.Notifications;

/// <summary>Where a due notification is shown. Returns false when it could not be shown there.</summary>
public interface INotificationSink
{
    Task<bool> ShowAsync(DeliveredNotification notification, CancellationToken cancellationToken);

    /// <summary>Takes every notification this sink is showing off the screen.</summary>
    Task DismissAllAsync(CancellationToken cancellationToken);
}
