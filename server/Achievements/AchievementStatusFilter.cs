namespace Quillmark.Server.Achievements;

/// <summary>Which achievements a list asks for; note that its numbers differ from <see cref="AchievementStatus"/>.</summary>
public enum AchievementStatusFilter
{
    All = 0,
    Revealed = 1,
    Hidden = 2,
    Unlocked = 3,
}
