using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Configuration;

public sealed class LeaderboardSeed
{
    public string ShortCode { get; set; } = "";

    public string Name { get; set; } = "";

    public string Description { get; set; } = "";

    /// <summary>
    /// Left out of the file, the three enum settings give a board that is reset manually, favours
    /// higher values and ranks from the highest down.
    /// </summary>
    public LeaderboardReset ResetType { get; set; } = LeaderboardReset.Manual;

    public LeaderboardScoreMode Mode { get; set; } = LeaderboardScoreMode.HigherValue;

    public LeaderboardRanking RankingType { get; set; } = LeaderboardRanking.HighestToLowest;

    /// <summary>
    /// The game mode whose replayed runs alone may rank here (for example "endless"); null takes plain scores.
    /// A board with a mode refuses plain submissions.
    /// </summary>
    public string? VerifiedRuns { get; set; }

    /// <summary>Runs on this board must climb the day's column: the seed <c>GetDailySeed</c> hands out for the UTC day.</summary>
    public bool DailySeed { get; set; }

    /// <summary>Free-form JSON text handed to clients with the definition.</summary>
    public string? Data { get; set; }
}
