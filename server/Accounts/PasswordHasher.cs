using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Server.Accounts;

/// <summary>Salted PBKDF2-SHA256. Verification compares in constant time, and unknown names cost the same work as known ones.</summary>
public sealed class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Burned for unknown accounts so the reply time does not tell which names exist.
    private readonly PasswordHash _decoy;

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        Iterations = iterations;
        // Only the work of checking against it counts, so its hash need not be derived: no PBKDF2 run at start.
        _decoy = new PasswordHash(RandomNumberGenerator.GetBytes(HashBytes), RandomNumberGenerator.GetBytes(SaltBytes), iterations);
    }

    public int Iterations { get; }

    public PasswordHash Hash(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Derive(password, salt, Iterations, HashBytes), salt, Iterations);
    }

    public bool Verify(string password, PasswordHash? stored)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (stored is null)
        {
            Verify(password, _decoy);
            return false;
        }

        var candidate = Derive(password, stored.Salt, stored.Iterations, stored.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
}
