namespace Quillmark.Server.Leaderboards;

/// <summary>When a leaderboard starts a new version with an empty board.</summary>
public enum LeaderboardReset
{
    Manual = 0,
    Hourly = 1,
    Daily = 2,
    Weekly = 3,
    Monthly = 4,
    Quarterly = 5,
    Yearly = 6,
}
