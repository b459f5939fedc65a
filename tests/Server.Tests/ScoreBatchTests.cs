/*
 * Runs a LeaderboardService over a FailingLeaderboardStore, which can hold or fail writes, and
 * checks how queued submissions end. A test holds one write, queues more submissions without
 * awaiting them, calls ReleaseWrites and then examines each task. The service under test is built
 * here over the backend's leaderboard store; the backend's own service is read only after a
 * restart, as a view loaded afresh from storage. Two sealed classes run the tests on SQLite and on
 * Postgres.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Configuration;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Tests;

/// <summary>
/// Submissions that queue up while a score write is on its way to the disk are applied and stored together; each
/// keeps its own outcome. The store is held mid-write so the queue fills the way it does under load.
/// </summary>
public abstract class ScoreBatchTests(BackendKind kind) : IAsyncLifetime
{
    /// <summary>
    /// Bounds the waits, so a task that never completes fails the test with a timeout instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private TestBackend _backend = null!;
    private FailingLeaderboardStore _store = null!;
    private LeaderboardService _leaderboards = null!;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync(kind, c =>
        {
            // One board adds scores up and the other keeps the highest, so a batch can mix
            // submissions that change something with ones that do not.
            c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "total", Name = "total", Mode = LeaderboardScoreMode.Cumulative });
            c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "best", Name = "best", Mode = LeaderboardScoreMode.HigherValue });
        });
        _store = new FailingLeaderboardStore(_backend.Services.Store.Leaderboards);
        _leaderboards = new LeaderboardService(_store, TimeProvider.System, NullLogger<LeaderboardService>.Instance);
        await _leaderboards.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // A test that fails between hold and release leaves a write held; it is let go first so
        // that disposing the service does not wait on it.
        _store.ReleaseWrites();
        await _leaderboards.DisposeAsync();
        await _backend.DisposeAsync();
    }

    [Fact]
    public async Task Submissions_queued_behind_a_write_each_get_their_own_outcome_and_are_stored_in_order()
    {
        await _leaderboards.SubmitScoreAsync("holder", null, "best", 50, null);
        // The board already holds double.MaxValue for this player, so adding the same again
        // overflows to infinity and must be refused.
        await _leaderboards.SubmitScoreAsync("big", null, "total", double.MaxValue, null);
        var held = await HoldAWriteAsync();

        // None of these calls is awaited, so they queue behind the held write in this order.
        var overflow = _leaderboards.SubmitScoreAsync("big", null, "total", double.MaxValue, null);
        var twiceFirst = _leaderboards.SubmitScoreAsync("twice", null, "total", 2, null);
        var other = _leaderboards.SubmitScoreAsync("other", null, "best", 7, null);
        var twiceSecond = _leaderboards.SubmitScoreAsync("twice", null, "total", 3, null);
        var notBetter = _leaderboards.SubmitScoreAsync("holder", null, "best", 10, null);
        _store.ReleaseWrites();

        await held.WaitAsync(Patience);
        Assert.Equal("Score total is out of range", (await Assert.ThrowsAsync<ServiceException>(() => overflow.WaitAsync(Patience))).Message);
        var (first, second) = (await twiceFirst.WaitAsync(Patience), await twiceSecond.WaitAsync(Patience));
        // The second submission builds on the first although neither was stored when it was
        // queued: 2, then 2 + 3 = 5.
        Assert.Equal((2.0, 5.0), (first.Value, second.Value));
        Assert.True(second.Sequence > first.Sequence);
        Assert.Equal((7.0, 2), ((await other.WaitAsync(Patience)).Value, (await other).Rank));
        // 10 does not beat 50 on this board, so the caller gets the standing score and its rank,
        // not an error.
        Assert.Equal((50.0, 1), ((await notBetter.WaitAsync(Patience)).Value, (await notBetter).Rank));

        // The store holds exactly what the callers were told, in the order the ranking gave it.
        var live = await Boards(_leaderboards);
        // The old service is closed before the backend reloads the store. DisposeAsync of this
        // class disposes it again, so LeaderboardService has to accept a second disposal.
        await _leaderboards.DisposeAsync();
        await _backend.RestartAsync();
        var rebuilt = await Boards(_backend.Services.Leaderboards);
        Assert.All(live, board => Assert.Equal(board.Value, rebuilt[board.Key]));
        Assert.Equal(
            [("big", double.MaxValue), ("twice", 5.0), ("held", 1.0)],
            live["total"].Select(s => (s.UserId, s.Value)));
    }

    [Fact]
    public async Task A_failed_write_fails_every_submission_it_carried_and_leaves_the_ranking_as_stored()
    {
        await _leaderboards.SubmitScoreAsync("kept", null, "total", 100, null);
        await _leaderboards.SubmitScoreAsync("holder", null, "best", 50, null);
        var held = await HoldAWriteAsync();
        var raised = _leaderboards.SubmitScoreAsync("kept", null, "total", 5, null);
        var added = _leaderboards.SubmitScoreAsync("lost", null, "total", 50, null);
        var notBetter = _leaderboards.SubmitScoreAsync("holder", null, "best", 10, null);

        // Set once the first write is already held, yet that write must fail too, so the store has
        // to heed the flag on release and not just on entry.
        _store.FailWrites = true;
        _store.ReleaseWrites();

        foreach (var failed in new[] { held, raised, added })
        {
            Assert.Equal(ScoreWriteQueue.StoreFailed, (await Assert.ThrowsAsync<ServiceException>(() => failed.WaitAsync(Patience))).Message);
        }

        // Nothing was to be written for it, so the failure of the others is not its own.
        Assert.Equal(50, (await notBetter.WaitAsync(Patience)).Value);
        var boards = await Boards(_leaderboards);
        // kept stays at 100 rather than 105, and neither lost nor held appears, so no failed
        // change reached the ranking.
        Assert.Equal([("kept", 100.0)], boards["total"].Select(s => (s.UserId, s.Value)));
        Assert.Equal([("holder", 50.0)], boards["best"].Select(s => (s.UserId, s.Value)));
    }

    [Fact]
    public async Task A_total_submitted_behind_a_failed_write_builds_on_what_was_stored()
    {
        await _leaderboards.SubmitScoreAsync("player", null, "total", 10, null);
        _store.HoldWrites();
        // Only the held write fails; the one queued behind it goes through.
        _store.FailNextWrites = 1;
        var failed = _leaderboards.SubmitScoreAsync("player", null, "total", 1, null);
        await _store.HeldWriteStarted.Task.WaitAsync(Patience);
        var next = _leaderboards.SubmitScoreAsync("player", null, "total", 5, null);
        _store.ReleaseWrites();

        Assert.Equal(ScoreWriteQueue.StoreFailed, (await Assert.ThrowsAsync<ServiceException>(() => failed.WaitAsync(Patience))).Message);
        // 10 + 5, not 16: the failed 1 must leave no trace in the total the next submission starts
        // from.
        Assert.Equal(15, (await next.WaitAsync(Patience)).Value);
        Assert.Equal(15, (await _store.FindScoreAsync("total", 1, "player"))!.Value);
        Assert.Equal(15, (await _leaderboards.GetUserScoreAsync("total", -1, "player"))!.Value);
    }

    [Fact]
    public async Task Reads_answer_while_a_write_is_on_its_way_to_the_disk()
    {
        await _leaderboards.SubmitScoreAsync("before", null, "total", 10, null);
        var held = await HoldAWriteAsync();

        var page = await _leaderboards.GetHighScoresAsync("total", -1, 0, 10).WaitAsync(Patience);
        var mine = await _leaderboards.GetUserScoreAsync("total", -1, "before").WaitAsync(Patience);
        var around = await _leaderboards.GetScoresAroundUserAsync("total", -1, "before", 5).WaitAsync(Patience);

        // Checked after all three reads, which proves the write was still held while they
        // answered.
        Assert.False(held.IsCompleted);
        Assert.Contains(page.Items, s => s.UserId == "before");
        Assert.Equal(10, mine!.Value);
        Assert.NotEmpty(around);
        _store.ReleaseWrites();
        await held.WaitAsync(Patience);
    }

    // Starts a submission whose write the store holds, and returns once the write is under way.
    private async Task<Task<StoredScore>> HoldAWriteAsync()
    {
        // The hold must be in place before the submission, or the write could finish before
        // anything queues behind it.
        _store.HoldWrites();
        var held = _leaderboards.SubmitScoreAsync("held", null, "total", 1, null);
        await _store.HeldWriteStarted.Task.WaitAsync(Patience);
        // Handed back as a task within a task, so awaiting this method does not await the
        // submission, which cannot finish until the caller releases it.
        return held;
    }

    private static async Task<Dictionary<string, (string UserId, double Value, int Rank, long Sequence)[]>> Boards(LeaderboardService leaderboards)
    {
        var boards = new Dictionary<string, (string, double, int, long)[]>();
        foreach (var code in new[] { "total", "best" })
        {
            // Rank and sequence are included, so comparing two snapshots also catches a changed
            // order among equal values.
            boards[code] = (await leaderboards.GetHighScoresAsync(code, -1, 0, 100)).Items.Select(s => (s.UserId, s.Value, s.Rank, s.Sequence)).ToArray();
        }

        return boards;
    }
}

public sealed class ScoreBatchOnSqliteTests() : ScoreBatchTests(BackendKind.Sqlite);

public sealed class ScoreBatchOnPostgresTests() : ScoreBatchTests(BackendKind.Postgres);
