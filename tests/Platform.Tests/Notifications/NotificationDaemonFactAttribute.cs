namespace Orbitrek.Platform.Tests.Notifications;

/// <summary>A test that needs the real session bus and notification daemon; skipped, saying what to install, where they are missing.</summary>
public sealed class NotificationDaemonFactAttribute : FactAttribute
{
    public NotificationDaemonFactAttribute()
    {
        if (NotificationDaemon.Missing is string missing)
        {
            Skip = "Needs " + missing + " on PATH (Debian packages dbus-daemon, xvfb and dunst; .ci/run installs them)";
        }
    }
}
