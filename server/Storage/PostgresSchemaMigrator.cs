/*
 * Creates or upgrades the PostgreSQL schema from a list of SQL steps, with schema_version telling
 * how far a database has come. MigrateAsync loops: a pass opens one transaction, takes the lock,
 * reads the version through CurrentVersionAsync, refuses one that is too new, and runs at most one
 * step. The loop ends on a pass that finds nothing left to do. The version is read afresh in each
 * pass, so steps done by another node in between are not repeated.
 */
using Npgsql;

namespace Quillmark.Server.Storage;

/// <summary>
/// Brings the database up to the newest schema; each step runs once, in order, in its own transaction, and is
/// recorded in schema_version. Nodes starting together take turns through an advisory lock, so one migrates
/// and the others find the work done.
/// </summary>
public static class PostgresSchemaMigrator
{
    // Any fixed number shared by all nodes: it names the lock, nothing else.
    private const long MigrationLock = 0x4F52_4249_5452_454B;

    /// <summary>
    /// The position in the array is the version rule: the step at index n takes a database from
    /// version n to n + 1. New steps go at the end; an edited or moved step would not run again
    /// where its number is already recorded. Within a step, a table comes before those that
    /// reference it, as accounts does before remember_tokens.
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
            password_hash BYTEA,
            password_salt BYTEA,
            password_iterations INTEGER,
            created_at BIGINT NOT NULL);

        CREATE TABLE remember_tokens (
            token_hash BYTEA NOT NULL PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL);
        CREATE INDEX remember_tokens_by_account ON remember_tokens(account_id);

        CREATE TABLE password_resets (
            account_id TEXT NOT NULL PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            token_hash BYTEA NOT NULL,
            expires_at BIGINT NOT NULL);

        -- Byte order ("C") for every text a search may sort or compare, as SQLite does, whatever the server's locale.
        CREATE TABLE leaderboards (
            short_code TEXT COLLATE "C" NOT NULL PRIMARY KEY,
            name TEXT COLLATE "C" NOT NULL,
            description TEXT COLLATE "C" NOT NULL,
            reset_type INTEGER NOT NULL,
            mode INTEGER NOT NULL,
            ranking_type INTEGER NOT NULL,
            data TEXT,
            current_version INTEGER NOT NULL,
            first_available_version INTEGER NOT NULL,
            version_started_at BIGINT NOT NULL);

        -- Orders submissions across all nodes; of two equal values the smaller number ranks higher.
        CREATE SEQUENCE score_sequence;

        CREATE TABLE scores (
            short_code TEXT COLLATE "C" NOT NULL REFERENCES leaderboards(short_code),
            version INTEGER NOT NULL,
            user_id TEXT COLLATE "C" NOT NULL,
            score_id UUID NOT NULL,
            user_name TEXT,
            value DOUBLE PRECISION NOT NULL,
            data TEXT,
            inserted_at BIGINT NOT NULL,
            sequence BIGINT NOT NULL,
            PRIMARY KEY (short_code, version, user_id));
        CREATE INDEX scores_by_value ON scores(short_code, version, value);
        CREATE INDEX scores_by_sequence ON scores(short_code, version, sequence);

        CREATE TABLE achievements (
            position BIGINT GENERATED ALWAYS AS IDENTITY,
            short_code TEXT NOT NULL PRIMARY KEY,
            name TEXT NOT NULL,
            display_message TEXT NOT NULL,
            hidden BOOLEAN NOT NULL,
            unlock_value INTEGER NOT NULL,
            icon BYTEA,
            data TEXT);

        CREATE TABLE user_achievements (
            user_id TEXT NOT NULL,
            short_code TEXT NOT NULL REFERENCES achievements(short_code),
            state INTEGER NOT NULL,
            previous_state INTEGER NOT NULL,
            value INTEGER NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, short_code));

        CREATE TABLE documents (
            collection TEXT NOT NULL,
            reference TEXT NOT NULL,
            data TEXT NOT NULL,
            version BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            created_by_id TEXT,
            created_by_name TEXT,
            updated_by_id TEXT,
            updated_by_name TEXT,
            PRIMARY KEY (collection, reference));

        -- The live server nodes; times come from the database's clock so the nodes' clocks never have to agree.
        CREATE TABLE nodes (
            node_id TEXT NOT NULL PRIMARY KEY,
            address TEXT NOT NULL,
            load INTEGER NOT NULL,
            started_at TIMESTAMPTZ NOT NULL,
            heartbeat_at TIMESTAMPTZ NOT NULL);
        """,
    ];

    /// <summary>
    /// Follows the array, so appending a step raises it; with one step it is 1.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>Returns the schema version the database had before; a database newer than this server is refused rather than damaged.</summary>
    public static async Task<int> MigrateAsync(PostgresDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        // -1 means that no pass has finished yet; 0 can't serve, because it is the real version of
        // an empty database.
        var before = -1;
        while (true)
        {
            // The step and its version row share this transaction, so a failing step leaves no
            // record of itself, while steps committed by earlier passes stay.
            var current = await database.WriteAsync(async (connection, transaction) =>
            {
                // The lock must come before the table is created and the version is read, or two
                // nodes could both read 0 and both run the first step. It belongs to the
                // transaction, so PostgreSQL frees it at commit or rollback and no unlock is
                // needed.
                await connection.Command("SELECT pg_advisory_xact_lock(@lock);", transaction).With("@lock", MigrationLock).RunAsync().ConfigureAwait(false);
                await connection.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL);", transaction)
                    .RunAsync().ConfigureAwait(false);
                var version = await CurrentVersionAsync(connection, transaction).ConfigureAwait(false);
                // Checked in each pass, since a newer server may have migrated further between two
                // of them.
                SchemaVersions.EnsureSupported(version, LatestVersion);

                if (version < LatestVersion)
                {
                    // The version counts the steps already done, so it is also the index of the
                    // next one: at version 0 this runs Steps[0], and the row below records 1.
                    await connection.Command(Steps[version], transaction).RunAsync().ConfigureAwait(false);
                    await connection.Command("INSERT INTO schema_version (version, applied_at) VALUES (@version, @at);", transaction)
                        .With("@version", version + 1)
                        .With("@at", DateTimeOffset.UtcNow.ToStored())
                        .RunAsync().ConfigureAwait(false);
                }

                // This is the version before the step, so the pass that runs the last step still
                // returns less than LatestVersion and one more pass follows.
                return version;
            }).ConfigureAwait(false);
            if (before < 0)
            {
                before = current;
            }

            // With an empty database and one step, the first pass returns 0 and sets before to 0,
            // the second returns 1 and ends the loop, and the result is 0.
            if (current == LatestVersion)
            {
                return before;
            }
        }
    }

    /// <summary>
    /// An empty table gives 0, because MAX over no rows is NULL and COALESCE replaces it. A missing
    /// table makes the query fail, so MigrateAsync creates it first.
    /// </summary>
    public static async Task<int> CurrentVersionAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction = null)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var value = await connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_version;", transaction).ScalarAsync().ConfigureAwait(false);
        return Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
