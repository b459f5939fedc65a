using Tmds.DBus.Protocol;

namespace Orbitrek.Platform.Credentials;

/// <summary>
/// Picks where this machine keeps secrets: the user's data protection on Windows; the Secret Service when the
/// session bus offers one; otherwise a file in the data folder that only the user can read, said once in the log.
/// </summary>
public static class CredentialStoreFactory
{
    // A bus that doesn't answer this quickly is treated as absent; the game must not wait on it at start.
    private static readonly TimeSpan BusLimit = TimeSpan.FromSeconds(5);

    /// <param name="dataDirectory">The user's data folder of the game, for the file forms.</param>
    /// <param name="application">Names the application's items in a keyring.</param>
    /// <param name="log">Receives the one line saying secrets are kept in a file.</param>
    /// <param name="sessionBusAddress">The session bus to ask; the environment's when not given.</param>
    public static async Task<ICredentialStore> OpenAsync(string dataDirectory, string application, Action<string> log, string? sessionBusAddress = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(application);
        ArgumentNullException.ThrowIfNull(log);
        var file = Path.Combine(dataDirectory, FileCredentialStore.DefaultFileName);
        if (OperatingSystem.IsWindows())
        {
            return FileCredentialStore.DataProtectedFile(file);
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(BusLimit);
            var keyring = await SecretServiceCredentialStore.TryOpenAsync(sessionBusAddress ?? DBusAddress.Session, application, limit.Token).ConfigureAwait(false);
            if (keyring is not null)
            {
                return keyring;
            }
        }

        cancellationToken.ThrowIfCancellationRequested();
        log("No keyring found on the session bus: the login token is kept in " + file + ", readable by this user only");
        return FileCredentialStore.OwnerOnlyFile(file);
    }
}
