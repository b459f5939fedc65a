/*
 * Carries one player's entry on one board version.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record PlayerScore(string Board, string BoardName, int Version, double Value, int Rank, DateTimeOffset At);
