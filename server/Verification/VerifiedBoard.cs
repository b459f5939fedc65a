namespace Quillmark.Server.Verification;

/// <summary>
/// A board that ranks only replayed runs of one game mode (<paramref name="Mode"/> null: plain scores), and on a daily
/// board only runs of the day's seed, which it hands out.
/// </summary>
public sealed record VerifiedBoard(string ShortCode, string? Mode, bool DailySeed);
