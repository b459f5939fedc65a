/*
 * Runs one set of achievement tests against two stores: the abstract class holds the tests, and
 * the two sealed classes at the end only choose the backend kind. xUnit builds a new instance per
 * test, so InitializeAsync starts a backend before the test body and DisposeAsync stops it
 * afterwards. The tests share user ids and assert exact values, so they depend on a backend that
 * starts without earlier progress. They also depend on its 14 achievement definitions, of which
 * bigpockets and mrlongname start hidden.
 */
using Quillmark.Server.Achievements;

namespace Quillmark.Server.Tests;

public abstract class AchievementServiceTests(BackendKind kind) : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so the tests can
    /// use it unchecked.
    /// </summary>
    private TestBackend _backend = null!;

    private AchievementService Achievements => _backend.Services.Achievements;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(kind);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Progress_achievement_unlocks_when_increments_reach_its_unlock_value()
    {
        UserAchievement last = null!;
        for (var i = 0; i < 9; i++)
        {
            last = await Achievements.IncrementAsync("u1", "campw1", 1);
        }

        var unlocking = await Achievements.IncrementAsync("u1", "campw1", 1);
        var beyond = await Achievements.IncrementAsync("u1", "campw1", 1);

        // Nine single steps leave the value one short of the unlock value 10, so the state is
        // still Revealed.
        Assert.Equal((AchievementStatus.Revealed, 9, 10), (last.State, last.Value, last.UnlockValue));
        Assert.Equal((AchievementStatus.Unlocked, AchievementStatus.Revealed, 10), (unlocking.State, unlocking.PreviousState, unlocking.Value));
        // The value goes on counting past the unlock value, to 11. PreviousState is now Unlocked
        // too, so only the tenth call shows the change from Revealed to Unlocked.
        Assert.Equal((AchievementStatus.Unlocked, AchievementStatus.Unlocked, 11), (beyond.State, beyond.PreviousState, beyond.Value));
        Assert.Equal(AchievementStatus.Revealed, (await Achievements.GetAsync("u2", "campw1")).State);
    }

    [Fact]
    public async Task Hidden_achievement_is_revealed_then_unlocked_and_never_locked_again()
    {
        var initial = await Achievements.GetAsync("u1", "bigpockets");
        var revealed = await Achievements.RevealAsync("u1", "bigpockets");
        var unlocked = await Achievements.UnlockAsync("u1", "bigpockets");
        // Setting the value back to 0 after the unlock checks that the value can fall while the
        // state stays.
        var lowered = await Achievements.SetValueAsync("u1", "bigpockets", 0);
        var revealedAgain = await Achievements.RevealAsync("u1", "bigpockets");

        Assert.Equal(AchievementStatus.Hidden, initial.State);
        Assert.Equal((AchievementStatus.Revealed, AchievementStatus.Hidden), (revealed.State, revealed.PreviousState));
        Assert.Equal((AchievementStatus.Unlocked, AchievementStatus.Revealed), (unlocked.State, unlocked.PreviousState));
        Assert.Equal((AchievementStatus.Unlocked, 0), (lowered.State, lowered.Value));
        Assert.Equal(AchievementStatus.Unlocked, revealedAgain.State);
    }

    [Fact]
    public async Task Set_value_unlocks_at_the_threshold_and_concurrent_increments_are_not_lost()
    {
        var below = await Achievements.SetValueAsync("u1", "coopw1", 9);
        // The increments run at the same time on one row of progress; if two read the same old
        // value, the final count would fall below 20.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Achievements.IncrementAsync("u2", "coopw1", 1)));

        Assert.Equal(AchievementStatus.Revealed, below.State);
        Assert.Equal(AchievementStatus.Unlocked, (await Achievements.SetValueAsync("u1", "coopw1", 10)).State);
        Assert.Equal(20, (await Achievements.GetAsync("u2", "coopw1")).Value);
    }

    /// <summary>
    /// The states expected once tryhard and bigpockets are unlocked. The three lists hold 2, 1 and
    /// 11 codes, which together make up the 14 definitions, each in definition order.
    /// </summary>
    public static TheoryData<AchievementStatusFilter, string[]> Filters => new()
    {
        { AchievementStatusFilter.Unlocked, ["tryhard", "bigpockets"] },
        { AchievementStatusFilter.Hidden, ["mrlongname"] },
        { AchievementStatusFilter.Revealed, ["campw1", "coopw1", "highrise", "competitive", "stagechamp", "extralife", "helpinghand", "campw2", "coopw2", "campw3", "coopw3"] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public async Task List_filters_by_state_in_definition_order(AchievementStatusFilter filter, string[] expected)
    {
        await Achievements.UnlockAsync("u1", "tryhard");
        await Achievements.UnlockAsync("u1", "bigpockets");

        // A take far above the 14 definitions is accepted and returns every match on one page.
        var page = await Achievements.ListAsync("u1", 0, 100_000, filter);

        Assert.Equal(expected, page.Items.Select(a => a.ShortCode));
        Assert.Equal(expected.Length, page.TotalCount);
    }

    [Fact]
    public async Task List_pages_with_skip_and_take_and_counts_all_matches()
    {
        var page = await Achievements.ListAsync("u1", 2, 3, AchievementStatusFilter.All);

        Assert.Equal(["coopw1", "tryhard", "bigpockets"], page.Items.Select(a => a.ShortCode));
        // TotalCount is the number of matches before paging, so it is 14 although the page holds
        // three.
        Assert.Equal(14, page.TotalCount);
    }

    [Fact]
    public async Task Stats_count_unlocked_revealed_and_hidden()
    {
        await Achievements.UnlockAsync("u1", "mrlongname");
        await Achievements.UnlockAsync("u1", "helpinghand");

        var stats = await Achievements.StatsAsync("u1", "User One");

        // Unlocking one hidden and one revealed achievement turns 12 revealed and 2 hidden into 2
        // unlocked, 11 revealed and 1 hidden, 14 in total.
        Assert.Equal(new AchievementStats(14, 2, 11, 1, "User One"), stats);
    }

    [Fact]
    public async Task Unknown_short_codes_and_negative_values_are_refused()
    {
        Assert.Equal(AchievementService.NotFound, (await Assert.ThrowsAsync<ServiceException>(() => Achievements.UnlockAsync("u1", "nope"))).Message);
        await Assert.ThrowsAsync<ServiceException>(() => Achievements.IncrementAsync("u1", "campw1", -1));
        await Assert.ThrowsAsync<ServiceException>(() => Achievements.ListAsync("u1", -1, 10, AchievementStatusFilter.All));
    }
}

/// <summary>
/// The abstract base is not run by itself; its inherited tests run once for each sealed class.
/// </summary>
public sealed class AchievementServiceOnSqliteTests() : AchievementServiceTests(BackendKind.Sqlite);

public sealed class AchievementServiceOnPostgresTests() : AchievementServiceTests(BackendKind.Postgres);
