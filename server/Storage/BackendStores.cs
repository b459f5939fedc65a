/*
 * Turns the server configuration into an open, migrated store, choosing the engine by provider
 * name and then applying the search time limit.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Storage;

/// <summary>Opens the store the configuration names.</summary>
public static class BackendStores
{
    public static async Task<IBackendStore> OpenAsync(ServerConfiguration configuration, ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // Any provider value other than the Postgres one opens SQLite. The connection string must
        // be set for Postgres, while the SQLite path is resolved through the configuration first.
        var store = configuration.Storage.Provider == StorageOptions.Postgres
            ? await BackendStore.OpenPostgresAsync(configuration.Storage.ConnectionString!, loggerFactory?.CreateLogger<PostgresDatabase>()).ConfigureAwait(false)
            : await BackendStore.OpenSqliteAsync(configuration.ResolvePath(configuration.Storage.DatabasePath), loggerFactory?.CreateLogger<SqliteDatabase>()).ConfigureAwait(false);
        // Set here while the concrete type is known: IBackendStore does not expose SearchTimeout.
        store.SearchTimeout = TimeSpan.FromMilliseconds(configuration.Limits.SearchTimeoutMs);
        return store;
    }
}
