namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Where a run the server can replay ends, and what it made: endless at the crash that ends it (what follows,
/// a retry offer or an ad, is outside the run), the daily climb at its finish line, valued by its tokens.
/// </summary>
public sealed record RunEnd(string Mode, int Value, int Tokens);
