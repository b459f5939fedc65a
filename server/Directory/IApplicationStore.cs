namespace Quillmark.Server.Directory;

public interface IApplicationStore
{
    Task UpsertEnvironmentAsync(ApplicationEnvironment environment);

    Task<ApplicationEnvironment?> FindEnvironmentAsync(string appKey, string environment);
}
