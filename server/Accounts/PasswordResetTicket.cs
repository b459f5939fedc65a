namespace Quillmark.Server.Accounts;

/// <summary>An outstanding password reset: only the hash of the token is kept.</summary>
public sealed record PasswordResetTicket(string AccountId, byte[] TokenHash, DateTimeOffset ExpiresAt);
