/*
 * Keeps application environments in a list guarded by a lock on that list, so several threads can
 * add and search at once.
 */
using Quillmark.Server.Directory;

namespace Transport.Tests;

public sealed class InMemoryApplicationStore : IApplicationStore
{
    private readonly List<ApplicationEnvironment> _entries = new();

    public Task UpsertEnvironmentAsync(ApplicationEnvironment environment)
    {
        lock (_entries)
        {
            _entries.Add(environment);
        }

        return Task.CompletedTask;
    }

    public Task<ApplicationEnvironment?> FindEnvironmentAsync(string appKey, string environment)
    {
        lock (_entries)
        {
            // Key and environment must both match, without regard to case; the result is null when
            // no entry fits.
            return Task.FromResult(_entries.FirstOrDefault(e => string.Equals(e.AppKey, appKey, StringComparison.OrdinalIgnoreCase) && string.Equals(e.Environment, environment, StringComparison.OrdinalIgnoreCase)));
        }
    }
}
