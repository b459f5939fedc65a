namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>The fields a score search may place criteria on.</summary>
public class ScoreQuery
{
    public string? UserId { get; set; }

    public double Value { get; set; }

    public DateTime DateInserted { get; set; }
}
