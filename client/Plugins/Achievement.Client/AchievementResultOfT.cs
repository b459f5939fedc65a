namespace Quillmark.Plugins.Achievement.Client;

/// <summary>An achievement with its free-form data read as <typeparamref name="TProperty"/>.</summary>
public class AchievementResult<TProperty> : AchievementResult
{
    public TProperty? Data { get; set; }
}
