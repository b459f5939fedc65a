namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>A leaderboard with its free-form data read as <typeparamref name="TProperty"/>.</summary>
public class Leaderboard<TProperty> : Leaderboard
{
    public TProperty? Data { get; set; }
}
