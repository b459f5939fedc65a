using Quillmark.Plugins.Leaderboard.Abstractions;

namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>A leaderboard; also the record type on which leaderboard searches place their criteria.</summary>
public class Leaderboard
{
    public string? ShortCode { get; set; }

    public string? Name { get; set; }

    public string? Description { get; set; }

    public LeaderboardResetType ResetType { get; set; }

    public LeaderboardMode Mode { get; set; }

    public LeaderboardRankingType RankingType { get; set; }

    public int CurrentVersion { get; set; }

    public int FirstAvailableVersion { get; set; }
}
