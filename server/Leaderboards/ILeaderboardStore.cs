using Quillmark.Server.Search;

namespace Quillmark.Server.Leaderboards;

public interface ILeaderboardStore
{
    Task<IReadOnlyList<LeaderboardDefinition>> ListLeaderboardsAsync();

    Task<LeaderboardDefinition?> FindLeaderboardAsync(string shortCode);

    /// <summary>Creates the leaderboard or updates its descriptive fields and rules; its versions are left as they are.</summary>
    Task UpsertLeaderboardAsync(LeaderboardDefinition definition);

    Task SetVersionAsync(string shortCode, int currentVersion, DateTimeOffset startedAt);

    Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SqlSearch search);

    /// <summary>Every score of one leaderboard version, in no particular order; used to rebuild the ranking in memory.</summary>
    Task<IReadOnlyList<StoredScore>> LoadScoresAsync(string shortCode, int version);

    Task<StoredScore?> FindScoreAsync(string shortCode, int version, string userId);

    /// <summary>Writes the scores in order in one transaction, replacing the entry of the same user and version.</summary>
    Task WriteScoresAsync(IReadOnlyList<StoredScore> scores);

    Task<long> MaxSequenceAsync();

    Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SqlSearch search);
}
