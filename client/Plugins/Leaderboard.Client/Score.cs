namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>A player's entry on a leaderboard, with its 1-based rank.</summary>
public class Score
{
    public Guid ScoreId { get; set; }

    public string? UserId { get; set; }

    public string? UserName { get; set; }

    public double Value { get; set; }

    public int Rank { get; set; }

    public DateTime DateInserted { get; set; }

    public string? LeaderboardShortCode { get; set; }
}
