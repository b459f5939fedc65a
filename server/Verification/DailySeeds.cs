using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Server.Verification;

/// <summary>
/// One seed per UTC day, keyed with a secret the server holds, so a day's climb cannot be computed before
/// the day comes. Every node with the same secret hands out the same seed.
/// </summary>
public sealed class DailySeeds
{
    public const string DateFormat = "yyyy-MM-dd";

    private readonly byte[] _secret;
    private readonly TimeProvider _time;

    public DailySeeds(byte[] secret, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(secret);
        ArgumentNullException.ThrowIfNull(time);
        if (secret.Length < 16)
        {
            throw new ArgumentException("The daily secret must be at least 16 bytes.", nameof(secret));
        }

        _secret = secret.ToArray();
        _time = time;
    }

    public DateOnly Today => DateOnly.FromDateTime(_time.GetUtcNow().UtcDateTime);

    public int SeedOf(DateOnly day)
    {
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(day.ToString(DateFormat, CultureInfo.InvariantCulture)), hash);
        return (int)(BinaryPrimitives.ReadUInt32LittleEndian(hash) & 0x7FFFFFFF);
    }

    /// <summary>
    /// The secret from the named environment variable, or else from the file, made with 32 random bytes (readable
    /// by the server's user only) the first time. Several nodes must share the variable.
    /// </summary>
    public static byte[] LoadSecret(string? variable, string path)
    {
        if (!string.IsNullOrWhiteSpace(variable) && Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            if (bytes.Length < 16)
            {
                throw new Configuration.ConfigurationException($"Environment variable '{variable}' must hold at least 16 bytes of secret.");
            }

            return bytes;
        }

        if (File.Exists(path))
        {
            var stored = File.ReadAllBytes(path);
            if (stored.Length >= 16)
            {
                return stored;
            }
        }

        var secret = RandomNumberGenerator.GetBytes(32);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new FileStream(temp, options))
        {
            file.Write(secret);
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
        return secret;
    }
}
