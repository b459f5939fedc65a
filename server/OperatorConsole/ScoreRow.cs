/*
 * Carries one ranked entry with its user and time.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record ScoreRow(int Rank, string UserId, string? UserName, double Value, DateTimeOffset At);
