namespace Quillmark.Server.Achievements;

/// <summary>One player's stored progress on one achievement, with the state it had before the last change.</summary>
public sealed record AchievementProgress(AchievementStatus State, AchievementStatus PreviousState, int Value);
