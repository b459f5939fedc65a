namespace Quillmark.Server.Accounts;

/// <summary>What deleting an account removed: its rows in all, and the board versions its scores were on (to unrank them).</summary>
public sealed record AccountErasure(int Rows, IReadOnlyList<(string ShortCode, int Version)> ScoreBoards);
