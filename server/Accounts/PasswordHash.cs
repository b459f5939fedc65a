namespace Quillmark.Server.Accounts;

/// <summary>A PBKDF2-SHA256 hash with its salt and cost; the iteration count travels with it so the cost can rise without breaking old hashes.</summary>
public sealed record PasswordHash(byte[] Hash, byte[] Salt, int Iterations);
