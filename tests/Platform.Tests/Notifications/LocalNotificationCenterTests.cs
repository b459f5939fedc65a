/*
 * Tests the notification centre's schedule without a desktop sink: persistence across restarts,
 * delivery by timer, cancelling, refused input and a damaged schedule file. Launch stands for
 * starting the game; centres launched in the same test share one folder and one fake clock, so
 * disposing one and launching another acts as a restart. Time moves just when a test advances the
 * clock, which makes the due times exact.
 */
using Microsoft.Extensions.Time.Testing;
using Orbitrek.Platform.Notifications;

namespace Orbitrek.Platform.Tests.Notifications;

public sealed class LocalNotificationCenterTests : IDisposable
{
    private static readonly NotificationChannel Events = new("eventChannel", "Event Channel", "for sending event based messages to player", NotificationImportance.Default);

    /// <summary>
    /// Unique to each test, since xUnit creates a new instance for each. It may not exist until
    /// something is stored, hence the check in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitrek-center-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private LocalNotificationCenter Launch() => new(new LocalNotificationOptions { DataDirectory = _folder, Clock = _clock });

    /// <summary>
    /// Counts from the clock at the moment of the call, so the same number of hours gives a later
    /// time once the clock has advanced. UtcDateTime gives the time the UTC kind, which a schedule
    /// needs.
    /// </summary>
    private LocalNotification At(double hours, string text = "text") =>
        new("Zuraz News", text, "icon_0", "icon_1", _clock.GetUtcNow().UtcDateTime.AddHours(hours));

    [Fact]
    public void The_schedule_survives_a_restart_and_what_fell_due_while_closed_is_handed_over_once()
    {
        int soon, later;
        // The block disposes the first centre before the next is launched, as closing the game
        // would.
        using (var first = Launch())
        {
            first.RegisterChannel(Events);
            soon = first.Schedule(Events.Id, At(96, "first"));
            later = first.Schedule(Events.Id, At(192, "second"));
            Assert.Equal(NotificationStatus.Scheduled, first.GetStatus(soon));
        }

        _clock.Advance(TimeSpan.FromHours(100)); // the game was closed meanwhile
        using (var second = Launch())
        {
            // After 100 hours the entry set for 96 is overdue, while the one set for 192 isn't.
            var missed = Assert.Single(second.TakeMissedWhileClosed());
            Assert.Equal("first", missed.Notification.Text);
            Assert.True(missed.WhileClosed);
            // Taking the missed entries uses them up, so the player isn't told twice.
            Assert.Empty(second.TakeMissedWhileClosed());
            Assert.Equal(NotificationStatus.Delivered, second.GetStatus(soon));
            Assert.Equal(NotificationStatus.Scheduled, second.GetStatus(later));
        }

        // A third launch shows that the handover was itself stored, and wasn't just remembered by
        // the second centre.
        using var third = Launch();
        Assert.Empty(third.TakeMissedWhileClosed());
        // The second entry keeps its absolute time: 192 hours less the 100 that have passed leaves
        // 92.
        Assert.Equal(_clock.GetUtcNow().UtcDateTime.AddHours(92), third.Pending.Single().Notification.FireTimeUtc);
    }

    [Fact]
    public void A_running_centre_delivers_on_its_timer_and_a_cancelled_notification_never_fires()
    {
        using var center = Launch();
        center.RegisterChannel(Events);
        var kept = center.Schedule(Events.Id, At(1, "kept"));
        var cancelled = center.Schedule(Events.Id, At(1, "cancelled"));
        Assert.True(center.Cancel(cancelled));
        // The second attempt finds nothing left to cancel and says so.
        Assert.False(center.Cancel(cancelled));
        // The handler may run on another thread, so the result is passed through a completion
        // source. TrySetResult keeps the first one, and a cancelled entry arriving first would
        // fail the text check.
        var shown = new TaskCompletionSource<DeliveredNotification>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before Start so that no delivery can happen unobserved.
        center.ShowInGame += n => shown.TrySetResult(n);
        center.Start();
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal("kept", Awaited.Result(shown, "the due notification").Notification.Text);
        Assert.Equal(NotificationStatus.Delivered, center.GetStatus(kept));
        // Cancelling forgets the entry altogether, so its id is no longer known.
        Assert.Equal(NotificationStatus.Unknown, center.GetStatus(cancelled));
    }

    [Fact]
    public void Bad_schedules_are_refused_with_nothing_stored()
    {
        using var center = Launch();
        // The channel isn't registered yet, so the schedule is refused even though its time is
        // valid.
        Assert.Throws<ArgumentException>(() => center.Schedule("nochannel", At(1)));
        center.RegisterChannel(Events);
        // The time lies in the future and the channel exists by now, which leaves the local kind
        // as the reason for refusal.
        var local = new LocalNotification("t", "x", "icon_0", "icon_1", new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Local));
        Assert.Throws<ArgumentException>(() => center.Schedule(Events.Id, local));
        Assert.Empty(center.Pending);
    }

    [Fact]
    public void An_unreadable_schedule_is_moved_aside_and_reported()
    {
        Directory.CreateDirectory(_folder);
        // Written before Launch because the file is read while the centre is being constructed.
        File.WriteAllText(Path.Combine(_folder, LocalNotificationOptions.FileName), "{ not json");
        using var center = Launch();
        Assert.Contains("unreadable", center.StartupProblem);
        // The damaged file is kept under another name, so its content isn't lost when a new
        // schedule is saved.
        Assert.True(File.Exists(Path.Combine(_folder, LocalNotificationOptions.FileName + ".corrupt")));
        Assert.Empty(center.Pending);
    }
}
