/*
 * Checks when the score queue answers in relation to commit and flush, using a store whose flushes
 * the test controls. HeldFlushStore wraps the real store and numbers the score commits from 1; a
 * test waits for Committed(n), inspects the pending replies, then calls Release(n) or Fail(n).
 * CommitScoresAsync returns a task within a task: the outer one ends at the commit, the inner one
 * at the flush. The last test uses LeaderboardStore directly on its own database file, without the
 * queue or the held store.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Configuration;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Search;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Tests;

/// <summary>
/// The score queue answers a batch only once the store says its commit is on the disk, and commits the next batch
/// while that flush runs. The SQLite store is held between its commit and the end of its flush, as a slow disk would.
/// </summary>
public sealed class ScoreFlushTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private TestBackend _backend = null!;
    private HeldFlushStore _store = null!;
    private LeaderboardService _leaderboards = null!;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync(BackendKind.Sqlite, c =>
            c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "latest", Name = "latest", Mode = LeaderboardScoreMode.LatestScore }));
        _store = new HeldFlushStore(_backend.Services.Store.Leaderboards);
        // This service writes through the held store, unlike the backend's own service, which the
        // first test uses only to read the board after a restart.
        _leaderboards = new LeaderboardService(_store, TimeProvider.System, NullLogger<LeaderboardService>.Instance);
        await _leaderboards.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // Held flushes are let go before the service is disposed, so that no score is still
        // waiting on the test. In the first test the service has been disposed already, so this
        // method disposes it a second time.
        _store.ReleaseAll();
        await _leaderboards.DisposeAsync();
        await _backend.DisposeAsync();
    }

    [Fact]
    public async Task A_reply_waits_for_its_flush_while_the_next_batch_commits_and_the_one_after_waits_for_the_flush()
    {
        // The submission is not awaited, because it cannot finish until its flush is released.
        // Waiting for commit 1 before sending the second score puts the two in separate batches,
        // so commit numbers match submissions.
        var first = _leaderboards.SubmitScoreAsync("first", null, "latest", 1, null);
        await _store.Committed(1).WaitAsync(Patience);
        var second = _leaderboards.SubmitScoreAsync("second", null, "latest", 2, null);
        await _store.Committed(2).WaitAsync(Patience);
        // There is no wait for commit 3 here: it cannot happen until flush 1 is released, and
        // waiting now would time out.
        var third = _leaderboards.SubmitScoreAsync("third", null, "latest", 3, null);

        // Committed is not answered: both still wait for their flushes.
        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);
        _store.Release(1);
        Assert.Equal(1.0, (await first.WaitAsync(Patience)).Value);
        // Waiting for commit 3 before releasing flush 2 fixes the order of these two events for
        // the list compared below.
        await _store.Committed(3).WaitAsync(Patience);
        Assert.False(second.IsCompleted);
        _store.Release(2);
        Assert.Equal(2.0, (await second.WaitAsync(Patience)).Value);
        _store.Release(3);
        Assert.Equal(3.0, (await third.WaitAsync(Patience)).Value);

        // The third batch was only committed once the flush of the first had ended: one commit at most waits behind a flush.
        Assert.Equal(["commit 1", "commit 2", "flushed 1", "commit 3", "flushed 2", "flushed 3"], _store.Events);
        // The service is disposed before the backend restarts beneath it. The board is then read
        // through the restarted backend's service, which shows that all three scores reached the
        // database.
        await _leaderboards.DisposeAsync();
        await _backend.RestartAsync();
        var board = await _backend.Services.Leaderboards.GetHighScoresAsync("latest", -1, 0, 10);
        Assert.Equal([("third", 3.0), ("second", 2.0), ("first", 1.0)], board.Items.Select(s => (s.UserId, s.Value)));
    }

    [Fact]
    public async Task A_failed_flush_fails_the_scores_it_carried_and_no_other()
    {
        // As above, waiting for each commit keeps the two scores in different batches; in one
        // batch they would share a flush and fail together.
        var lost = _leaderboards.SubmitScoreAsync("lost", null, "latest", 1, null);
        await _store.Committed(1).WaitAsync(Patience);
        var kept = _leaderboards.SubmitScoreAsync("kept", null, "latest", 2, null);
        await _store.Committed(2).WaitAsync(Patience);

        // The IOException of flush 1 reaches the caller as a ServiceException with the StoreFailed
        // message, while flush 2 completes and its score is answered normally.
        _store.Fail(1);
        _store.Release(2);
        Assert.Equal(ScoreWriteQueue.StoreFailed, (await Assert.ThrowsAsync<ServiceException>(() => lost.WaitAsync(Patience))).Message);
        Assert.Equal(2.0, (await kept.WaitAsync(Patience)).Value);
    }

    [Fact]
    public async Task Score_commits_flush_on_their_own_and_leave_every_other_write_committing_with_a_full_flush()
    {
        var path = Path.Combine(Path.GetTempPath(), "orbitrek-flush-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var database = new SqliteDatabase(path))
            {
                // This database is opened bare, without a TestBackend, so the schema has to be
                // created before the board and scores are written.
                await SchemaMigrator.MigrateAsync(database);
                var store = new LeaderboardStore(database);
                await store.UpsertLeaderboardAsync(new LeaderboardDefinition("board", "board", "", LeaderboardReset.Manual, LeaderboardScoreMode.LatestScore, LeaderboardRanking.HighestToLowest, null, 1, 1, DateTimeOffset.UtcNow));

                // Committed one after another without waiting for the disk, as the queue does under load.
                var flushes = new List<Task>();
                for (var i = 1; i <= 50; i++)
                {
                    // Awaiting the call waits for the commit only; the task it yields is the
                    // flush, collected for later. The loop variable serves as both value and
                    // sequence.
                    flushes.Add(await store.CommitScoresAsync([new StoredScore(Guid.NewGuid(), "player" + (i % 7), null, i, 0, DateTimeOffset.UtcNow, "board", 1, null, i)]));
                }

                await Task.WhenAll(flushes).WaitAsync(Patience);
                // The remainder of i by 7 gives seven players, player0 to player6. Since 50 % 7 is
                // 1, player1 is written last and ends with 50.
                Assert.Equal(7, await store.CountScoresAsync("board", 1));
                Assert.Equal(50.0, (await store.FindScoreAsync("board", 1, "player1"))!.Value);
                // 2 is FULL.
                var writing = await database.WriteAsync(async (connection, transaction) => Convert.ToInt64(await connection.Command("PRAGMA synchronous;", transaction).ScalarAsync()));
                // Read after the score commits, so a weaker setting left behind by them on the
                // writing connection would show here.
                Assert.Equal(2L, writing);
            }

            // A new database object on the same file shows that the last sequence, 50, is in the
            // file and not just in the first object's memory.
            using (var reopened = new SqliteDatabase(path))
            {
                Assert.Equal(50L, await new LeaderboardStore(reopened).MaxSequenceAsync());
            }
        }
        finally
        {
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>The real store, whose score commits report their flush only once the test releases it (or fails it).</summary>
    private sealed class HeldFlushStore(ILeaderboardStore inner) : ILeaderboardStore
    {
        /// <summary>
        /// Both dictionaries are keyed by commit number: one slot is completed when the commit is
        /// done, the other when the test lets its flush end.
        /// </summary>
        private readonly ConcurrentDictionary<int, TaskCompletionSource> _committed = new();
        private readonly ConcurrentDictionary<int, TaskCompletionSource> _flushes = new();
        private readonly ConcurrentQueue<string> _events = new();
        private int _commits;

        public IReadOnlyList<string> Events => [.. _events];

        public Task Committed(int commit) => Slot(_committed, commit).Task;

        /// <summary>
        /// The slot is created if the commit has not happened yet, so a release may come before its
        /// commit. The first outcome stands: a later ReleaseAll does not alter a flush that was
        /// failed.
        /// </summary>
        public void Release(int commit) => Slot(_flushes, commit).TrySetResult();

        public void Fail(int commit) => Slot(_flushes, commit).TrySetException(new IOException("flush failed"));

        public void ReleaseAll()
        {
            foreach (var flush in _flushes.Values)
            {
                flush.TrySetResult();
            }
        }

        public async Task<Task> CommitScoresAsync(IReadOnlyList<StoredScore> scores)
        {
            var durable = await inner.CommitScoresAsync(scores);
            // The number is taken after the real commit succeeds, so a commit that throws uses
            // none up. The event is recorded before the signal, so a test woken by Committed finds
            // it in the list.
            var commit = Interlocked.Increment(ref _commits);
            _events.Enqueue("commit " + commit);
            Slot(_committed, commit).TrySetResult();
            // Handed back without being awaited. Awaiting it here would hold back the commit
            // itself and hide the difference the tests measure.
            return FlushedAsync(durable, commit);
        }

        private async Task FlushedAsync(Task durable, int commit)
        {
            // The reply needs both the real flush and the test's release. If either fails, the
            // exception leaves before the flushed event is recorded.
            await durable;
            await Slot(_flushes, commit).Task;
            _events.Enqueue("flushed " + commit);
        }

        /// <summary>
        /// Whichever side asks first creates the slot, and both get the same one. Continuations run
        /// asynchronously so that Release does not run the waiting code inside the test's own call.
        /// </summary>
        private static TaskCompletionSource Slot(ConcurrentDictionary<int, TaskCompletionSource> slots, int commit) =>
            slots.GetOrAdd(commit, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

        /// <summary>
        /// The members from here on pass straight to the real store; only CommitScoresAsync is
        /// numbered and held.
        /// </summary>
        public SqlDialect Dialect => inner.Dialect;

        public Task WriteScoresAsync(IReadOnlyList<StoredScore> scores) => inner.WriteScoresAsync(scores);

        public Task<IReadOnlyList<LeaderboardDefinition>> ListLeaderboardsAsync() => inner.ListLeaderboardsAsync();

        public Task<LeaderboardDefinition?> FindLeaderboardAsync(string shortCode) => inner.FindLeaderboardAsync(shortCode);

        public Task UpsertLeaderboardAsync(LeaderboardDefinition definition) => inner.UpsertLeaderboardAsync(definition);

        public Task SetVersionAsync(string shortCode, int currentVersion, DateTimeOffset startedAt) => inner.SetVersionAsync(shortCode, currentVersion, startedAt);

        public Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SqlSearch search) => inner.SearchLeaderboardsAsync(search);

        public Task<IReadOnlyList<StoredScore>> LoadScoresAsync(string shortCode, int version) => inner.LoadScoresAsync(shortCode, version);

        public Task<StoredScore?> FindScoreAsync(string shortCode, int version, string userId) => inner.FindScoreAsync(shortCode, version, userId);

        public Task<long> MaxSequenceAsync() => inner.MaxSequenceAsync();

        public Task<ScoreChange?> ApplyScoreAsync(string shortCode, int version, string userId, Func<StoredScore?, StoredScore?> change) => inner.ApplyScoreAsync(shortCode, version, userId, change);

        public Task<IReadOnlyList<StoredScore>> LoadScoresAfterAsync(string shortCode, int version, long afterSequence, int limit, DateTimeOffset? insertedSince = null) =>
            inner.LoadScoresAfterAsync(shortCode, version, afterSequence, limit, insertedSince);

        public Task<int> CountScoresAsync(string shortCode, int version) => inner.CountScoresAsync(shortCode, version);

        public Task<bool> DeleteScoreAsync(string shortCode, int version, string userId) => inner.DeleteScoreAsync(shortCode, version, userId);

        public Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SqlSearch search) => inner.SearchScoresAsync(shortCode, version, search);
    }
}
