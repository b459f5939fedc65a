namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>The fields of a score search over scores whose data is a <typeparamref name="TProperty"/>.</summary>
public class ScoreQuery<TProperty> : ScoreQuery
{
    public TProperty? Data { get; set; }
}
