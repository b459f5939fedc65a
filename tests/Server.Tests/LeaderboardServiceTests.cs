/*
 * Tests the leaderboard service through its public calls: which submission is kept, how entries
 * are ranked and paged, what is refused, and what survives a reset or a restart. xUnit creates a
 * new instance for every test case and awaits InitializeAsync before it and DisposeAsync after it,
 * so each case starts with a backend and boards of its own. The tests live in the abstract class
 * and are inherited by one sealed class per backend kind, which makes them a shared contract: an
 * expectation changed here changes for all three backends.
 */
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Tests;

public abstract class LeaderboardServiceTests(BackendKind kind) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; a constructor could not
    /// await the start.
    /// </summary>
    private TestBackend _backend = null!;

    /// <summary>
    /// Looked up on every use, so it follows the services the backend currently holds instead of
    /// keeping an earlier instance.
    /// </summary>
    private LeaderboardService Leaderboards => _backend.Services.Leaderboards;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(kind, configuration =>
    {
        // One board for every pair of mode and ranking. Its code is made of the enum names, as in
        // "HigherValue-HighestToLowest", and tests below spell such codes out, so renaming an enum
        // member breaks them.
        foreach (var mode in Enum.GetValues<LeaderboardScoreMode>())
        {
            foreach (var ranking in Enum.GetValues<LeaderboardRanking>())
            {
                configuration.Seeds.Leaderboards.Add(new() { ShortCode = $"{mode}-{ranking}", Name = "test", Mode = mode, RankingType = ranking });
            }
        }
    });

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Each row is a mode, the values one user submits in order, and the value that must remain.
    /// The last submission is often not the answer: LowerValue keeps 5 out of 10, 30, 5, 7, and
    /// Cumulative turns 10 and -4 into 6.
    /// </summary>
    public static TheoryData<LeaderboardScoreMode, double[], double> SubmitModes => new()
    {
        { LeaderboardScoreMode.LatestScore, [10, 30, 20], 20 },
        { LeaderboardScoreMode.Cumulative, [10, 30, 20], 60 },
        { LeaderboardScoreMode.Cumulative, [10, -4], 6 },
        { LeaderboardScoreMode.HigherValue, [10, 30, 20], 30 },
        { LeaderboardScoreMode.LowerValue, [10, 30, 5, 7], 5 },
    };

    [Theory]
    [MemberData(nameof(SubmitModes))]
    public async Task Mode_decides_what_stays_stored(LeaderboardScoreMode mode, double[] submissions, double expected)
    {
        var code = $"{mode}-HighestToLowest";
        StoredScore last = null!;
        foreach (var value in submissions)
        {
            last = await Leaderboards.SubmitScoreAsync("u1", "User One", code, value, null);
        }

        var stored = await Leaderboards.GetUserScoreAsync(code, -1, "u1");
        // The call returns the entry as it now stands, not what was sent: under HigherValue the
        // last submission is 20 but the result carries 30.
        Assert.Equal(expected, last.Value);
        Assert.Equal(expected, stored!.Value);
        Assert.Equal(1, stored.Rank);
        // Several submissions by one user still make a single entry.
        Assert.Equal(1, (await Leaderboards.GetHighScoresAsync(code, -1, 0, 10)).TotalCount);
    }

    [Fact]
    public async Task A_submission_that_does_not_improve_keeps_the_earlier_entry_and_its_tie_position()
    {
        const string Code = "HigherValue-HighestToLowest";
        var first = await Leaderboards.SubmitScoreAsync("early", null, Code, 50, "{\"run\":1}");
        // A tie at 50, which the earlier submission wins. Were "early" stored anew by its second
        // submission, it would fall behind "late" to rank 2.
        await Leaderboards.SubmitScoreAsync("late", null, Code, 50, null);

        var resubmitted = await Leaderboards.SubmitScoreAsync("early", null, Code, 50, "{\"run\":2}");

        // The same id and the first run's data show that an equal value does not count as an
        // improvement.
        Assert.Equal(first.ScoreId, resubmitted.ScoreId);
        Assert.Equal("{\"run\":1}", resubmitted.Data);
        Assert.Equal(1, resubmitted.Rank);
    }

    public static TheoryData<LeaderboardRanking, string[]> RankOrders => new()
    {
        // Submitted in order a..e with values 5, 9, 5, 1, 9; ties go to the earlier submission.
        { LeaderboardRanking.HighestToLowest, ["b", "e", "a", "c", "d"] },
        { LeaderboardRanking.LowestToHighest, ["d", "a", "c", "b", "e"] },
    };

    [Theory]
    [MemberData(nameof(RankOrders))]
    public async Task Ranks_are_one_based_and_ties_go_to_the_earlier_submission(LeaderboardRanking ranking, string[] expectedOrder)
    {
        // LatestScore stores each value unchanged, so the order depends on the ranking type alone.
        var code = $"LatestScore-{ranking}";
        foreach (var (user, value) in new[] { ("a", 5.0), ("b", 9.0), ("c", 5.0), ("d", 1.0), ("e", 9.0) })
        {
            await Leaderboards.SubmitScoreAsync(user, user.ToUpperInvariant(), code, value, null);
        }

        var page = await Leaderboards.GetHighScoresAsync(code, -1, 0, 100);

        Assert.Equal(expectedOrder, page.Items.Select(s => s.UserId));
        // Tied users do not share a rank: with the highest first, b and e both hold 9 but get 1
        // and 2.
        Assert.Equal([1, 2, 3, 4, 5], page.Items.Select(s => s.Rank));
        for (var i = 0; i < expectedOrder.Length; i++)
        {
            // Looking up a single user must give the same rank as that user's place on the page.
            Assert.Equal(i + 1, (await Leaderboards.GetUserScoreAsync(code, -1, expectedOrder[i]))!.Rank);
        }
    }

    [Fact]
    public async Task High_score_pages_cut_the_board_in_order()
    {
        const string Code = "LatestScore-HighestToLowest";
        for (var i = 1; i <= 25; i++)
        {
            await Leaderboards.SubmitScoreAsync($"p{i}", null, Code, i, null);
        }

        // Pages count from zero, so page 1 of size 10 covers ranks 11 to 20. With values 1 to 25
        // the entry at rank r holds 26 - r, which gives 15 down to 6. Page 2 has the remaining
        // five, and a page past the end is empty but still reports the full total.
        var second = await Leaderboards.GetHighScoresAsync(Code, -1, 1, 10);
        var third = await Leaderboards.GetHighScoresAsync(Code, -1, 2, 10);
        var beyond = await Leaderboards.GetHighScoresAsync(Code, -1, 9, 10);

        Assert.Equal(Enumerable.Range(11, 10), second.Items.Select(s => s.Rank));
        Assert.Equal([15.0, 14, 13, 12, 11, 10, 9, 8, 7, 6], second.Items.Select(s => s.Value));
        Assert.Equal(5, third.Items.Count);
        Assert.Empty(beyond.Items);
        Assert.Equal(25, beyond.TotalCount);
    }

    /// <summary>
    /// User p{i} holds value i among ten, hence rank 11 - i. For p9, at rank 2, a range of 2 would
    /// span 0 to 4 and is cut to 1 to 4; a range of 0 leaves the user alone.
    /// </summary>
    public static TheoryData<string, int, int[]> AroundCases => new()
    {
        { "p10", 2, [1, 2, 3] },
        { "p9", 2, [1, 2, 3, 4] },
        { "p5", 2, [4, 5, 6, 7, 8] },
        { "p1", 2, [8, 9, 10] },
        { "p1", 0, [10] },
        { "p5", 50, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
    };

    [Theory]
    [MemberData(nameof(AroundCases))]
    public async Task Scores_around_a_user_are_clipped_at_both_ends(string user, int range, int[] expectedRanks)
    {
        const string Code = "LatestScore-HighestToLowest";
        for (var i = 1; i <= 10; i++)
        {
            await Leaderboards.SubmitScoreAsync($"p{i}", null, Code, i, null);
        }

        var around = await Leaderboards.GetScoresAroundUserAsync(Code, -1, user, range);

        Assert.Equal(expectedRanks, around.Select(s => s.Rank));
        Assert.Contains(around, s => s.UserId == user);
    }

    [Fact]
    public async Task A_user_without_score_has_no_entry_and_nothing_around_it()
    {
        Assert.Null(await Leaderboards.GetUserScoreAsync("globalLeaderboard", -1, "nobody"));
        Assert.Empty(await Leaderboards.GetScoresAroundUserAsync("globalLeaderboard", -1, "nobody", 5));
    }

    [Theory]
    [InlineData("missing", 1.0, null, LeaderboardService.NotFound)]
    [InlineData("globalLeaderboard", double.NaN, null, "Score value must be a finite number")]
    [InlineData("globalLeaderboard", double.PositiveInfinity, null, "Score value must be a finite number")]
    [InlineData("globalLeaderboard", 1.0, "{not json", "Score data must be valid JSON text")]
    public async Task Bad_submissions_are_refused_and_store_nothing(string code, double value, string? data, string message)
    {
        var error = await Assert.ThrowsAsync<ServiceException>(() => Leaderboards.SubmitScoreAsync("u", null, code, value, data));

        Assert.Equal(message, error.Message);
        // Asks the global board even for the "missing" case, since reading an unknown board would
        // itself be refused.
        Assert.Equal(0, (await Leaderboards.GetHighScoresAsync("globalLeaderboard", -1, 0, 10)).TotalCount);
    }

    [Fact]
    public async Task Reset_starts_an_empty_version_and_keeps_the_old_one_readable()
    {
        await Leaderboards.SubmitScoreAsync("u1", null, "globalLeaderboard", 100, null);

        var reset = await Leaderboards.ResetAsync("globalLeaderboard");
        await Leaderboards.SubmitScoreAsync("u2", null, "globalLeaderboard", 1, null);

        Assert.Equal(2, reset.CurrentVersion);
        Assert.Equal(["u2"], (await Leaderboards.GetHighScoresAsync("globalLeaderboard", -1, 0, 10)).Items.Select(s => s.UserId));
        Assert.Equal(["u1"], (await Leaderboards.GetHighScoresAsync("globalLeaderboard", 1, 0, 10)).Items.Select(s => s.UserId));
        // A version above the current one is an error, unlike a page past the end, which is just
        // empty.
        var error = await Assert.ThrowsAsync<ServiceException>(() => Leaderboards.GetHighScoresAsync("globalLeaderboard", 3, 0, 10));
        Assert.Equal("Leaderboard version 3 is not available", error.Message);
    }

    [Fact]
    public async Task Ranking_rebuilt_from_the_database_matches_the_live_one()
    {
        const string Code = "Cumulative-HighestToLowest";
        // The fixed seed repeats the same submissions in every run. With 600 of them over at most
        // 150 users and eight at a time, calls for the same user are likely to overlap.
        var random = new Random(1234);
        // ToArray is essential: a lazy sequence would draw new random numbers when enumerated
        // again for the totals below.
        var submits = Enumerable.Range(0, 600).Select(_ => ($"user{random.Next(150)}", (double)random.Next(0, 20))).ToArray();
        await Parallel.ForEachAsync(submits, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (submit, _) =>
            await Leaderboards.SubmitScoreAsync(submit.Item1, submit.Item1.ToUpperInvariant(), Code, submit.Item2, null));
        // A page of 1000 is larger than the number of users, so it holds the whole board.
        var live = await Leaderboards.GetHighScoresAsync(Code, -1, 0, 1000);

        await _backend.RestartAsync();
        var rebuilt = await _backend.Services.Leaderboards.GetHighScoresAsync(Code, -1, 0, 1000);

        Assert.Equal(live.TotalCount, rebuilt.TotalCount);
        // The sequence equality also compares order, so tied users must come back in the same
        // places with the same ids.
        Assert.Equal(
            live.Items.Select(s => (s.UserId, s.Value, s.Rank, s.ScoreId, s.UserName)),
            rebuilt.Items.Select(s => (s.UserId, s.Value, s.Rank, s.ScoreId, s.UserName)));
        var totals = submits.GroupBy(s => s.Item1).ToDictionary(g => g.Key, g => g.Sum(s => s.Item2));
        // The values are small whole numbers, which doubles add exactly in any order, so a lost or
        // doubled submission shows as a difference.
        Assert.All(rebuilt.Items, s => Assert.Equal(totals[s.UserId], s.Value));
        var next = await _backend.Services.Leaderboards.SubmitScoreAsync("newcomer", null, Code, 0, null);
        // Numbering must go on above the stored maximum after a restart, or a new submission would
        // look older than existing ones.
        Assert.True(next.Sequence > live.Items.Max(s => s.Sequence));
    }
}

public sealed class LeaderboardServiceOnSqliteTests() : LeaderboardServiceTests(BackendKind.Sqlite);

public sealed class LeaderboardServiceOnPostgresTests() : LeaderboardServiceTests(BackendKind.Postgres);

public sealed class LeaderboardServiceOnPostgresRedisTests() : LeaderboardServiceTests(BackendKind.PostgresRedis);
