namespace Orbitrek.Platform.Credentials;

/// <summary>
/// Keeps small secrets (a login token) for the user who runs the game, out of the plain settings file.
/// Every operation may wait on another process, so all of them are asynchronous.
/// </summary>
public interface ICredentialStore : IAsyncDisposable
{
    /// <summary>Where the secrets live, for log lines and notes ("Secret Service", a file path...); never a secret.</summary>
    string Location { get; }

    /// <summary>The secret stored under <paramref name="key"/>, or null when there is none.</summary>
    Task<string?> ReadAsync(string key, CancellationToken cancellationToken = default);

    /// <summary>Stores <paramref name="secret"/> under <paramref name="key"/>, replacing an earlier one.</summary>
    Task WriteAsync(string key, string secret, CancellationToken cancellationToken = default);

    /// <summary>Forgets the secret under <paramref name="key"/>; true when there was one.</summary>
    Task<bool> DeleteAsync(string key, CancellationToken cancellationToken = default);
}
