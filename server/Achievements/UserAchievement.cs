/*
 * Joins an achievement's definition with one player's stored progress, if there is any, into a
 * single flat record.
 */
namespace Quillmark.Server.Achievements;

/// <summary>An achievement as one player sees it.</summary>
public sealed record UserAchievement(
    string Name,
    string ShortCode,
    string DisplayMessage,
    AchievementStatus State,
    byte[]? Icon,
    int Value,
    int UnlockValue,
    string? Data,
    AchievementStatus PreviousState)
{
    public static UserAchievement From(AchievementDefinition definition, AchievementProgress? progress)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var state = progress?.State ?? definition.InitialStatus;
        // Without progress, Value is 0 and both State and PreviousState are the definition's
        // initial status, so a player who has not started shows no change of state.
        return new UserAchievement(
            definition.Name,
            definition.ShortCode,
            definition.DisplayMessage,
            state,
            definition.Icon,
            progress?.Value ?? 0,
            definition.UnlockValue,
            definition.Data,
            progress?.PreviousState ?? state);
    }
}
