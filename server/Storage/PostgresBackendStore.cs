/*
 * Opens one PostgreSQL database and hands out the stores that run on it. OpenAsync is the only way
 * in, since the constructor is private: it creates the database object, migrates the schema and
 * only then builds the stores. They all share that one object, so disposing this class ends them
 * together.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Server.Accounts;
using Quillmark.Server.Achievements;
using Quillmark.Server.Directory;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Storage;

/// <summary>All stores over one PostgreSQL database that several server nodes share, migrated to the current schema when opened.</summary>
public sealed class PostgresBackendStore : IBackendStore
{
    private readonly PostgresDatabase _database;

    private PostgresBackendStore(PostgresDatabase database)
    {
        _database = database;
        Applications = new PostgresApplicationStore(database);
        Accounts = new PostgresAccountStore(database);
        Leaderboards = new PostgresLeaderboardStore(database);
        Achievements = new PostgresAchievementStore(database);
        Documents = new PostgresDocumentStore(database);
        Nodes = new PostgresNodeStore(database);
    }

    public string Description => _database.Description;

    public IApplicationStore Applications { get; }

    public IAccountStore Accounts { get; }

    public ILeaderboardStore Leaderboards { get; }

    public IAchievementStore Achievements { get; }

    public IDocumentStore Documents { get; }

    public INodeStore? Nodes { get; }

    public static async Task<PostgresBackendStore> OpenAsync(string connectionString, ILogger? logger = null)
    {
        var database = new PostgresDatabase(connectionString, logger);
        try
        {
            // Must finish before any store is handed out, because the stores' statements rely on
            // the tables and columns of the current schema.
            await PostgresSchemaMigrator.MigrateAsync(database).ConfigureAwait(false);
            return new PostgresBackendStore(database);
        }
        catch
        {
            // When migration fails no caller holds the database yet, so it is released here before
            // the exception goes on.
            database.Dispose();
            throw;
        }
    }

    public void Dispose() => _database.Dispose();
}
