namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>A score the game submits for the logged-in player.</summary>
public class ScoreEntry
{
    public string? LeaderboardShortCode { get; set; }

    public double Value { get; set; }
}
