namespace Quillmark.Server.Directory;

public interface IApplicationStore
{
    Task UpsertEnvironmentAsync(ApplicationEnvironment environment);

    /// <summary>
    /// Matches key and environment ignoring case, as the session server's handshake compares them; where two
    /// entries differ only in case, the exact one wins.
    /// </summary>
    Task<ApplicationEnvironment?> FindEnvironmentAsync(string appKey, string environment);
}
