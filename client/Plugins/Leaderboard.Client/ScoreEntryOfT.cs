namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>A score submitted together with free-form data, sent as JSON text.</summary>
public class ScoreEntry<TProperty> : ScoreEntry
{
    public TProperty? Data { get; set; }
}
