/*
 * Converts stored leaderboards, scores, achievements and documents into the result types that go
 * to clients. Each ToWire overload copies one record into a new object and leaves its source
 * unchanged. The plugins call them as the last step, after a service has returned its record.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Server.Achievements;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Plugins;

/// <summary>The server's records in the shapes the clients read. Points in time travel as UTC.</summary>
public static class WireRecords
{
    /// <summary>
    /// The casts carry the numeric values over without a check, so both sides must number their
    /// members alike. A number the wire type doesn't define passes through without an error.
    /// </summary>
    public static LeaderboardResult ToWire(this LeaderboardDefinition definition) => new()
    {
        ShortCode = definition.ShortCode,
        Name = definition.Name,
        Description = definition.Description,
        ResetType = (LeaderboardResetType)definition.ResetType,
        Mode = (LeaderboardMode)definition.Mode,
        RankingType = (LeaderboardRankingType)definition.RankingType,
        Data = definition.Data,
        CurrentVersion = definition.CurrentVersion,
        FirstAvailableVersion = definition.FirstAvailableVersion,
    };

    /// <summary>
    /// The insertion time loses its offset but stays the same instant: 14:00 at +02:00 becomes
    /// 12:00 UTC. The rank is copied as the service set it, not worked out here.
    /// </summary>
    public static ScoreResult ToWire(this StoredScore score) => new()
    {
        ScoreId = score.ScoreId,
        UserId = score.UserId,
        UserName = score.UserName,
        Value = score.Value,
        Rank = score.Rank,
        DateInserted = score.DateInserted.UtcDateTime,
        LeaderboardShortCode = score.LeaderboardShortCode,
        LeaderboardVersion = score.LeaderboardVersion,
        Data = score.Data,
    };

    /// <summary>
    /// Carries the state and the previous state side by side, so a client can tell whether the
    /// achievement has just changed. Both casts go by number.
    /// </summary>
    public static UserAchievementResult ToWire(this UserAchievement achievement) => new()
    {
        Name = achievement.Name,
        ShortCode = achievement.ShortCode,
        DisplayMessage = achievement.DisplayMessage,
        AchievementState = (AchievementState)achievement.State,
        Icon = achievement.Icon,
        Value = achievement.Value,
        UnlockValue = achievement.UnlockValue,
        Data = achievement.Data,
        PreviousAchievementState = (AchievementState)achievement.PreviousState,
    };

    /// <summary>
    /// The counts are copied as given; nothing here adds them up or compares them.
    /// </summary>
    public static Quillmark.Plugins.Achievement.Abstractions.AchievementStatsResult ToWire(this AchievementStats stats) => new()
    {
        Total = stats.Total,
        Achieved = stats.Achieved,
        Revealed = stats.Revealed,
        Hidden = stats.Hidden,
        UserName = stats.UserName,
    };

    /// <summary>
    /// Both times are converted to UTC, so they can be compared with each other directly.
    /// </summary>
    public static DocumentResult ToWire(this StoredDocument document) => new()
    {
        Reference = document.Reference,
        CreatedAt = document.CreatedAt.UtcDateTime,
        UpdatedAt = document.UpdatedAt.UtcDateTime,
        CreatedByName = document.CreatedByName,
        CreatedById = document.CreatedById,
        UpdatedByName = document.UpdatedByName,
        UpdatedById = document.UpdatedById,
        Data = document.Data,
    };
}
