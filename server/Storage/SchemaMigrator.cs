/*
 * Creates or upgrades the schema of a SQLite file from a list of SQL steps. Migrate uses one
 * connection throughout: it makes sure schema_version exists, reads the version once through
 * CurrentVersion, refuses a file that is too new, then runs the missing steps in a loop. Unlike
 * the PostgreSQL migrator it takes no lock between nodes and does not read the version again after
 * a step. SqliteBackendStore.Open calls it before it builds the stores, which rely on these
 * tables.
 */
using Microsoft.Data.Sqlite;

namespace Quillmark.Server.Storage;

/// <summary>Brings the file up to the newest schema; each step runs once, in order, in its own transaction, and is recorded in schema_version.</summary>
public static class SchemaMigrator
{
    /// <summary>
    /// The step at index n brings the file from version n to n + 1, so new steps belong at the end
    /// and recorded ones must keep their place and content. SQLite has no boolean or timestamp
    /// column type, so flags such as hidden are integers and times are whole numbers from ToStored.
    /// The achievements table keeps its implicit rowid, which the achievement store sorts by;
    /// WITHOUT ROWID, as on scores, would break that query.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE applications (
            app_key TEXT NOT NULL,
            environment TEXT NOT NULL,
            address TEXT,
            PRIMARY KEY (app_key, environment));

        CREATE TABLE accounts (
            id TEXT NOT NULL PRIMARY KEY,
            user_name TEXT,
            user_name_key TEXT UNIQUE,
            email TEXT,
            email_key TEXT UNIQUE,
            device_id TEXT UNIQUE,
            display_name TEXT NOT NULL,
            roles TEXT NOT NULL,
            password_hash BLOB,
            password_salt BLOB,
            password_iterations INTEGER,
            created_at INTEGER NOT NULL);

        CREATE TABLE remember_tokens (
            token_hash BLOB NOT NULL PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL);
        CREATE INDEX remember_tokens_by_account ON remember_tokens(account_id);

        CREATE TABLE password_resets (
            account_id TEXT NOT NULL PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            token_hash BLOB NOT NULL,
            expires_at INTEGER NOT NULL);

        CREATE TABLE leaderboards (
            short_code TEXT NOT NULL PRIMARY KEY,
            name TEXT NOT NULL,
            description TEXT NOT NULL,
            reset_type INTEGER NOT NULL,
            mode INTEGER NOT NULL,
            ranking_type INTEGER NOT NULL,
            data TEXT,
            current_version INTEGER NOT NULL,
            first_available_version INTEGER NOT NULL,
            version_started_at INTEGER NOT NULL);

        CREATE TABLE scores (
            short_code TEXT NOT NULL REFERENCES leaderboards(short_code),
            version INTEGER NOT NULL,
            user_id TEXT NOT NULL,
            score_id TEXT NOT NULL,
            user_name TEXT,
            value REAL NOT NULL,
            data TEXT,
            inserted_at INTEGER NOT NULL,
            sequence INTEGER NOT NULL,
            PRIMARY KEY (short_code, version, user_id)) WITHOUT ROWID;
        CREATE INDEX scores_by_value ON scores(short_code, version, value);

        CREATE TABLE achievements (
            short_code TEXT NOT NULL PRIMARY KEY,
            name TEXT NOT NULL,
            display_message TEXT NOT NULL,
            hidden INTEGER NOT NULL,
            unlock_value INTEGER NOT NULL,
            icon BLOB,
            data TEXT);

        CREATE TABLE user_achievements (
            user_id TEXT NOT NULL,
            short_code TEXT NOT NULL REFERENCES achievements(short_code),
            state INTEGER NOT NULL,
            previous_state INTEGER NOT NULL,
            value INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (user_id, short_code));

        CREATE TABLE documents (
            collection TEXT NOT NULL,
            reference TEXT NOT NULL,
            data TEXT NOT NULL,
            version INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            created_by_id TEXT,
            created_by_name TEXT,
            updated_by_id TEXT,
            updated_by_name TEXT,
            PRIMARY KEY (collection, reference));
        """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>Returns the schema version the file had before; a file newer than this server is refused rather than damaged.</summary>
    public static int Migrate(SqliteDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        using var connection = database.Open();
        // Runs outside the step transactions and changes nothing when the table exists; the
        // version query below would fail on a new file without it.
        using (var create = connection.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at INTEGER NOT NULL);"))
        {
            create.ExecuteNonQuery();
        }

        var current = CurrentVersion(connection);
        SchemaVersions.EnsureSupported(current, LatestVersion);

        // Here version is the number being reached, one more than the index of its step. A new
        // file has current 0, so the loop starts at 1, runs Steps[0] and records 1; a file already
        // at LatestVersion skips the loop.
        for (var version = current + 1; version <= LatestVersion; version++)
        {
            // SQLite rolls back table creation like other changes, so if the step or its record
            // throws, disposing the uncommitted transaction undoes both and the next start tries
            // the same step again.
            using var transaction = connection.BeginTransaction();
            using (var step = connection.Command(Steps[version - 1], transaction))
            {
                step.ExecuteNonQuery();
            }

            using (var record = connection.Command("INSERT INTO schema_version (version, applied_at) VALUES (@version, @at);", transaction))
            {
                record.With("@version", version).With("@at", DateTimeOffset.UtcNow.ToStored()).ExecuteNonQuery();
            }

            transaction.Commit();
        }

        // Still the version read before the loop, so a new file gives 0 even though it is now at
        // LatestVersion.
        return current;
    }

    /// <summary>
    /// Needs schema_version to exist; when it has no rows, MAX is NULL and COALESCE turns it into
    /// 0.
    /// </summary>
    public static int CurrentVersion(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var query = connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_version;");
        // SQLite hands integers back as boxed long values, which a direct cast to int would
        // reject; Convert narrows them and throws if the number doesn't fit.
        return Convert.ToInt32(query.ExecuteScalar());
    }
}
