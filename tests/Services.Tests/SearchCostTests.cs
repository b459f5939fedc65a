/*
 * The test seeds a leaderboard, then runs a deliberately heavy search through a connected client
 * under a tiny or a generous time limit. The limit decides the expected answer, and a score
 * submitted afterwards shows that the session still works.
 */
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.PluginSDK.QueryBuilder.Search;
using Quillmark.Server.Storage;

namespace Services.Tests;

/// <summary>A search runs in the database for a bounded time; past it the caller is told so, and the session goes on.</summary>
public sealed class SearchCostTests
{
    private const string Board = "globalLeaderboard";

    public static TheoryData<Engine, int, bool> Cases()
    {
        var data = new TheoryData<Engine, int, bool>();
        foreach (var engine in Enum.GetValues<Engine>())
        {
            // One millisecond has to be too short for the search below and a minute ample, so
            // neither case depends on the machine's exact speed.
            data.Add(engine, 1, false);
            data.Add(engine, 60_000, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_search_over_its_time_limit_is_refused_with_a_clear_answer(Engine engine, int limitMs, bool answered)
    {
        await using var backend = await LoopbackBackend.StartAsync(engine, c => c.Limits.SearchTimeoutMs = limitMs);
        var leaderboards = backend.Host.Services.Leaderboards;
        // Twenty batches of 100 store 2000 scores, with at most 100 submissions in flight.
        for (var i = 0; i < 2000; i += 100)
        {
            await Task.WhenAll(Enumerable.Range(i, 100).Select(n => leaderboards.SubmitScoreAsync("stored" + n, "Stored " + n, Board, n, null)));
        }

        using var player = await ConnectedClient.ConnectAsync(backend);
        Assert.True((await player.RegisterAsync("searcher")).IsSuccessful);
        var builder = new QueryBuilder<ScoreQuery>();
        // No seeded id contains "zz", so no term of the OR matches early: 2000 rows against 250
        // terms is up to 500,000 comparisons.
        var heavy = builder.Or(Enumerable.Range(0, 250).Select(i => builder.Contains(x => x.UserId, "zz" + i, false)).ToArray());

        var found = await player.Leaderboards.Search(heavy, Board);

        Assert.Equal(answered ? (true, null) : (false, SqlDatabase.SearchTooCostly), (found.IsSuccessful, found.Message));
        Assert.True((await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = 1 })).IsSuccessful);
    }
}
