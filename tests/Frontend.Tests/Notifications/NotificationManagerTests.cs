/*
 * Runs whole launches of the game on a fake clock and a shared data folder to check which
 * notifications are scheduled, shown and cancelled. A Launch prepares settings, adds the platform
 * services and ticks once; Quit then runs the scheduling done at exit, and the pending list shows
 * the outcome. Tests that span several sessions dispose one launch, advance the clock and build
 * the next on the same folder, so what carries over is what was stored. The remaining tests look
 * at the texts the manager builds and at the fairness of its shuffle.
 */
using Microsoft.Extensions.Time.Testing;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Notifications;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Rig;
using Orbitrek.Platform.Notifications;

namespace Orbitrek.Frontend.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so the folder and clock are shared by the
/// launches of one test but not between tests. The collection keeps these tests from running in
/// parallel with others in it, which matters because the manager is reached through a static.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class NotificationManagerTests : IDisposable
{
    private readonly TempFolder _folder = new("orbitrek-game-platform-");
    /// <summary>
    /// Starts at 17:00 UTC on the day before the last Sunday in March, which the daylight saving
    /// test relies on. Time stands still until a test advances it.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2027, 3, 27, 17, 0, 0, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    /// <summary>One launch of the game on the shared data folder and clock; quitting runs the exit scheduling.</summary>
    private sealed class Launch : GameRig
    {
        public Launch(string folder, TimeProvider clock, Action<SettingsStore>? arrange = null)
            : this(new RecordingLog(), folder, clock, arrange)
        {
        }

        /// <summary>
        /// Exists so that one log object can go both to the new host and to the base class; the
        /// public constructor creates it.
        /// </summary>
        private Launch(RecordingLog log, string folder, TimeProvider clock, Action<SettingsStore>? arrange)
            : base(NewHost(log, folder), log)
        {
            // The order matters: stored values go in before the platform services are added, and
            // the random source is seeded before the first tick, so text choices repeat from run
            // to run.
            arrange?.Invoke(Host.Settings);
            PlatformRig.Add(Host, folder, more: o => o.Clock = clock);
            Manager.random = new Random(5);
            Host.Tick(0f);
        }

        /// <summary>
        /// Reads the static instance, so it stands for this launch only until another is built; the
        /// tests dispose one launch before starting the next.
        /// </summary>
        public NotificationManager Manager => NotificationManager.instance!;
        public LocalNotificationCenter Center => PlatformServices.Of(Host)!.Notifications;
        public NotificationToast Toast => Host.FindComponent<NotificationToast>()!;
        public IReadOnlyList<(int Id, string ChannelId, LocalNotification Notification)> Pending => Center.Pending;

        public void Quit() => Host.Application.Quit();
    }

    /// <summary>
    /// Fire times are kept in UTC, so expectations are worked out from the fake clock's UTC time
    /// and not from local time.
    /// </summary>
    private DateTime Now => _clock.GetUtcNow().UtcDateTime;

    // A player who has had the welcome already, so only the notification under test is pending.
    private static void Welcomed(SettingsStore s) => s.SetInt(NotificationManager.WelcomeKey, 1);

    [Fact]
    public async Task The_first_launch_shows_the_welcome_in_its_own_session_and_its_exit_schedules_the_series()
    {
        using (var first = new Launch(_folder, _clock))
        {
            var welcome = Assert.Single(first.Pending, p => p.ChannelId == "startChannel");
            Assert.Equal(("Welcome!", Now, "icon_0", "icon_1"),
                (welcome.Notification.Title, welcome.Notification.FireTimeUtc, welcome.Notification.SmallIcon, welcome.Notification.LargeIcon));
            // The welcome is due at once, but it takes a delivery and then a tick before the toast
            // shows it.
            await first.Center.DeliverDueAsync();
            first.Host.Tick(0f);
            Assert.Equal("Welcome!", first.Toast.Showing);
            first.Quit();
            var events = first.Pending.Where(p => p.ChannelId == "eventChannel").ToList();
            // Seven events lie 96 hours, or four days, apart, the last one 672 hours after the
            // exit.
            Assert.Equal(Enumerable.Range(1, 7).Select(k => Now.AddHours(96 * k)), events.Select(e => e.Notification.FireTimeUtc));
            Assert.All(events, e => Assert.Equal("Zuraz News", e.Notification.Title));
            Assert.Equal(7, events.Select(e => e.Notification.Text).Distinct().Count());
            // The stored id is that of the last event in the series, not the first.
            Assert.Equal(events[^1].Id, first.Host.Settings.GetInt(Identifiers.android_eventNotification));
            Assert.DoesNotContain(first.Pending, p => p.ChannelId == "startChannel");
            Assert.Equal(1, first.Host.Settings.GetInt(Identifiers.playerEntry));
            Assert.Equal(1, first.Host.Settings.GetInt(NotificationManager.WelcomeKey));
        }

        _clock.Advance(TimeSpan.FromMinutes(5));
        using (var second = new Launch(_folder, _clock))
        {
            Assert.Null(second.Toast.Showing);
            second.Quit();
            Assert.Equal(7, second.Pending.Count); // no second welcome, no second series
        }
    }

    [Theory]
    [InlineData(0, "ann", "Hi ann, don't forget to order the words!")]
    [InlineData(1, "ann", "Hi, don't forget to order the words!")]
    public void The_exit_texts_greet_the_player_logged_in_by_then(int guest, string name, string expected)
    {
        using var launch = new Launch(_folder, _clock);
        // The login comes after the manager started; the texts are built when the exit schedules them.
        launch.Host.Settings.SetInt(Identifiers.guest, guest);
        launch.Host.Settings.SetString(Identifiers.player1name, name);
        launch.Quit();
        Assert.Contains(expected, launch.Manager.eventTexts);
        // Guards against a greeting with a gap where the name should be.
        Assert.DoesNotContain(launch.Manager.eventTexts, t => t.StartsWith("Hi ,", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_fifth_exit_schedules_a_reminder_an_hour_later_and_an_exit_within_that_hour_cancels_it()
    {
        int reminder;
        // With the exit counter at 4, this exit is the fifth: it schedules the reminder and puts
        // the counter back to 0.
        using (var launch = new Launch(_folder, _clock, s => { s.SetInt(Identifiers.android_eventNotification, 999); s.SetInt(Identifiers.playerEntry, 4); }))
        {
            launch.Quit();
            var hold = Assert.Single(launch.Pending, p => p.ChannelId == "inspirationalChannel");
            Assert.Equal(("Hold on!", Now.AddHours(1)), (hold.Notification.Title, hold.Notification.FireTimeUtc));
            reminder = launch.Host.Settings.GetInt(Identifiers.inspirationalNotificationID);
            Assert.Equal(hold.Id, reminder);
            Assert.Equal(0, launch.Host.Settings.GetInt(Identifiers.playerEntry));
        }

        // Half an hour is inside the reminder's hour, so the second exit finds it still pending.
        // Unknown afterwards means the centre no longer has that id, and the counter has gone from
        // 0 to 1.
        _clock.Advance(TimeSpan.FromMinutes(30));
        using var back = new Launch(_folder, _clock);
        back.Quit();
        Assert.Equal(NotificationStatus.Unknown, back.Center.GetStatus(reminder));
        Assert.Equal(1, back.Host.Settings.GetInt(Identifiers.playerEntry));
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 0)]
    public void A_new_series_starts_when_the_last_one_ran_out_until_the_word_game_is_solved(int wordGame, int newEvents)
    {
        using (var first = new Launch(_folder, _clock))
        {
            first.Quit();
        }

        // The last event was due after 7 x 96 = 672 hours, so at 673 the old series is used up and
        // the events counted below are new. A solved word game brings none.
        _clock.Advance(TimeSpan.FromHours(673));
        using var later = new Launch(_folder, _clock, s => s.SetInt(Identifiers.wordGame, wordGame));
        later.Quit();
        Assert.Equal(newEvents, later.Pending.Count(p => p.ChannelId == "eventChannel"));
    }

    [Fact]
    public void The_daily_reminder_comes_24_hours_later_across_a_daylight_saving_change_and_a_restart()
    {
        // 18:00 in a zone that moves its clocks forward an hour that night.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Test", "Test",
            "Test summer", [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]);
        // The zone is one hour ahead of UTC, so 17:00 UTC reads 18:00 there.
        _clock.SetLocalTimeZone(zone);
        Assert.Equal(18, _clock.GetLocalNow().Hour);
        var expected = Now.AddHours(24);
        using (var launch = new Launch(_folder, _clock, Welcomed))
        {
            launch.Manager.SendNewChallengeNotification();
            var reminder = Assert.Single(launch.Pending);
            Assert.Equal("New challenge!", reminder.Notification.Title);
            Assert.Contains(reminder.Notification.Text, launch.Manager.challengeTexts);
            Assert.Equal(expected, reminder.Notification.FireTimeUtc);
        }
        // Twelve hours later the clocks have already changed, and the new launch on the same
        // folder must bring the reminder back with the same UTC time.
        _clock.Advance(TimeSpan.FromHours(12));
        using var after = new Launch(_folder, _clock);
        Assert.Equal(expected, Assert.Single(after.Pending).Notification.FireTimeUtc);
        // Exactly one day of real time later; on the summer clock that reads 19:00.
        Assert.Equal(19, TimeZoneInfo.ConvertTimeFromUtc(expected, zone).Hour);
    }

    [Fact]
    public void A_notification_due_while_the_game_runs_without_a_desktop_service_is_shown_in_the_game()
    {
        using var launch = new Launch(_folder, _clock, Welcomed);
        launch.Manager.SendNewChallengeNotification();
        var id = Assert.Single(launch.Pending).Id;
        _clock.Advance(TimeSpan.FromHours(24));
        // Delivery is not triggered by hand here, as it is in the welcome test; the wait lasts
        // until the running game has shown the toast itself.
        launch.Settle(() => launch.Toast.Showing == "New challenge!", "the in-game notification");
        Assert.True(launch.Toast.toast!.ActiveSelf);
        Assert.Equal(NotificationStatus.Delivered, launch.Center.GetStatus(id));
        // 210 steps of 0.02 are 4.2 seconds, by which time the toast must have hidden itself.
        launch.Host.Step(210, 0.02f);
        Assert.Null(launch.Toast.Showing);
        Assert.False(launch.Toast.toast.ActiveSelf);
    }

    /// <summary>
    /// The remainder is rounded up: 100 - 37.5 = 62.5 reads 63%, and 100 - 99.6 = 0.4 reads 1%, so
    /// an unfinished level never shows 0%. Level -1 stores no progress, and a null text means that
    /// no reminder is expected.
    /// </summary>
    public static TheoryData<string, int, float, string?> Progress => new()
    {
        { "fresh install", -1, 0f, "You have 100% to go to finish level 1. Stay strong!" },
        { "level 3 at 37.5%", 3, 37.5f, "You have 63% to go to finish level 3. Stay strong!" },
        { "level 4 at 99.6%", 4, 99.6f, "You have 1% to go to finish level 4. Stay strong!" },
        { "campaign finished", 10, 100f, null },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_reminder_texts_read_the_campaign_progress(string why, int level, float percent, string? second)
    {
        using var launch = new Launch(_folder, _clock, s =>
        {
            if (level > 0)
            {
                s.SetInt(Identifiers.lastCampaignLevel, level);
                s.SetFloat(Identifiers.LevelProcentage(Identifiers.campaignMode, 1, level), percent);
            }
            s.SetInt(Identifiers.android_eventNotification, 999);
            // This makes the exit the fifth, when a reminder is due, so its absence in the
            // finished case comes from the progress and not from the counter.
            s.SetInt(Identifiers.playerEntry, 4);
        });
        var texts = launch.Manager.inspirationalTexts;
        Assert.Equal(9, texts.Count);
        // Catches texts built from missing progress, such as a level 0 or a number run into the
        // word before it.
        Assert.DoesNotContain(texts, t => t.Contains("level 0", StringComparison.Ordinal) || t.Contains("have0", StringComparison.Ordinal));
        launch.Quit();
        if (second is null)
        {
            Assert.Equal(0, launch.Manager.Remaining);
            Assert.DoesNotContain(launch.Pending, p => p.ChannelId == "inspirationalChannel");
        }
        else
        {
            Assert.True(texts[1] == second, why + ": " + texts[1]);
            Assert.Single(launch.Pending, p => p.ChannelId == "inspirationalChannel");
        }
    }

    [Fact]
    public void The_shuffle_gives_every_order_the_same_chance()
    {
        using var launch = new Launch(_folder, _clock);
        var manager = launch.Manager;
        // A fixed seed makes the counts repeatable, so the test cannot fail by chance on some
        // runs.
        manager.random = new Random(11);
        var counts = new Dictionary<string, int>();
        const int Runs = 60000;
        for (var i = 0; i < Runs; i++)
        {
            // The list is built anew each time, so every shuffle starts from a, b, c, even if it
            // reorders the list it is given.
            var order = string.Concat(manager.Shuffle(["a", "b", "c"]));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }
        // Three items have 3! = 6 orders. This check is needed because an order that never came up
        // would have no entry for the range check below to see.
        Assert.Equal(6, counts.Count);
        // Each order is expected 60000 / 6 = 10000 times, with 5% allowed either way: 9500 to
        // 10500.
        Assert.All(counts.Values, n => Assert.InRange(n, Runs / 6 * 0.95, Runs / 6 * 1.05));
    }
}
