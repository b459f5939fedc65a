/*
 * Upgrades a database by running the entries of one ordered list of SQL scripts that its version
 * table does not yet record. MigrateAsync loops over short write transactions: each takes the
 * engine's lock if it has one, reads the recorded version through CurrentVersionAsync, and applies
 * at most one step. The loop ends when a transaction finds nothing left to do. SchemaWords,
 * supplied by the SqlDatabase, fills the engine's own column types and extras into each step's
 * text. A step's place in the list is its identity, so the order of the list is part of the stored
 * data's contract.
 */
using System.Data.Common;
using System.Globalization;

namespace Quillmark.Server.Storage;

/// <summary>
/// Brings the database up to the newest schema; each step runs once, in order, in its own transaction, and is
/// recorded in schema_version. Where the engine takes locks, servers starting together take turns, so one
/// migrates and the others find the work done.
/// </summary>
public static class SchemaMigrator
{
    // Any fixed number shared by all nodes: it names the lock, nothing else.
    private const long MigrationLock = 0x4F52_4249_5452_454B;

    // One list for both engines, so a version names the same schema on either; each spells its own words.
    private static readonly Func<SchemaWords, string>[] Steps =
    [
        words => $"""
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
                password_hash {words.Bytes},
                password_salt {words.Bytes},
                password_iterations INTEGER,
                created_at {words.Number} NOT NULL);

            CREATE TABLE remember_tokens (
                token_hash {words.Bytes} NOT NULL PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                created_at {words.Number} NOT NULL);
            CREATE INDEX remember_tokens_by_account ON remember_tokens(account_id);

            CREATE TABLE password_resets (
                account_id TEXT NOT NULL PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                token_hash {words.Bytes} NOT NULL,
                expires_at {words.Number} NOT NULL);

            CREATE TABLE leaderboards (
                short_code {words.SortedText} NOT NULL PRIMARY KEY,
                name {words.SortedText} NOT NULL,
                description {words.SortedText} NOT NULL,
                reset_type INTEGER NOT NULL,
                mode INTEGER NOT NULL,
                ranking_type INTEGER NOT NULL,
                data TEXT,
                current_version INTEGER NOT NULL,
                first_available_version INTEGER NOT NULL,
                version_started_at {words.Number} NOT NULL);

            CREATE TABLE scores (
                short_code {words.SortedText} NOT NULL REFERENCES leaderboards(short_code),
                version INTEGER NOT NULL,
                user_id {words.SortedText} NOT NULL,
                score_id {words.Uuid} NOT NULL,
                user_name TEXT,
                value {words.Real} NOT NULL,
                data TEXT,
                inserted_at {words.Number} NOT NULL,
                sequence {words.Number} NOT NULL,
                PRIMARY KEY (short_code, version, user_id)){words.ScoresOptions};
            CREATE INDEX scores_by_value ON scores(short_code, version, value);

            CREATE TABLE achievements (
            {words.AchievementPosition}    short_code TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                display_message TEXT NOT NULL,
                hidden {words.Flag} NOT NULL,
                unlock_value INTEGER NOT NULL,
                icon {words.Bytes},
                data TEXT);

            CREATE TABLE user_achievements (
                user_id TEXT NOT NULL,
                short_code TEXT NOT NULL REFERENCES achievements(short_code),
                state INTEGER NOT NULL,
                previous_state INTEGER NOT NULL,
                value INTEGER NOT NULL,
                updated_at {words.Number} NOT NULL,
                PRIMARY KEY (user_id, short_code));

            CREATE TABLE documents (
                collection TEXT NOT NULL,
                reference TEXT NOT NULL,
                data TEXT NOT NULL,
                version {words.Number} NOT NULL,
                created_at {words.Number} NOT NULL,
                updated_at {words.Number} NOT NULL,
                created_by_id TEXT,
                created_by_name TEXT,
                updated_by_id TEXT,
                updated_by_name TEXT,
                PRIMARY KEY (collection, reference));{words.Extra}
            """,
    ];

    /// <summary>
    /// Steps[n] takes a database from version n to n + 1, so the count is the newest version: one
    /// step means version 1. New steps belong at the end; one inserted earlier would shift the
    /// numbers, and databases already past that number would never run it.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>Returns the schema version the database had before; a database newer than this server is refused rather than damaged.</summary>
    public static async Task<int> MigrateAsync(SqlDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var words = database.SchemaWords;
        // -1 marks "not read yet"; a recorded version is 0 at the least, so the two can't be
        // confused.
        var before = -1;
        // One step per pass. With one step, an empty database reads 0 and applies Steps[0], then a
        // second pass reads 1 and the method returns 0. A database already at 1 takes a single
        // pass and returns 1.
        while (true)
        {
            var current = await database.WriteAsync(async (connection, transaction) =>
            {
                // The lock comes before the version is read: otherwise two servers could read the
                // same version and both run its step. It ends with the transaction, so each pass
                // takes it anew and another server may apply a step in between; the next pass then
                // simply reads the higher version.
                if (database.LockSql is { } lockSql)
                {
                    await connection.Command(lockSql, transaction).With("@lock", MigrationLock).RunAsync().ConfigureAwait(false);
                }

                // Must precede the version query, which fails without the table; on later passes
                // it changes nothing.
                await connection.Command($"CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at {words.Number} NOT NULL);", transaction).RunAsync().ConfigureAwait(false);
                var version = await CurrentVersionAsync(connection, transaction).ConfigureAwait(false);
                if (version > LatestVersion)
                {
                    // Throwing keeps WriteAsync from committing, and it happens before any step
                    // has run.
                    throw new InvalidOperationException($"Database schema version {version} is newer than this server supports ({LatestVersion}).");
                }

                if (version < LatestVersion)
                {
                    // The step and its version row share this transaction, so a step that fails is
                    // not recorded and the next start tries it again.
                    await connection.Command(Steps[version](words), transaction).RunAsync().ConfigureAwait(false);
                    await connection.Command("INSERT INTO schema_version (version, applied_at) VALUES (@version, @at);", transaction)
                        .With("@version", version + 1)
                        .With("@at", DateTimeOffset.UtcNow.ToStored())
                        .RunAsync().ConfigureAwait(false);
                }

                // The version as read before this pass's step, so a pass that applied one never
                // ends the loop itself.
                return version;
            }).ConfigureAwait(false);
            // Only the first pass sets the result; later passes read versions that already include
            // steps applied here.
            if (before < 0)
            {
                before = current;
            }

            if (current == LatestVersion)
            {
                return before;
            }
        }
    }

    /// <summary>
    /// Needs schema_version to exist. MigrateAsync passes its open transaction so the query runs
    /// inside it, after the table is created.
    /// </summary>
    public static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? transaction = null)
    {
        ArgumentNullException.ThrowIfNull(connection);
        // MAX over an empty table is NULL, which becomes 0: no step applied yet.
        var value = await connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_version;", transaction).ScalarAsync().ConfigureAwait(false);
        // Engines may return the number as different integer types (SQLite gives a 64-bit one), so
        // it is converted rather than cast.
        return Convert.ToInt32(value, CultureInfo.InvariantCulture);
    }
}

/// <summary>What the schema steps spell per engine: column types, and what only one engine adds.</summary>
internal sealed record SchemaWords(
    string Bytes,
    string Number,
    string SortedText,
    string Real,
    string Uuid,
    string Flag,
    string AchievementPosition,
    string ScoresOptions,
    string Extra);
