namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>How a new submission combines with the player's stored score.</summary>
public enum LeaderboardMode
{
    LatestScore = 0,
    Cumulative = 1,
    HigherValue = 2,
    LowerValue = 3,
}
