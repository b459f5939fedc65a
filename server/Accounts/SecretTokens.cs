using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Server.Accounts;

/// <summary>Bearer tokens: 256 random bits for the holder, only their SHA-256 for the database.</summary>
public static class SecretTokens
{
    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }
}
