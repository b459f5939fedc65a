using Microsoft.Extensions.Logging;
using Quillmark.Server.Accounts;
using Quillmark.Server.Achievements;
using Quillmark.Server.Directory;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Storage;

/// <summary>All stores over one database, migrated to the current schema when opened.</summary>
public sealed class BackendStore : IBackendStore
{
    private readonly SqlDatabase _database;

    private BackendStore(SqlDatabase database)
    {
        _database = database;
        Applications = new ApplicationStore(database);
        Accounts = new AccountStore(database);
        Leaderboards = new LeaderboardStore(database);
        Achievements = new AchievementStore(database);
        Documents = new DocumentStore(database);
        // Only a database that several nodes share keeps the list of them.
        Nodes = database is PostgresDatabase shared ? new NodeStore(shared) : null;
    }

    public IApplicationStore Applications { get; }

    public IAccountStore Accounts { get; }

    public ILeaderboardStore Leaderboards { get; }

    public IAchievementStore Achievements { get; }

    public IDocumentStore Documents { get; }

    public INodeStore? Nodes { get; }

    public string Description => _database.Description;

    /// <summary>How long one search may run in the database before it is refused as too costly.</summary>
    public TimeSpan SearchTimeout
    {
        get => _database.SearchTimeout;
        set => _database.SearchTimeout = value;
    }

    /// <summary>One SQLite file, created when missing.</summary>
    public static Task<BackendStore> OpenSqliteAsync(string path, ILogger? logger = null) =>
        OpenAsync(new SqliteDatabase(path, logger), AccountStore.HashClearDeviceIdsAsync);

    /// <summary>A PostgreSQL database that several server nodes may share.</summary>
    public static Task<BackendStore> OpenPostgresAsync(string connectionString, ILogger? logger = null) =>
        OpenAsync(new PostgresDatabase(connectionString, logger), null);

    private static async Task<BackendStore> OpenAsync(SqlDatabase database, Func<SqlDatabase, Task>? upgradeData)
    {
        try
        {
            await SchemaMigrator.MigrateAsync(database).ConfigureAwait(false);
            if (upgradeData is not null)
            {
                await upgradeData(database).ConfigureAwait(false);
            }

            return new BackendStore(database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public void Dispose() => _database.Dispose();
}
