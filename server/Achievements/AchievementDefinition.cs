namespace Quillmark.Server.Achievements;

/// <summary>An achievement every player can earn. It unlocks when its value reaches <see cref="UnlockValue"/> (a value of 0 unlocks only on request).</summary>
public sealed record AchievementDefinition(
    string ShortCode,
    string Name,
    string DisplayMessage,
    bool Hidden,
    int UnlockValue,
    byte[]? Icon,
    string? Data)
{
    public AchievementStatus InitialStatus => Hidden ? AchievementStatus.Hidden : AchievementStatus.Revealed;
}
