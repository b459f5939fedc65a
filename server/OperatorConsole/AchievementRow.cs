/*
 * Carries one achievement to AchievementsPage, where an UnlockValue of zero or less shows no
 * number.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record AchievementRow(string ShortCode, string Name, string Message, bool Hidden, int UnlockValue);
