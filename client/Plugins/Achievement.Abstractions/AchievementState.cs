namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>A player's state of one achievement.</summary>
public enum AchievementState
{
    Hidden = 0,
    Revealed = 1,
    Unlocked = 2,
}
