namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>A score with the run that made it, for a board that ranks verified runs.</summary>
public sealed class VerifiedScoreEntry
{
    public string? LeaderboardShortCode { get; set; }

    public double Value { get; set; }

    /// <summary>Tokens the run collected; the replay must collect as many.</summary>
    public int Tokens { get; set; }

    /// <summary>The game's compact recording of the run.</summary>
    public byte[]? Run { get; set; }

    public string? GameVersion { get; set; }
}
