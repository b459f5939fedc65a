/*
 * Checks when the daily challenge opens again after DailyTimer.Arm has stored its timer, a UTC
 * tick count one day after the given moment. The menu tests seed the settings, set the rig's clock
 * and go through OnePlayer and Daily to see whether the game starts. The others ask
 * DailyTimer.CheckAvailable directly or look at the colour of the daily button. The dailyAvailable
 * flag has to follow the outcome of the timer check.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>The daily challenge reopens a day after it was finished, by the UTC clock, and a bad timer never locks it.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class DailyGateTests
{
    /// <summary>
    /// Half an hour before midnight UTC, so a rule that only compared calendar dates would open far
    /// too early.
    /// </summary>
    private static readonly DateTimeOffset Finished = new(2026, 12, 24, 23, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// Builds the seeding step for MenuRig.Start, so the timer is already stored when the menu
    /// comes up.
    /// </summary>
    private static Action<SettingsStore> UsedAt(DateTimeOffset when) => s =>
    {
        s.SetInt(Identifiers.tutorial, 0);
        DailyTimer.Arm(s, when);
    };

    /// <summary>
    /// The wait is strict: at the stored tick itself the challenge is still closed, and it opens
    /// one tick later.
    /// </summary>
    public static TheoryData<string, TimeSpan, bool> Waits => new()
    {
        { "across midnight UTC, half an hour later", TimeSpan.FromMinutes(30), false },
        { "one tick before the day is over", TimeSpan.FromDays(1) - TimeSpan.FromTicks(1), false },
        { "exactly at the stored tick", TimeSpan.FromDays(1), false },
        { "one tick after", TimeSpan.FromDays(1) + TimeSpan.FromTicks(1), true },
        { "two days later", TimeSpan.FromDays(2), true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Daily_starts_only_once_the_stored_utc_moment_has_passed(string what, TimeSpan later, bool opens)
    {
        using var rig = MenuRig.Start(UsedAt(Finished), now: Finished + later);
        rig.Menu.OnePlayer();
        rig.Menu.Daily();
        // Leaves time for the change into the game scene before the test looks where it is.
        rig.Seconds(2.2f);

        Assert.True(opens == rig.InGame, what);
        // The default of 1 means a missing flag would read as open, so the closed cases prove that
        // a 0 was really stored.
        Assert.Equal(opens ? 1 : 0, rig.Settings.GetInt(Identifiers.dailyAvailable, 1));
    }

    [Fact]
    public void The_wait_is_measured_in_utc_whatever_the_local_offset()
    {
        // Finished at 01:30 in a zone 5 hours ahead, which is 20:30 UTC the day before.
        var local = new DateTimeOffset(2026, 12, 25, 1, 30, 0, TimeSpan.FromHours(5));
        var settings = new SettingsStore(null, new RecordingLog());
        DailyTimer.Arm(settings, local);

        // 01:30 at five hours ahead is 20:30 UTC on the 24th, and one day more gives 20:30 on the
        // 25th. The checks below lie a minute to either side.
        Assert.Equal(new DateTime(2026, 12, 25, 20, 30, 0).Ticks,
            long.Parse(settings.GetString(Identifiers.dailyTimer), CultureInfo.InvariantCulture));
        Assert.False(DailyTimer.CheckAvailable(settings, new DateTimeOffset(2026, 12, 25, 20, 29, 0, TimeSpan.Zero)));
        Assert.True(DailyTimer.CheckAvailable(settings, new DateTimeOffset(2026, 12, 25, 20, 31, 0, TimeSpan.Zero)));
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("empty", "")]
    [InlineData("not a number", "tomorrow")]
    [InlineData("negative", "-5")]
    [InlineData("beyond the calendar", "999999999999999999999")]
    public void A_missing_or_damaged_timer_counts_as_open(string what, string? stored)
    {
        using var rig = MenuRig.Start(s =>
        {
            // The flag says used, so only the timer check can open the challenge in these cases.
            s.SetInt(Identifiers.dailyAvailable, 0);
            if (stored is not null)
            {
                s.SetString(Identifiers.dailyTimer, stored);
            }
        });
        rig.Menu.OnePlayer();
        rig.Menu.Daily();
        rig.Seconds(2.2f);

        Assert.True(rig.InGame, what);
        Assert.Equal("daily", rig.Settings.GetString(Identifiers.gameMode));
    }

    [Fact]
    public void The_daily_button_is_painted_used_or_available_and_reopens_while_the_menu_is_shown()
    {
        using var rig = MenuRig.Start(UsedAt(Finished), now: Finished + TimeSpan.FromHours(2));
        rig.Menu.OpenCloseEvents();
        Assert.Equal(Color.Black, rig.Menu.dailyButton!.Color);

        // Closes the events panel so that the next call opens it again, after the clock has moved
        // past the one-day wait.
        rig.Menu.OpenCloseEvents();
        rig.Clock.Now = Finished + TimeSpan.FromDays(1.5);
        rig.Menu.OpenCloseEvents();
        // Opening the panel repaints the button and also sets the stored flag back to 1, without a
        // restart of the menu.
        Assert.Equal(Color.White, rig.Menu.dailyButton.Color);
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.dailyAvailable));
    }
}
