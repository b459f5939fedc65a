using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Server.Accounts;

/// <summary>Bearer tokens: 256 random bits for the holder, only their SHA-256 for the database.</summary>
public static class SecretTokens
{
    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public const string DeviceKeyPrefix = "sha256:";

    public static byte[] HashOf(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>
    /// A device id is all it takes to log in to its account, so it is a bearer token too: the store keeps only
    /// this text form of its hash.
    /// </summary>
    public static string DeviceKey(string deviceId) => DeviceKeyPrefix + Convert.ToHexStringLower(HashOf(deviceId));
}
