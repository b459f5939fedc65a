namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>A score with its free-form data read as <typeparamref name="TProperty"/>.</summary>
public class Score<TProperty> : Score
{
    public TProperty? Data { get; set; }
}
