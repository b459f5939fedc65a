namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>Today's seed of a daily board, the UTC day it belongs to and the board version its runs rank on.</summary>
public sealed class DailySeed
{
    public DateOnly Date { get; set; }

    public int Seed { get; set; }

    public int LeaderboardVersion { get; set; }
}
