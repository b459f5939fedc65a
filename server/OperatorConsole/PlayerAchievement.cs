/*
 * Carries one player's state and progress for one achievement.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record PlayerAchievement(string ShortCode, string Name, string State, int Value, int UnlockValue);
