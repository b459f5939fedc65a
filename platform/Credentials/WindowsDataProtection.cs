using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace Orbitrek.Platform.Credentials;

/// <summary>The user's data protection on Windows: only the same user account on the same machine can decrypt.</summary>
[SupportedOSPlatform("windows")]
internal sealed class WindowsDataProtection : ISecretProtector
{
    // Ties the stored bytes to this application, so another program's decryption call can't reuse them by accident.
    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("Orbitrek credential store");

    public byte[] Protect(byte[] secret) => ProtectedData.Protect(secret, Entropy, DataProtectionScope.CurrentUser);

    public byte[] Unprotect(byte[] stored) => ProtectedData.Unprotect(stored, Entropy, DataProtectionScope.CurrentUser);
}
