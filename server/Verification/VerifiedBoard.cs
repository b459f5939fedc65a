namespace Quillmark.Server.Verification;

/// <summary>A board that ranks only replayed runs of one game mode; a daily one only runs of the day's seed.</summary>
public sealed record VerifiedBoard(string ShortCode, string Mode, bool DailySeed);
