namespace Quillmark.Server.Achievements;

/// <summary>A player's state of one achievement; the values are those the clients use.</summary>
public enum AchievementStatus
{
    Hidden = 0,
    Revealed = 1,
    Unlocked = 2,
}
