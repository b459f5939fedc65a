/*
 * Tests delivery through the freedesktop notification service, once against a real daemon and once
 * with no session bus, where the notification has to appear in the game instead. The daemon is a
 * class fixture shared by the tests, while each test has its own schedule folder. A fake clock
 * drives the due times, so a wait of 24 hours costs nothing, and DeliverDueAsync is called
 * directly, so no timer is involved.
 */
using Microsoft.Extensions.Time.Testing;
using Orbitrek.Platform.Notifications;
using Orbitrek.Platform.Notifications.DBus;

namespace Orbitrek.Platform.Tests.Notifications;

public sealed class DesktopNotificationTests : IClassFixture<DesktopNotificationTests.Daemon>, IDisposable
{
    /// <summary>Started once for the class; nothing is started where the tools are missing.</summary>
    public sealed class Daemon : IDisposable
    {
        /// <summary>
        /// Lazy because xUnit creates the fixture for the whole class; the daemon's processes start
        /// when a test first reads Get.
        /// </summary>
        private readonly Lazy<NotificationDaemon> _daemon = new(() => new NotificationDaemon());
        public NotificationDaemon Get => _daemon.Value;
        public void Dispose()
        {
            // Reading Value unconditionally would start a daemon just to stop it again.
            if (_daemon.IsValueCreated)
            {
                _daemon.Value.Dispose();
            }
        }
    }

    private readonly Daemon _daemon;
    /// <summary>
    /// Just a path at this point. The folder may never be created, so Dispose checks for it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitrek-notify-" + Guid.NewGuid().ToString("N"));

    public DesktopNotificationTests(Daemon daemon) => _daemon = daemon;

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static readonly NotificationChannel Channel = new("challengeChannel", "Challenge Reminder Channel", "For reminding player about daily challenges", NotificationImportance.Default);

    [NotificationDaemonFact]
    public async Task A_due_notification_is_shown_by_the_desktop_notification_daemon()
    {
        var daemon = _daemon.Get;
        await using var sink = new FreedesktopNotificationSink(daemon.Address);
        Assert.True(await sink.IsAvailableAsync());

        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero));
        using var center = new LocalNotificationCenter(new LocalNotificationOptions { DataDirectory = _folder, Clock = clock }, sink);
        // Counts in-game showings, which must stay at zero when the desktop takes the
        // notification.
        var inGame = 0;
        center.ShowInGame += _ => Interlocked.Increment(ref inGame);
        center.RegisterChannel(Channel);
        var id = center.Schedule(Channel.Id, new LocalNotification("New challenge!", "Daily Challenge has opened!!", "icon_0", "icon_1", clock.GetUtcNow().UtcDateTime.AddHours(24)));

        // The daemon is shared, so the test compares with the count before delivery and doesn't
        // assume that it starts at zero.
        var before = await daemon.ShownCountAsync();
        // Lands exactly on the fire time, so a notification due at this very moment has to count
        // as due.
        clock.Advance(TimeSpan.FromHours(24));
        await center.DeliverDueAsync();
        Assert.Equal(NotificationStatus.Delivered, center.GetStatus(id));
        Assert.Equal(0, inGame);
        Assert.Equal(before + 1, await daemon.ShownCountAsync());

        // Removing what is displayed must reach the daemon too, bringing its count back to the
        // starting value.
        await center.CancelAllDisplayedAsync();
        Assert.Equal(before, await daemon.ShownCountAsync());
    }

    [Fact]
    public async Task Without_a_session_bus_the_notification_is_shown_in_the_game()
    {
        await using var sink = new FreedesktopNotificationSink(address: "");
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero));
        using var center = new LocalNotificationCenter(new LocalNotificationOptions { DataDirectory = _folder, Clock = clock }, sink);
        var shown = new List<DeliveredNotification>();
        center.ShowInGame += shown.Add;
        center.RegisterChannel(Channel);
        // The fire time equals the clock's current time, so it is due without advancing the clock.
        center.Schedule(Channel.Id, new LocalNotification("New challenge!", "text", "icon_0", "icon_1", clock.GetUtcNow().UtcDateTime));
        await center.DeliverDueAsync();
        Assert.Equal("New challenge!", Assert.Single(shown).Notification.Title);
        Assert.False(await sink.IsAvailableAsync());
        // The reason for the fallback must be available to the caller, not just the fact that the
        // sink is unavailable.
        Assert.Contains("No session bus", sink.LastProblem);
    }
}
