namespace Quillmark.Server.Achievements;

/// <summary>How many achievements exist and how many of them a player has unlocked, only revealed, or not yet seen.</summary>
public sealed record AchievementStats(int Total, int Achieved, int Revealed, int Hidden, string? UserName);
