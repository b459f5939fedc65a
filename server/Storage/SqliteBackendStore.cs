/*
 * Opens a SQLite file and offers the separate stores over it as one backend. The stores share a
 * single SqliteDatabase, and so its write gate, and disposing the backend closes it for them all.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Server.Accounts;
using Quillmark.Server.Achievements;
using Quillmark.Server.Directory;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Storage;

/// <summary>All stores over one SQLite file, migrated to the current schema when opened.</summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private readonly SqliteDatabase _database;

    private SqliteBackendStore(SqliteDatabase database)
    {
        _database = database;
        Applications = new SqliteApplicationStore(database);
        Accounts = new SqliteAccountStore(database);
        Leaderboards = new SqliteLeaderboardStore(database);
        Achievements = new SqliteAchievementStore(database);
        Documents = new SqliteDocumentStore(database);
    }

    public string Path => _database.Path;

    public IApplicationStore Applications { get; }

    public IAccountStore Accounts { get; }

    public ILeaderboardStore Leaderboards { get; }

    public IAchievementStore Achievements { get; }

    public IDocumentStore Documents { get; }

    /// <summary>
    /// The SQLite schema has no nodes table, so callers must expect null here.
    /// </summary>
    public INodeStore? Nodes => null;

    public string Description => Path;

    /// <summary>
    /// The order matters: the migration creates the tables that the later steps use, and the stores
    /// are built last.
    /// </summary>
    public static SqliteBackendStore Open(string path, ILogger? logger = null)
    {
        var database = new SqliteDatabase(path, logger);
        try
        {
            SchemaMigrator.Migrate(database);
            SqliteAccountStore.HashClearDeviceIds(database);
            return new SqliteBackendStore(database);
        }
        catch
        {
            // No backend exists yet to own the database, so it is closed here, which also stops
            // its checkpoint timer.
            database.Dispose();
            throw;
        }
    }

    public void Dispose() => _database.Dispose();
}
