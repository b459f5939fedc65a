/*
 * Keeps secrets in one JSON file that maps each key to the Base64 text of its protected bytes.
 * Reads, writes and deletes each take the gate and load the whole file afresh; a change is saved
 * by writing everything to a temporary file and moving it over the real one. Nothing is cached
 * between calls. The protector given to the constructor sets the form of the bytes, so a file must
 * be read with the kind of protector that wrote it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orbitrek.Platform.Credentials;

/// <summary>
/// Secrets in one file of the data folder that only the user can read (mode 0600 on Unix), encrypted with the
/// user's data protection on Windows. Written by atomic replace, so a crash never leaves half a file.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string DefaultFileName = "credentials.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly ISecretProtector _protector;
    /// <summary>
    /// Keeps each load, change and save of this instance together; otherwise two overlapping writes
    /// would each save their own copy and the later one would drop the other's key.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    internal FileCredentialStore(string path, ISecretProtector protector)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Made absolute once, so a later change of the working directory cannot move the file.
        Path = System.IO.Path.GetFullPath(path);
        _protector = protector;
    }

    /// <summary>The file store without encryption: its permissions alone keep other users out.</summary>
    public static FileCredentialStore OwnerOnlyFile(string path) => new(path, UnprotectedSecrets.Instance);

    /// <summary>The file store encrypted with the user's data protection (Windows only).</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    public static FileCredentialStore DataProtectedFile(string path) => new(path, new WindowsDataProtection());

    public string Path { get; }

    public string Location => Path;

    public async Task<string?> ReadAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return Load().TryGetValue(key, out var stored) ? Decode(stored) : null;
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task WriteAsync(string key, string secret, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(secret);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var secrets = Load();
            // JSON strings cannot carry raw bytes, hence the Base64 step; Decode undoes the steps
            // in reverse. With a protector that returned its input unchanged, "abc" would be
            // stored as "YWJj".
            secrets[key] = Convert.ToBase64String(_protector.Protect(Encoding.UTF8.GetBytes(secret)));
            Save(secrets);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<bool> DeleteAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var secrets = Load();
            if (!secrets.Remove(key))
            {
                // Nothing was removed, so the file is neither rewritten nor created.
                return false;
            }

            Save(secrets);
            return true;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Call this only when no operation is running, since releasing a disposed gate throws.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        _gate.Dispose();
        return ValueTask.CompletedTask;
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(Path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        // The mask leaves only bits beyond owner read and write: 0644 leaves 0044 and is narrowed,
        // while 0600 leaves 0. The Windows test comes first because Unix modes are not supported
        // there.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(Path) & ~OwnerOnly) != 0)
        {
            // Someone widened the file's permissions: narrow them again before trusting or keeping its contents.
            File.SetUnixFileMode(Path, OwnerOnly);
        }

        try
        {
            using var stream = File.OpenRead(Path);
            // A file holding just the JSON word null deserialises to null and counts as empty.
            return JsonSerializer.Deserialize(stream, CredentialFileJson.Default.DictionaryStringString)
                ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            throw new CredentialStoreException("The credential file " + Path + " is damaged", e);
        }
    }

    private string Decode(string stored)
    {
        try
        {
            return Encoding.UTF8.GetString(_protector.Unprotect(Convert.FromBase64String(stored)));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // Bad Base64 and a failed unprotect both end here, so an unreadable entry is told
            // apart from a missing one, which ReadAsync answers with null.
            throw new CredentialStoreException("A secret in " + Path + " cannot be read by this user", e);
        }
    }

    private void Save(Dictionary<string, string> secrets)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // In the same folder as the target, so the move is a rename within one file system and not
        // a copy.
        var temporary = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            // Created owner-only from the first byte; a leftover temporary from a crash is narrowed as well.
            options.UnixCreateMode = OwnerOnly;
            // UnixCreateMode applies only to a file being created; an existing one would keep its
            // old mode.
            if (File.Exists(temporary))
            {
                File.SetUnixFileMode(temporary, OwnerOnly);
            }
        }

        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, secrets, CredentialFileJson.Default.DictionaryStringString);
            // Forces the data to disk before the rename, so the real name does not come to point
            // at contents a power cut could lose.
            stream.Flush(flushToDisk: true);
        }

        // The stream is closed by now; on Windows an open handle without sharing would block the
        // move.
        File.Move(temporary, Path, overwrite: true);
    }
}
