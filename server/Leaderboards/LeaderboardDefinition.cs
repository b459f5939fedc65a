namespace Quillmark.Server.Leaderboards;

/// <summary>A leaderboard and its version window; <see cref="VersionStartedAt"/> is when the current version began.</summary>
public sealed record LeaderboardDefinition(
    string ShortCode,
    string Name,
    string Description,
    LeaderboardReset ResetType,
    LeaderboardScoreMode Mode,
    LeaderboardRanking RankingType,
    string? Data,
    int CurrentVersion,
    int FirstAvailableVersion,
    DateTimeOffset VersionStartedAt);
