/*
 * Checks that two LeaderboardService instances sharing one Postgres store and one Redis agree on
 * every rank tested. Leaderboards is the backend's own service and _otherNode a second one; tests
 * write through one and read through the other. Two calls create the states a crash or a lost
 * Redis leaves behind: FlushAsync empties Redis, and ApplyScoreAsync writes to the store without
 * ranking the score. The reads that follow must then rebuild or catch up before their answers can
 * match the store.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Configuration;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Tests;

/// <summary>Rankings kept in Redis for several nodes: what only a shared ranking can get wrong.</summary>
public sealed class SharedRankingTests : IAsyncLifetime
{
    private const string Board = "latest";
    private TestBackend _backend = null!;
    private LeaderboardService _otherNode = null!;

    /// <summary>
    /// A property rather than a field, so that after RestartAsync it follows whatever service the
    /// backend then holds.
    /// </summary>
    private LeaderboardService Leaderboards => _backend.Services.Leaderboards;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync(BackendKind.PostgresRedis, c =>
        {
            // A newer score replaces the older one even when it is worse, which lets tests move a
            // player down as well as up.
            c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = Board, Name = "latest", Mode = LeaderboardScoreMode.LatestScore });
            c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "sum", Name = "sum", Mode = LeaderboardScoreMode.Cumulative });
            c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "low", Name = "low", Mode = LeaderboardScoreMode.LatestScore, RankingType = LeaderboardRanking.LowestToHighest });
        });
        _otherNode = await OpenOtherNodeAsync();
    }

    public async Task DisposeAsync()
    {
        // The second node goes first because it works on the backend's store and Redis.
        await _otherNode.DisposeAsync();
        await _backend.DisposeAsync();
    }

    [Fact]
    public async Task A_score_submitted_through_one_node_is_ranked_at_once_through_another()
    {
        await Leaderboards.SubmitScoreAsync("a", "A", Board, 10, null);
        var submitted = await _otherNode.SubmitScoreAsync("b", "B", Board, 20, "{\"lap\":3}");

        var seen = await Leaderboards.GetUserScoreAsync(Board, -1, "b");

        Assert.Equal(1, submitted.Rank);
        Assert.Equal((submitted.ScoreId, 20.0, 1, "B", "{\"lap\":3}"), (seen!.ScoreId, seen.Value, seen.Rank, seen.UserName, seen.Data));
        Assert.Equal(["b", "a"], (await _otherNode.GetHighScoresAsync(Board, -1, 0, 10)).Items.Select(s => s.UserId));
    }

    [Fact]
    public async Task A_node_keeping_the_top_page_sees_another_nodes_write_into_it_at_once()
    {
        // Values run from 10000 for p0 down to 8801 for p1199, and they go to the store alone;
        // Redis gets them from the rebuild that the first read after the flush sets off.
        for (var i = 0; i < 1200; i++)
        {
            await _backend.Services.Store.Leaderboards.ApplyScoreAsync(Board, 1, $"p{i}", _ => Score($"p{i}", 10_000 - i));
        }

        await _backend.Redis!.FlushAsync();
        var first = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 10);
        // The very same list object shows that the page was kept, not read again.
        Assert.Same(first.Items, (await Leaderboards.GetHighScoresAsync(Board, -1, 0, 10)).Items);

        // A value of 1 lands in last place, so the kept page must survive this write.
        await _otherNode.SubmitScoreAsync("deep", null, Board, 1, null);
        var afterDeep = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 10);
        await _otherNode.SubmitScoreAsync("p5", null, Board, 20_000, null);
        var afterTop = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 10);
        // 9994.5 lies between p4's 9996 and p6's 9994, so p5 drops from first back to sixth and
        // the page must change again.
        await _otherNode.SubmitScoreAsync("p5", null, Board, 9_994.5, null);
        var afterDrop = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 10);

        Assert.Same(first.Items, afterDeep.Items);
        // The total moves from 1200 to 1201 while the list stays the same object, so the count
        // cannot be kept together with the page.
        Assert.Equal((1200, 1201), (first.TotalCount, afterDeep.TotalCount));
        Assert.Equal(["p5", "p0", "p1", "p2", "p3", "p4", "p6", "p7", "p8", "p9"], afterTop.Items.Select(s => s.UserId));
        Assert.Equal(["p0", "p1", "p2", "p3", "p4", "p5", "p6", "p7", "p8", "p9"], afterDrop.Items.Select(s => s.UserId));
        Assert.Equal(Enumerable.Range(1, 10), afterDrop.Items.Select(s => s.Rank));
    }

    /// <summary>
    /// 0.1 + 0.2 gives 0.30000000000000004, just above 0.3, so u0 and u2 tie and u1 comes last; a
    /// ranking that rounded would place u1 second. Zero and negative zero must tie although their
    /// bits differ.
    /// </summary>
    public static TheoryData<string, double[], string[]> TieCases => new()
    {
        // Submitted in order u0, u1, ...: equal values keep submission order, whatever the value's sign or size.
        { Board, [5, 5, 5], ["u0", "u1", "u2"] },
        { Board, [0, -0.0, 0], ["u0", "u1", "u2"] },
        { Board, [-1e308, 1e308, 1e308, -1e308], ["u1", "u2", "u0", "u3"] },
        { Board, [0.1 + 0.2, 0.3, 0.30000000000000004], ["u0", "u2", "u1"] },
        { "low", [7, 3, 7, 3], ["u1", "u3", "u0", "u2"] },
    };

    [Theory]
    [MemberData(nameof(TieCases))]
    public async Task Equal_values_rank_by_submission_across_nodes_exactly(string board, double[] values, string[] expected)
    {
        for (var i = 0; i < values.Length; i++)
        {
            // Alternate nodes, so no node's own order can stand in for the shared one.
            var node = i % 2 == 0 ? Leaderboards : _otherNode;
            await node.SubmitScoreAsync($"u{i}", null, board, values[i], null);
        }

        Assert.Equal(expected, (await Leaderboards.GetHighScoresAsync(board, -1, 0, 10)).Items.Select(s => s.UserId));
        Assert.Equal(expected, (await _otherNode.GetHighScoresAsync(board, -1, 0, 10)).Items.Select(s => s.UserId));
    }

    [Fact]
    public async Task Concurrent_cumulative_submissions_through_two_nodes_add_up_and_agree()
    {
        // Forty players get ten submissions each, even numbers through one node and odd through
        // the other. For p0 the values are 0, 5, 3, 1, 6, 4, 2, 0, 5, 3, which makes 29.
        var submits = Enumerable.Range(0, 400).Select(i => (User: $"p{i % 40}", Value: (double)(i % 7), Node: i % 2 == 0 ? Leaderboards : _otherNode)).ToArray();

        await Parallel.ForEachAsync(submits, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (s, _) => await s.Node.SubmitScoreAsync(s.User, null, "sum", s.Value, null));

        var here = await Leaderboards.GetHighScoresAsync("sum", -1, 0, 100);
        var there = await _otherNode.GetHighScoresAsync("sum", -1, 0, 100);
        var totals = submits.GroupBy(s => s.User).ToDictionary(g => g.Key, g => g.Sum(s => s.Value));
        Assert.Equal(40, here.TotalCount);
        // Whole numbers this small add up exactly in a double, so the order in which the parallel
        // submissions land cannot change a total.
        Assert.All(here.Items, s => Assert.Equal(totals[s.UserId], s.Value));
        Assert.Equal(here.Items.Select(s => (s.UserId, s.Rank)), there.Items.Select(s => (s.UserId, s.Rank)));
        // With 40 players and small totals, ties are likely; the sequence must settle them.
        Assert.Equal(here.Items.OrderBy(s => -s.Value).ThenBy(s => s.Sequence).Select(s => s.UserId), here.Items.Select(s => s.UserId));
    }

    [Fact]
    public async Task A_flushed_redis_is_rebuilt_from_the_store_before_any_rank_is_served()
    {
        // Five players share each value, so the rebuild must also restore the order among equals.
        for (var i = 0; i < 50; i++)
        {
            await Leaderboards.SubmitScoreAsync($"p{i}", null, Board, i % 10, null);
        }

        var before = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 100);

        await _backend.Redis!.FlushAsync();
        // The first read after the flush asks for a player's neighbours through the other node, so
        // that path too must rebuild before it answers.
        var around = await _otherNode.GetScoresAroundUserAsync(Board, -1, "p25", 2);
        var after = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 100);

        Assert.Equal(before.Items.Select(s => (s.UserId, s.Rank, s.Value)), after.Items.Select(s => (s.UserId, s.Rank, s.Value)));
        Assert.Equal(50, after.TotalCount);
        var p25 = before.Items.Single(s => s.UserId == "p25").Rank;
        // p25 ranks 23rd, behind the twenty players with 6 to 9 and behind p5 and p15, so two
        // neighbours on each side give ranks 21 to 25.
        Assert.Equal(Enumerable.Range(p25 - 2, 5), around.Select(s => s.Rank));
    }

    [Fact]
    public async Task Submissions_racing_a_rebuild_are_all_ranked()
    {
        for (var i = 0; i < 3000; i++)
        {
            await _backend.Services.Store.Leaderboards.ApplyScoreAsync(Board, 1, $"seed{i}", _ => Score($"seed{i}", i));
        }

        // The store holds 3000 scores Redis has never seen, so the first read rebuilds while these submissions land.
        await _backend.Redis!.FlushAsync();
        // Each submission replaces the score of an existing seed player, the highest being
        // seed1393, so the count stays 3000. The new values start at 10000, above the highest
        // seeded value of 2999.
        var racing = Enumerable.Range(0, 200).Select(i => _otherNode.SubmitScoreAsync($"seed{i * 7}", null, Board, 10_000 + i, null)).ToArray();
        var page = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 1000);
        await Task.WhenAll(racing);

        var final = await Leaderboards.GetHighScoresAsync(Board, -1, 0, 1000);
        Assert.Equal(3000, final.TotalCount);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => 10_199.0 - i), final.Items.Take(200).Select(s => s.Value));
        // Even the page read during the race must count all 3000, so a half-built ranking is never
        // served here.
        Assert.Equal(3000, page.TotalCount);
    }

    [Fact]
    public async Task A_score_stored_by_a_node_that_died_before_ranking_it_is_ranked_by_the_catch_up()
    {
        await Leaderboards.SubmitScoreAsync("alive", null, Board, 5, null);
        // What a node killed between its database commit and its Redis write leaves behind.
        await _backend.Services.Store.Leaderboards.ApplyScoreAsync(Board, 1, "orphan", _ => Score("orphan", 50));
        // Redis already has this board, so the read does not turn to the store and the gap stays
        // until the catch-up.
        Assert.Null(await Leaderboards.GetUserScoreAsync(Board, -1, "orphan"));

        var definition = await Leaderboards.GetLeaderboardAsync(Board);
        // Starting one minute back takes in the orphan, which was stored just now.
        await _backend.Services.SharedRanking!.CatchUpAsync(definition, 1, DateTimeOffset.UtcNow.AddMinutes(-1));

        Assert.Equal(1, (await _otherNode.GetUserScoreAsync(Board, -1, "orphan"))!.Rank);
        Assert.Equal(2, (await Leaderboards.GetUserScoreAsync(Board, -1, "alive"))!.Rank);
    }

    [Fact]
    public async Task A_rebuild_left_by_a_dead_node_is_taken_over_when_its_lease_runs_out()
    {
        await Leaderboards.SubmitScoreAsync("a", null, Board, 1, null);
        await _backend.Redis!.FlushAsync();
        await using (var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(_backend.Redis.Configuration))
        {
            // A node took the rebuild lease and died before it finished.
            var key = $"{_backend.Configuration.Ranking.KeyPrefix}lb:{{{Board}:1}}:rebuild";
            // The key ends in lb:{latest:1}:rebuild and must be the one the ranking itself uses,
            // or it would block nothing. NotExists confirms that no rebuild is running, and the
            // 300 ms expiry is what later frees the lease.
            Assert.True(await redis.GetDatabase().StringSetAsync(key, "dead node", TimeSpan.FromMilliseconds(300), StackExchange.Redis.When.NotExists));
        }

        // Must wait until the lease expires and then rebuild, neither failing nor returning an
        // empty board.
        var page = await _otherNode.GetHighScoresAsync(Board, -1, 0, 10);

        Assert.Equal([("a", 1)], page.Items.Select(s => (s.UserId, s.Rank)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public async Task A_set_that_disagrees_with_the_store_at_start_is_put_right(int minutesAgo)
    {
        // Stored a moment ago, it may be a submission still on its way; stored long ago, the set is stale. Either way
        // the node must not start serving without it.
        await Leaderboards.SubmitScoreAsync("ranked", null, Board, 1, null);
        await _backend.Services.Store.Leaderboards.ApplyScoreAsync(Board, 1, "missing", _ => Score("missing", 9) with { DateInserted = DateTimeOffset.UtcNow.AddMinutes(-minutesAgo) });

        // The comparison with the store happens at start, so a restart is needed to set it off.
        await _backend.RestartAsync();

        var page = await _backend.Services.Leaderboards.GetHighScoresAsync(Board, -1, 0, 10);
        Assert.Equal(["missing", "ranked"], page.Items.Select(s => s.UserId));
    }

    /// <summary>
    /// The last argument, the sequence, is 0 for each of these scores; the tests give them distinct
    /// values, so no order depends on it.
    /// </summary>
    private static StoredScore Score(string user, double value) =>
        new(Guid.NewGuid(), user, null, value, 0, DateTimeOffset.UtcNow, Board, 1, null, 0);

    private async Task<LeaderboardService> OpenOtherNodeAsync()
    {
        var store = _backend.Services.Store.Leaderboards;
        // Gets a ranking object of its own over the same store, so the two services share data
        // only through Postgres and Redis, as separate nodes do.
        var node = new LeaderboardService(store, TimeProvider.System, NullLogger<LeaderboardService>.Instance, ranking: await _backend.NewRankingAsync(store));
        await node.InitializeAsync();
        return node;
    }
}
