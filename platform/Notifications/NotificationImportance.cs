/*
 * Ranks a channel's importance in ascending numbers from 0 to 2.
 */
namespace Orbitrek.Platform.Notifications;

public enum NotificationImportance
{
    Low = 0,
    Default = 1,
    High = 2,
}
