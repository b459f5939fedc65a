namespace Quillmark.Server.Leaderboards;

/// <summary>
/// A player's entry on one version of a leaderboard. <see cref="Sequence"/> orders submissions server-wide
/// and breaks ties: of two equal values the earlier one ranks higher. <see cref="Rank"/> is 1-based and is
/// filled in when the score is read.
/// </summary>
public sealed record StoredScore(
    Guid ScoreId,
    string UserId,
    string? UserName,
    double Value,
    int Rank,
    DateTimeOffset DateInserted,
    string LeaderboardShortCode,
    int LeaderboardVersion,
    string? Data,
    long Sequence);
