/*
 * These tests call the leaderboard, achievement, document and authentication plugins through a
 * PluginFixture, with no client connection between. A call acts for the fixture's current session,
 * which NewPlayerAsync, NewGuest and Become set, so the order of those calls decides whose score
 * or achievement is touched. Every test starts a fixture of its own, and counts and ranks
 * therefore include just what that test stored.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK.Exceptions;
using Quillmark.PluginSDK.QueryBuilder.Operations;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Services.Tests;

/// <summary>The server plugins' rules, called directly over a real database.</summary>
public class ServerRuleTests
{
    /// <summary>
    /// The higher and lower modes run in both orders, so neither "keep the first" nor "keep the
    /// last" could pass: 10 then 5 and 5 then 10 must both give 10 for the higher mode. The
    /// cumulative case adds up 10 + 5 + 2.5 = 17.5.
    /// </summary>
    [Theory]
    [InlineData("modeLatestScore", new[] { 10.0, 5.0 }, 5.0)]
    [InlineData("modeCumulative", new[] { 10.0, 5.0, 2.5 }, 17.5)]
    [InlineData("modeHigherValue", new[] { 10.0, 5.0 }, 10.0)]
    [InlineData("modeHigherValue", new[] { 5.0, 10.0 }, 10.0)]
    [InlineData("modeLowerValue", new[] { 10.0, 5.0 }, 5.0)]
    [InlineData("modeLowerValue", new[] { 5.0, 10.0 }, 5.0)]
    public async Task Submissions_combine_by_the_boards_mode(string board, double[] submissions, double stored)
    {
        await using var server = await PluginFixture.StartAsync();
        await server.NewPlayerAsync("ann");

        // The null never reaches the assertions, because every case has at least one submission.
        ScoreResult last = null!;
        foreach (var value in submissions)
        {
            last = await server.Leaderboards.SubmitScore(new InsertScoreCommand { LeaderboardShortCode = board, Value = value });
        }

        // The score is read back as well, so the reply to the last submission and the stored row
        // must agree.
        var mine = await server.Leaderboards.GetMyScore(new UserScoreQuery { LeaderboardShortCode = board, LeaderboardVersion = -1 });
        Assert.Equal(stored, last.Value);
        Assert.Equal(stored, mine.Value);
        Assert.Equal(1, mine.Rank);
    }

    /// <summary>
    /// Players p0 to p3 submit in turn. On the first board 70 wins, so p1 leads; p0 and p2 tie at
    /// 50 and p0 stands first because it submitted earlier. On "fastest" the lowest value wins,
    /// which puts p3 with 10 in front and p1 last, while the tie is still settled the same way.
    /// </summary>
    [Theory]
    [InlineData("globalLeaderboard", new[] { 50.0, 70.0, 50.0, 10.0 }, new[] { "p1", "p0", "p2", "p3" })]
    [InlineData("fastest", new[] { 50.0, 70.0, 50.0, 10.0 }, new[] { "p3", "p0", "p2", "p1" })]
    public async Task Ranks_start_at_one_and_ties_go_to_the_earlier_submission(string board, double[] values, string[] order)
    {
        await using var server = await PluginFixture.StartAsync();
        for (var i = 0; i < values.Length; i++)
        {
            await server.NewPlayerAsync("p" + i);
            await server.Leaderboards.SubmitScore(new InsertScoreCommand { LeaderboardShortCode = board, Value = values[i] });
        }

        // Pages count from 0, and 100 per page leaves room for all four players, so the order is
        // checked on a single page.
        var page = await server.Leaderboards.GetHighScore(new HighScoreQuery { LeaderboardShortCode = board, LeaderboardVersion = -1, Page = 0, PerPage = 100 });

        Assert.Equal(order, page.Data!.Select(s => s.UserName));
        Assert.Equal([1, 2, 3, 4], page.Data!.Select(s => s.Rank));
        Assert.Equal(values.Length, page.TotalCount);
    }

    /// <summary>
    /// The window runs from myRank - range to myRank + range and is cut to the ranks that exist.
    /// Rank 1 with range 2 would be -1 to 3 and becomes 1 to 3; rank 6 would be 4 to 8 and becomes
    /// 4 to 6. Range 0 leaves the player alone.
    /// </summary>
    [Theory]
    [InlineData(1, 2, new[] { 1, 2, 3 })]
    [InlineData(2, 2, new[] { 1, 2, 3, 4 })]
    [InlineData(6, 2, new[] { 4, 5, 6 })]
    [InlineData(3, 0, new[] { 3 })]
    public async Task Scores_around_me_are_clipped_at_both_ends(int myRank, int range, int[] ranks)
    {
        await using var server = await PluginFixture.StartAsync();
        var sessions = new List<Quillmark.PluginSDK.SessionId>();
        for (var rank = 1; rank <= 6; rank++)
        {
            sessions.Add(await server.NewPlayerAsync("r" + rank));
            // Values fall from 999 to 994, so on this board, where higher wins, the loop counter
            // is also the player's rank.
            await server.Leaderboards.SubmitScore(new InsertScoreCommand { LeaderboardShortCode = "globalLeaderboard", Value = 1000 - rank });
        }

        // After the loop the last player is current; the session wanted is at myRank - 1 because
        // the list counts from 0.
        server.Become(sessions[myRank - 1]);
        var around = await server.Leaderboards.GetScoresAroundMe(new ScoresSurroundingMeQuery { LeaderboardShortCode = "globalLeaderboard", LeaderboardVersion = -1, Range = range });

        Assert.Equal(ranks, around.Select(s => s.Rank));
        Assert.Equal(ranks.Select(r => "r" + r), around.Select(s => s.UserName));
    }

    [Fact]
    public async Task Guests_get_unauthorized_for_scores_and_achievements_but_may_read_documents()
    {
        await using var server = await PluginFixture.StartAsync();
        server.NewGuest();

        var submit = await Assert.ThrowsAsync<UnauthorizedException>(() => server.Leaderboards.SubmitScore(new InsertScoreCommand { LeaderboardShortCode = "globalLeaderboard", Value = 1 }));
        await Assert.ThrowsAsync<UnauthorizedException>(() => server.Leaderboards.GetHighScore(new HighScoreQuery { LeaderboardShortCode = "globalLeaderboard", PerPage = 10 }));
        await Assert.ThrowsAsync<UnauthorizedException>(() => server.Achievements.Stats());
        // The same guest session that was refused three times reads this document without an
        // exception.
        var version = await server.Documents.GetDocument(new GetDocumentQuery { CollectionName = "core", DocumentReference = "version" });

        Assert.Equal(QuillmarkExceptionCode.Unauthorized, submit.Code);
        Assert.Equal("{\"number\":\"1.37\"}", version.Data);
    }

    [Fact]
    public async Task Log_out_makes_the_session_a_guest_again()
    {
        await using var server = await PluginFixture.StartAsync();
        await server.NewPlayerAsync("ann");

        var result = await server.Authentication.LogOut();

        Assert.True(result.IsSuccessful);
        // Stats refuses guests, which makes it the probe that the player's login is really gone.
        await Assert.ThrowsAsync<UnauthorizedException>(() => server.Achievements.Stats());
    }

    /// <summary>
    /// Each row pairs a label, shown if the assertion on the message fails, with a filter that must
    /// be refused: a key that is not a known field, in a property or in a sort, or a value or
    /// operation that does not fit the numeric field.
    /// </summary>
    public static TheoryData<string, CriterionContainer> HostileCriteria => new()
    {
        { "key with SQL", Property("Value; DROP TABLE scores; --", new DoubleType { Value = 1 }, SearchOp.Equals) },
        { "key naming a column that is not a field", Property("sequence", new LongType { Value = 1 }, SearchOp.GreaterThan) },
        { "sort on an unknown key", new CriterionContainer { SortCriterion = new SortCriterion { Key = "1; DELETE FROM scores", Asc = true, Criterion = new CriterionContainer() } } },
        { "text where a number belongs", Property("Value", new StringType { Value = "0 OR 1=1" }, SearchOp.GreaterThan) },
        { "contains on a number", Property("Value", new StringType { Value = "1" }, SearchOp.Contains) },
    };

    [Theory]
    [MemberData(nameof(HostileCriteria))]
    public async Task Hostile_criteria_are_refused_and_leave_the_scores_alone(string because, CriterionContainer criterion)
    {
        await using var server = await PluginFixture.StartAsync();
        await server.NewPlayerAsync("ann");
        await server.Leaderboards.SubmitScore(new InsertScoreCommand { LeaderboardShortCode = "globalLeaderboard", Value = 5 });

        var refused = await Assert.ThrowsAsync<UnhandledException>(() => server.Leaderboards.FilterScores(new ScoreQueryFilter { Criterion = criterion, ShortCode = "globalLeaderboard", Version = -1 }));

        Assert.False(string.IsNullOrEmpty(refused.Message), because);
        // An empty container filters nothing out, so a count of 1 shows that the stored score
        // survived the refused filter.
        var all = await server.Leaderboards.FilterScores(new ScoreQueryFilter { Criterion = new CriterionContainer(), ShortCode = "globalLeaderboard", Version = -1 });
        Assert.Equal(1, all.TotalCount);
    }

    /// <summary>
    /// "%" is the telling case: as a LIKE wildcard it would match every board name, while as plain
    /// text it matches none. "value" must still find its two boards, so the search is not simply
    /// returning nothing.
    /// </summary>
    [Theory]
    [InlineData("x' OR '1'='1", 0)]
    [InlineData("%", 0)]
    [InlineData("value", 2)]
    public async Task Hostile_values_are_bound_as_plain_text(string text, int matches)
    {
        await using var server = await PluginFixture.StartAsync();
        await server.NewPlayerAsync("ann");

        var found = await server.Leaderboards.FilterLeaderboards(Property("Name", new StringType { Value = text }, SearchOp.Contains, new BoolType { Value = false }));

        Assert.Equal(matches, found.TotalCount);
        Assert.All(found.Data!, board => Assert.Contains(text, board.Name!, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task Increment_unlocks_at_the_unlock_value_and_reports_the_previous_state()
    {
        await using var server = await PluginFixture.StartAsync();
        await server.NewPlayerAsync("ann");

        UserAchievementResult step = null!;
        // Ten steps of 1 reach the unlock value of 10. Only the last result is kept, so its
        // previous state is the one after nine steps: revealed, not yet unlocked.
        for (var i = 0; i < 10; i++)
        {
            step = await server.Achievements.Increment(new IncrementCommand { ShortCode = "campw1", Value = 1 });
        }

        Assert.Equal((AchievementState.Unlocked, AchievementState.Revealed, 10, 10), (step.AchievementState, step.PreviousAchievementState, step.Value, step.UnlockValue));
        var stats = await server.Achievements.Stats();
        Assert.Equal((14, 1, "ann"), (stats.Total, stats.Achieved, stats.UserName));
    }

    /// <summary>
    /// Wraps one field comparison in a container; args carries extra operands for the operation and
    /// is empty when none are given.
    /// </summary>
    private static CriterionContainer Property(string key, IValueUnion value, SearchOp op, params IValueUnion[] args) =>
        new() { PropertyCriterion = new PropertyCriterion { Key = key, Value = value, Op = op, Args = args } };
}
