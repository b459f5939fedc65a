namespace Quillmark.Server.Verification;

/// <summary>What a submission says its run did, and the conditions of the board it is sent to.</summary>
/// <param name="Mode">The game mode the board ranks (for example "endless").</param>
/// <param name="ExpectedSeed">The day's seed a daily board's runs must have climbed; null on other boards.</param>
public sealed record RunClaim(string Mode, int? ExpectedSeed, double Value, int Tokens, string GameVersion, ReadOnlyMemory<byte> Run);
