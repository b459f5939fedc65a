namespace Quillmark.Server.Verification;

/// <summary>The verified run behind a player's entry on one board version.</summary>
public sealed record StoredRun(string ShortCode, int Version, string UserId, string? UserName, double Value, string GameVersion, byte[] Run);
