/*
 * Works out the entry a submission leaves behind from the current entry and the new value alone,
 * reading and writing no shared state. Ranking and storing the result are left to the caller.
 */
namespace Quillmark.Server.Leaderboards;

/// <summary>How a submission changes a player's entry under each mode; null means the entry stays as it is.</summary>
public static class ScoreRules
{
    public static StoredScore? Apply(
        LeaderboardScoreMode mode,
        StoredScore? existing,
        double value,
        string? data,
        string userId,
        string? userName,
        string shortCode,
        int version,
        long sequence,
        DateTimeOffset now)
    {
        // A tie keeps the entry: with 50 stored, submitting 50 gives null under HigherValue and
        // LowerValue alike, so the earlier sequence stands.
        double? next = mode switch
        {
            LeaderboardScoreMode.LatestScore => value,
            LeaderboardScoreMode.Cumulative => (existing?.Value ?? 0) + value,
            LeaderboardScoreMode.HigherValue => existing is null || value > existing.Value ? value : null,
            LeaderboardScoreMode.LowerValue => existing is null || value < existing.Value ? value : null,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown leaderboard mode."),
        };

        if (next is null)
        {
            return null;
        }

        // Two finite values can still add up to infinity, as 1.7e308 + 1.7e308 does under
        // Cumulative.
        if (!double.IsFinite(next.Value))
        {
            throw new ServiceException("Score total is out of range");
        }

        // An existing ScoreId carries over; rank stays 0 until the index fills it in on reading.
        return new StoredScore(
            existing?.ScoreId ?? Guid.NewGuid(),
            userId,
            userName,
            next.Value,
            0,
            now,
            shortCode,
            version,
            data,
            sequence);
    }
}
