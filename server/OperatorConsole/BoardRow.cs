/*
 * Carries one leaderboard's settings, version range and entry count to both board views.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record BoardRow(string ShortCode, string Name, string Mode, string Ranking, string ResetType, int CurrentVersion, int FirstVersion, long Entries);
