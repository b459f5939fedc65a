using Quillmark.Server.Leaderboards;
using Quillmark.Server.Search;

namespace Quillmark.Server.Tests;

/// <summary>The real store with a switch that makes score writes fail, as a full disk would, and one that holds them as a slow disk would.</summary>
internal sealed class FailingLeaderboardStore(ILeaderboardStore inner) : ILeaderboardStore
{
    private TaskCompletionSource? _held;

    public bool FailWrites { get; set; }

    /// <summary>How many score writes from now on fail before writes succeed again, as a disk that fills up and is freed.</summary>
    public int FailNextWrites { get; set; }

    /// <summary>Completes when a score write reaches the store while writes are held.</summary>
    public TaskCompletionSource HeldWriteStarted { get; private set; } = new();

    /// <summary>Score writes from now on wait until <see cref="ReleaseWrites"/>.</summary>
    public void HoldWrites()
    {
        HeldWriteStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void ReleaseWrites() => _held?.TrySetResult();

    public SqlDialect Dialect => inner.Dialect;

    public Task<IReadOnlyList<LeaderboardDefinition>> ListLeaderboardsAsync() => inner.ListLeaderboardsAsync();

    public Task<LeaderboardDefinition?> FindLeaderboardAsync(string shortCode) => inner.FindLeaderboardAsync(shortCode);

    public Task UpsertLeaderboardAsync(LeaderboardDefinition definition) => inner.UpsertLeaderboardAsync(definition);

    public Task SetVersionAsync(string shortCode, int currentVersion, DateTimeOffset startedAt) => inner.SetVersionAsync(shortCode, currentVersion, startedAt);

    public Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SqlSearch search) => inner.SearchLeaderboardsAsync(search);

    public Task<IReadOnlyList<StoredScore>> LoadScoresAsync(string shortCode, int version) => inner.LoadScoresAsync(shortCode, version);

    public Task<StoredScore?> FindScoreAsync(string shortCode, int version, string userId) => inner.FindScoreAsync(shortCode, version, userId);

    public async Task WriteScoresAsync(IReadOnlyList<StoredScore> scores)
    {
        if (_held is { } held)
        {
            HeldWriteStarted.TrySetResult();
            await held.Task;
        }

        if (FailWrites || FailNextWrites-- > 0)
        {
            throw new IOException("disk full");
        }

        await inner.WriteScoresAsync(scores);
    }

    public Task<long> MaxSequenceAsync() => inner.MaxSequenceAsync();

    public Task<ScoreChange?> ApplyScoreAsync(string shortCode, int version, string userId, Func<StoredScore?, StoredScore?> change) =>
        FailWrites ? Task.FromException<ScoreChange?>(new IOException("disk full")) : inner.ApplyScoreAsync(shortCode, version, userId, change);

    public Task<IReadOnlyList<StoredScore>> LoadScoresAfterAsync(string shortCode, int version, long afterSequence, int limit, DateTimeOffset? insertedSince = null) =>
        inner.LoadScoresAfterAsync(shortCode, version, afterSequence, limit, insertedSince);

    public Task<int> CountScoresAsync(string shortCode, int version) => inner.CountScoresAsync(shortCode, version);

    public Task<bool> DeleteScoreAsync(string shortCode, int version, string userId) => inner.DeleteScoreAsync(shortCode, version, userId);

    public Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SqlSearch search) => inner.SearchScoresAsync(shortCode, version, search);
}
