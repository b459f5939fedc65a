namespace Quillmark.Server.Leaderboards;

/// <summary>How a new submission combines with the player's stored score; the values are those the clients use.</summary>
public enum LeaderboardScoreMode
{
    LatestScore = 0,
    Cumulative = 1,
    HigherValue = 2,
    LowerValue = 3,
}
