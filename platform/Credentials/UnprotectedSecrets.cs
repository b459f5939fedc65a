namespace Orbitrek.Platform.Credentials;

/// <summary>No encryption: the file's owner-only permissions are the whole protection.</summary>
internal sealed class UnprotectedSecrets : ISecretProtector
{
    public static readonly UnprotectedSecrets Instance = new();

    public byte[] Protect(byte[] secret) => secret;

    public byte[] Unprotect(byte[] stored) => stored;
}
