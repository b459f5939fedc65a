namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>How often a board starts a new, empty version.</summary>
public enum LeaderboardResetType
{
    Manual = 0,
    Hourly = 1,
    Daily = 2,
    Weekly = 3,
    Monthly = 4,
    Quarterly = 5,
    Yearly = 6,
}
