/*
 * Opens the operators' tables on SQLite or PostgreSQL and runs all their statements. OpenAsync is
 * the only way to get a store, and it returns one only after the schema is in place. Writes go
 * through RunAsync, which gives the number of rows changed, and reads through QueryAsync, which
 * gives a list. Each call opens a connection of its own, so nothing spans two calls as one
 * transaction. Times are stored as Unix milliseconds, and operators are found by their folded
 * name.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmark.Server.Accounts;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Operator;

/// <summary>
/// What the operators' own work keeps in the backend's database: operator accounts, the audit trail and the holds
/// on player accounts. Its tables are its own and are created when it opens; the statements are plain SQL that
/// SQLite and PostgreSQL read alike, with every value a parameter. It reads the accounts and documents tables
/// only to list them for the console.
/// </summary>
public sealed class OperatorStore : IAccountHolds, IDisposable
{
    /// <summary>
    /// Runs on every open, which IF NOT EXISTS makes repeatable. It does not alter a table that is
    /// already there, so a new column needs a statement of its own. A row in account_holds is
    /// itself the hold: there is no flag, and lifting the hold deletes the row.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS operator_accounts (
            name_key TEXT NOT NULL PRIMARY KEY,
            name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            password_salt TEXT NOT NULL,
            password_iterations BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS operator_audit (
            id TEXT NOT NULL PRIMARY KEY,
            at BIGINT NOT NULL,
            operator_name TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            detail TEXT,
            node TEXT);
        CREATE INDEX IF NOT EXISTS operator_audit_by_time ON operator_audit(at);
        CREATE TABLE IF NOT EXISTS account_holds (
            account_id TEXT NOT NULL PRIMARY KEY,
            disabled_at BIGINT NOT NULL,
            disabled_by TEXT NOT NULL);
        """;

    /// <summary>
    /// Gives a new, still closed connection on each call; RunAsync and QueryAsync open and dispose
    /// it.
    /// </summary>
    private readonly Func<DbConnection> _open;
    /// <summary>
    /// The PostgreSQL data source with its pool, owned by this store; null on SQLite.
    /// </summary>
    private readonly IDisposable? _source;

    private OperatorStore(Func<DbConnection> open, IDisposable? source)
    {
        _open = open;
        _source = source;
    }

    /// <summary>
    /// Any provider other than PostgreSQL is treated as SQLite. The caller owns the returned store
    /// and must dispose it.
    /// </summary>
    public static async Task<OperatorStore> OpenAsync(ServerConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        OperatorStore store;
        if (configuration.Storage.Provider == StorageOptions.Postgres)
        {
            store = OnPostgres(configuration.Storage.ConnectionString);
        }
        else
        {
            // The file is created if it is missing. A statement that meets a lock, such as one
            // held by a running server while a command is used, is retried for up to 30 seconds
            // before it fails.
            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = configuration.ResolvePath(configuration.Storage.DatabasePath),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            // Each call builds a new connection object; pooling keeps the underlying handles for
            // reuse.
            store = new OperatorStore(() => new SqliteConnection(connectionString), null);
        }

        // If the schema cannot be created the caller never receives the store, so it has to be
        // disposed here or the PostgreSQL pool would stay open.
        try
        {
            await store.RunAsync(Schema, _ => { }).ConfigureAwait(false);
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    // A method of its own, so a node on SQLite never loads Npgsql (1.5 MB resident).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static OperatorStore OnPostgres(string? connectionString)
    {
        // A pool of its own, kept small: operators are few and their calls rare.
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 4 };
        // The pool size set on the builder replaces any given in the configured connection string.
        var source = NpgsqlDataSource.Create(builder);
        return new OperatorStore(source.CreateConnection, source);
    }

    /// <summary>
    /// True if the row was inserted, false if the folded name is taken. The primary key decides
    /// this within one statement, so of two simultaneous attempts with the same key just one
    /// succeeds.
    /// </summary>
    public async Task<bool> TryAddOperatorAsync(string name, PasswordHash password, DateTimeOffset now) =>
        await RunAsync(
            """
            INSERT INTO operator_accounts (name_key, name, password_hash, password_salt, password_iterations, created_at)
            VALUES (@key, @name, @hash, @salt, @iterations, @at) ON CONFLICT (name_key) DO NOTHING;
            """,
            command => command.With("@key", AccountKeys.Fold(name)).With("@name", name).With("@hash", Convert.ToBase64String(password.Hash))
                .With("@salt", Convert.ToBase64String(password.Salt)).With("@iterations", (long)password.Iterations).With("@at", now.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1;

    /// <summary>
    /// False when no operator has that folded name. Hash, salt and iteration count change together,
    /// as a hash can only be verified with the values it was made with.
    /// </summary>
    public async Task<bool> SetOperatorPasswordAsync(string name, PasswordHash password) =>
        await RunAsync(
            "UPDATE operator_accounts SET password_hash = @hash, password_salt = @salt, password_iterations = @iterations WHERE name_key = @key;",
            command => command.With("@key", AccountKeys.Fold(name)).With("@hash", Convert.ToBase64String(password.Hash))
                .With("@salt", Convert.ToBase64String(password.Salt)).With("@iterations", (long)password.Iterations)).ConfigureAwait(false) == 1;

    /// <summary>
    /// The key is the primary key, so there is one row or none, and none gives null. The name
    /// returned is the spelling given at creation.
    /// </summary>
    public async Task<(string Name, PasswordHash Password)?> FindOperatorAsync(string name)
    {
        // The iteration count is stored as a 64-bit number; the checked cast throws on one too
        // large for an int instead of wrapping to a wrong count.
        var rows = await QueryAsync(
            "SELECT name, password_hash, password_salt, password_iterations FROM operator_accounts WHERE name_key = @key;",
            command => command.With("@key", AccountKeys.Fold(name)),
            reader => (reader.GetString(0), new PasswordHash(Convert.FromBase64String(reader.GetString(1)), Convert.FromBase64String(reader.GetString(2)), checked((int)reader.GetInt64(3))))).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// The random id only keeps rows apart and breaks ties between equal times when listing; it
    /// says nothing about order. A null detail is stored as NULL.
    /// </summary>
    public async Task AppendAuditAsync(AuditEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        await RunAsync(
            "INSERT INTO operator_audit (id, at, operator_name, action, target, detail, node) VALUES (@id, @at, @operator, @action, @target, @detail, @node);",
            command => command.With("@id", Guid.NewGuid().ToString("N")).With("@at", entry.At.ToUnixTimeMilliseconds()).With("@operator", entry.Operator)
                .With("@action", entry.Action).With("@target", entry.Target).With("@detail", entry.Detail).With("@node", entry.Node)).ConfigureAwait(false);
    }

    /// <summary>The latest entries, newest first.</summary>
    public Task<IReadOnlyList<AuditEntry>> ListAuditAsync(int count) =>
        QueryAsync(
            "SELECT at, operator_name, action, target, detail, node FROM operator_audit ORDER BY at DESC, id DESC LIMIT @count;",
            command => command.With("@count", (long)count),
            reader => new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5)));

    /// <summary>
    /// Only the existence of a row counts, so the reader's content is ignored.
    /// </summary>
    public async Task<bool> IsDisabledAsync(string accountId) =>
        (await QueryAsync("SELECT 1 FROM account_holds WHERE account_id = @id;", command => command.With("@id", accountId), _ => true).ConfigureAwait(false)).Count > 0;

    /// <summary>
    /// Null means the account is not disabled.
    /// </summary>
    public async Task<AccountHold?> FindHoldAsync(string accountId)
    {
        var rows = await QueryAsync(
            "SELECT disabled_at, disabled_by FROM account_holds WHERE account_id = @id;",
            command => command.With("@id", accountId),
            reader => new AccountHold(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetString(1))).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Both directions can be repeated without error: disabling twice keeps one row, and lifting a
    /// hold that is not there deletes nothing.
    /// </summary>
    public async Task SetDisabledAsync(string accountId, bool disabled, string byOperator, DateTimeOffset now)
    {
        if (disabled)
        {
            // The first hold wins. If one operator disables an account at 100 and another at 200,
            // the row keeps 100 and the first name, and ListDisabledSinceAsync asked from 150 does
            // not return it.
            await RunAsync(
                "INSERT INTO account_holds (account_id, disabled_at, disabled_by) VALUES (@id, @at, @by) ON CONFLICT (account_id) DO NOTHING;",
                command => command.With("@id", accountId).With("@at", now.ToUnixTimeMilliseconds()).With("@by", byOperator)).ConfigureAwait(false);
        }
        else
        {
            // Deleting the row also removes who disabled the account and when; this table keeps no
            // history.
            await RunAsync("DELETE FROM account_holds WHERE account_id = @id;", command => command.With("@id", accountId)).ConfigureAwait(false);
        }
    }

    /// <summary>Accounts disabled from <paramref name="since"/> on, by any node.</summary>
    public Task<IReadOnlyList<string>> ListDisabledSinceAsync(DateTimeOffset since) =>
        QueryAsync(
            "SELECT account_id FROM account_holds WHERE disabled_at >= @since;",
            command => command.With("@since", since.ToUnixTimeMilliseconds()),
            reader => reader.GetString(0));

    /// <summary>Accounts whose id is <paramref name="text"/>, or whose user name, display name or e-mail starts with it, oldest first.</summary>
    public Task<IReadOnlyList<AccountListing>> SearchAccountsAsync(string text, int limit)
    {
        // The percent sign is added after escaping, so it is the only wildcard. Typing 50%_ gives
        // the pattern 50\%\_% and finds only names that really start with those four characters.
        var prefix = EscapeLike(AccountKeys.Fold(text)) + "%";
        // The id is compared with the text as typed, the other columns with the folded prefix. The
        // left join keeps accounts without a hold, whose disabled_at is then null.
        return QueryAsync(
            """
            SELECT a.id, a.user_name, a.email, a.display_name, a.created_at, h.disabled_at
            FROM accounts a LEFT JOIN account_holds h ON h.account_id = a.id
            WHERE a.id = @id OR a.user_name_key LIKE @prefix ESCAPE '\' OR a.email_key LIKE @prefix ESCAPE '\' OR UPPER(a.display_name) LIKE @prefix ESCAPE '\'
            ORDER BY a.created_at, a.id LIMIT @limit;
            """,
            command => command.With("@id", text).With("@prefix", prefix).With("@limit", (long)limit),
            ReadListing);
    }

    /// <summary>
    /// Selects the same columns in the same order as SearchAccountsAsync, because ReadListing reads
    /// them by position. Null means there is no such account.
    /// </summary>
    public async Task<AccountListing?> FindAccountAsync(string accountId)
    {
        var rows = await QueryAsync(
            """
            SELECT a.id, a.user_name, a.email, a.display_name, a.created_at, h.disabled_at
            FROM accounts a LEFT JOIN account_holds h ON h.account_id = a.id WHERE a.id = @id;
            """,
            command => command.With("@id", accountId),
            ReadListing).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// COUNT returns exactly one row even for an empty table, so index 0 exists.
    /// </summary>
    public async Task<long> CountAccountsAsync() =>
        (await QueryAsync("SELECT COUNT(*) FROM accounts;", _ => { }, reader => reader.GetInt64(0)).ConfigureAwait(false))[0];

    /// <summary>Every document's name, version and last change, the collections in order; the content is read through the document service.</summary>
    public Task<IReadOnlyList<DocumentListing>> ListDocumentsAsync(string? updatedById = null) =>
        QueryAsync(
            "SELECT collection, reference, version, updated_at, updated_by_name FROM documents"
                + (updatedById is null ? "" : " WHERE updated_by_id = @by OR created_by_id = @by") + " ORDER BY collection, reference;",
            command => command.With("@by", updatedById ?? ""),
            reader => new DocumentListing(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
                reader.IsDBNull(4) ? null : reader.GetString(4)));

    /// <summary>
    /// Closes the PostgreSQL pool; on SQLite there is no source and nothing happens.
    /// </summary>
    public void Dispose() => _source?.Dispose();

    /// <summary>
    /// Tied to the column order of both account queries; change all three together. User name,
    /// e-mail and hold time may be null, while the other columns are read as always present.
    /// </summary>
    private static AccountListing ReadListing(DbDataReader reader) => new(
        reader.GetString(0),
        reader.IsDBNull(1) ? null : reader.GetString(1),
        reader.IsDBNull(2) ? null : reader.GetString(2),
        reader.GetString(3),
        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)),
        reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)));

    /// <summary>
    /// The backslash must be replaced first. Done last, it would double the ones just added: _
    /// would become \\_, an escaped backslash followed by a live wildcard.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);

    /// <summary>
    /// Returns the number of rows affected, which the operator methods compare with 1 to tell
    /// success from no match.
    /// </summary>
    private async Task<int> RunAsync(string sql, Action<DbCommand> bind)
    {
        // Command and connection are disposed in reverse order on every way out, also when the
        // statement throws, which returns the connection to its pool.
        await using var connection = _open();
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        bind(command);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Reads all rows into memory before the connection is released, so large results need a LIMIT
    /// in the SQL. The read function is called once per row and must take its values at once, as
    /// the reader then moves on. No match gives an empty list, not null.
    /// </summary>
    private async Task<IReadOnlyList<T>> QueryAsync<T>(string sql, Action<DbCommand> bind, Func<DbDataReader, T> read)
    {
        await using var connection = _open();
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        bind(command);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
