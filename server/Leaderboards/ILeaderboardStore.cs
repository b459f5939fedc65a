using Quillmark.Server.Search;

namespace Quillmark.Server.Leaderboards;

public interface ILeaderboardStore
{
    /// <summary>The SQL that searches over this store are written in.</summary>
    SqlDialect Dialect { get; }

    Task<IReadOnlyList<LeaderboardDefinition>> ListLeaderboardsAsync();

    Task<LeaderboardDefinition?> FindLeaderboardAsync(string shortCode);

    /// <summary>Creates the leaderboard or updates its descriptive fields and rules; its versions are left as they are.</summary>
    Task UpsertLeaderboardAsync(LeaderboardDefinition definition);

    /// <summary>Moves the board to <paramref name="currentVersion"/> unless it is there or beyond already, so nodes rolling the same period agree.</summary>
    Task SetVersionAsync(string shortCode, int currentVersion, DateTimeOffset startedAt);

    Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SqlSearch search);

    /// <summary>Every score of one leaderboard version, in no particular order; used to rebuild the ranking in memory.</summary>
    Task<IReadOnlyList<StoredScore>> LoadScoresAsync(string shortCode, int version);

    Task<StoredScore?> FindScoreAsync(string shortCode, int version, string userId);

    /// <summary>Writes the scores in order in one transaction, replacing the entry of the same user and version.</summary>
    Task WriteScoresAsync(IReadOnlyList<StoredScore> scores);

    /// <summary>
    /// As <see cref="WriteScoresAsync"/>, but completes once the scores are committed, ahead of every write that starts
    /// later, with a task that completes once they are on the disk; a store whose commit is durable when it returns
    /// gives a completed one.
    /// </summary>
    async Task<Task> CommitScoresAsync(IReadOnlyList<StoredScore> scores)
    {
        await WriteScoresAsync(scores).ConfigureAwait(false);
        return Task.CompletedTask;
    }

    Task<long> MaxSequenceAsync();

    /// <summary>
    /// Reads the player's entry, lets <paramref name="change"/> decide the next one (null keeps it) and stores that with a
    /// new submission number, as one atomic step even against other server nodes.
    /// </summary>
    Task<ScoreChange?> ApplyScoreAsync(string shortCode, int version, string userId, Func<StoredScore?, StoredScore?> change);

    /// <summary>Up to <paramref name="limit"/> scores of one version numbered above <paramref name="afterSequence"/>, in submission order; with <paramref name="insertedSince"/> only those stored from then on.</summary>
    Task<IReadOnlyList<StoredScore>> LoadScoresAfterAsync(string shortCode, int version, long afterSequence, int limit, DateTimeOffset? insertedSince = null);

    Task<int> CountScoresAsync(string shortCode, int version);

    /// <summary>Removes the player's entry from one version; false when there was none.</summary>
    Task<bool> DeleteScoreAsync(string shortCode, int version, string userId);

    Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SqlSearch search);
}
