namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>Which end of the board ranks first.</summary>
public enum LeaderboardRankingType
{
    HighestToLowest = 0,
    LowestToHighest = 1,
}
