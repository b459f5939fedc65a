namespace Orbitrek.Platform.Credentials;

/// <summary>Turns a secret into the bytes a credential file holds, and back.</summary>
internal interface ISecretProtector
{
    byte[] Protect(byte[] secret);

    byte[] Unprotect(byte[] stored);
}
