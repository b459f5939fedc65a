/*
 * Decides which end of the value range ranks first on a board.
 */
namespace Quillmark.Server.Leaderboards;

public enum LeaderboardRanking
{
    HighestToLowest = 0,
    LowestToHighest = 1,
}
