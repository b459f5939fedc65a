namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>Which achievements a list asks for; its numbers differ from <see cref="AchievementState"/>.</summary>
public enum AchievementStateFilter
{
    All = 0,
    Revealed = 1,
    Hidden = 2,
    Unlocked = 3,
}
