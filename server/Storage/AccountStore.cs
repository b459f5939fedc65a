/*
 * Keeps accounts, their remember tokens and their password reset tickets in the database. Lookups
 * of accounts by one column share a single query, and every change goes through the database's
 * write call with a transaction. The store holds no state of its own, and it expects tokens to
 * arrive already hashed. Calls that must find a row report it by comparing the affected row count
 * with 1. Erasing an account spans several tables and does so in one transaction, in a fixed
 * order. Clear device ids have to be hashed before lookups by device id can find their accounts.
 */
using System.Data.Common;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Storage;

internal sealed class AccountStore(SqlDatabase database) : IAccountStore
{
    /// <summary>Files written before device ids were hashed still hold some in the clear; they are hashed at open.</summary>
    public static async Task HashClearDeviceIdsAsync(SqlDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        // The prefix tells hashed ids from clear ones, so a second run skips what the first
        // converted. This relies on DeviceKey giving values that start with "sha256:"; otherwise
        // ids would be hashed again at each open.
        var clear = await database.ReadAsync(connection => connection
            .Command("SELECT id, device_id FROM accounts WHERE device_id IS NOT NULL AND device_id NOT LIKE 'sha256:%';")
            .ListAsync(reader => (Id: reader.GetString(0), DeviceId: reader.GetString(1)))).ConfigureAwait(false);
        if (clear.Count == 0)
        {
            return;
        }

        // All rows change in one transaction. The returned count only gives the write call a
        // result; nobody reads it.
        await database.WriteAsync(async (connection, transaction) =>
        {
            foreach (var (id, deviceId) in clear)
            {
                await connection.Command("UPDATE accounts SET device_id = @key WHERE id = @id;", transaction)
                    .With("@key", SecretTokens.DeviceKey(deviceId))
                    .With("@id", id)
                    .RunAsync().ConfigureAwait(false);
            }

            return clear.Count;
        }).ConfigureAwait(false);
    }

    public Task<AccountRecord?> FindByIdAsync(string accountId) => FindOneAsync("a.id = @value", accountId);

    /// <summary>
    /// Folds the name before comparing, because the key column is what is searched, not the name as
    /// typed. TryCreateAsync stores the record's key unchanged, so whoever builds the record must
    /// fold it the same way.
    /// </summary>
    public Task<AccountRecord?> FindByUserNameAsync(string userName) => FindOneAsync("a.user_name_key = @value", AccountKeys.Fold(userName));

    public Task<AccountRecord?> FindByEmailAsync(string email) => FindOneAsync("a.email_key = @value", AccountKeys.Fold(email));

    /// <summary>
    /// Compares the value as given, without hashing it, so the caller must pass the stored form
    /// that SecretTokens.DeviceKey makes, not the clear id.
    /// </summary>
    public Task<AccountRecord?> FindByDeviceIdAsync(string deviceId) => FindOneAsync("a.device_id = @value", deviceId);

    /// <summary>
    /// Leaves the check for duplicates to the database's unique constraints instead of looking
    /// first, so two simultaneous requests for one name can't both succeed.
    /// </summary>
    public async Task<bool> TryCreateAsync(AccountRecord account)
    {
        ArgumentNullException.ThrowIfNull(account);
        try
        {
            // Roles are stored as one text with a line break between them, for example "a" and "b"
            // as two lines, so a role name must not contain a line break. An account without a
            // password passes null for hash, salt and iterations alike.
            await database.WriteAsync((connection, transaction) => connection.Command(
                    """
                    INSERT INTO accounts (id, user_name, user_name_key, email, email_key, device_id, display_name, roles,
                                          password_hash, password_salt, password_iterations, created_at)
                    VALUES (@id, @userName, @userNameKey, @email, @emailKey, @deviceId, @displayName, @roles,
                            @hash, @salt, @iterations, @createdAt);
                    """, transaction)
                .With("@id", account.Id)
                .With("@userName", account.UserName)
                .With("@userNameKey", account.UserNameKey)
                .With("@email", account.Email)
                .With("@emailKey", account.EmailKey)
                .With("@deviceId", account.DeviceId)
                .With("@displayName", account.DisplayName)
                .With("@roles", string.Join('\n', account.Roles))
                .WithBytes("@hash", account.Password?.Hash)
                .WithBytes("@salt", account.Password?.Salt)
                .WithInteger("@iterations", account.Password?.Iterations)
                .With("@createdAt", account.CreatedAt.ToStored())
                .RunAsync()).ConfigureAwait(false);
            return true;
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            // False says that some unique value is taken, but not which one. Other database errors
            // don't match the filter and reach the caller.
            return false;
        }
    }

    /// <summary>
    /// True when exactly one row matched; an unknown id changes 0 rows and gives false.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string accountId, string displayName) =>
        await database.WriteAsync((connection, transaction) => connection.Command("UPDATE accounts SET display_name = @name WHERE id = @id;", transaction)
            .With("@name", displayName)
            .With("@id", accountId)
            .RunAsync()).ConfigureAwait(false) == 1;

    /// <summary>
    /// Replaces hash, salt and iteration count in one statement, since a hash can only be checked
    /// with the salt and count it was made with. Remember tokens and a pending reset are left
    /// alone; ending those takes separate calls. False means the account doesn't exist.
    /// </summary>
    public async Task<bool> SetPasswordAsync(string accountId, PasswordHash password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return await database.WriteAsync((connection, transaction) => connection.Command(
                "UPDATE accounts SET password_hash = @hash, password_salt = @salt, password_iterations = @iterations WHERE id = @id;", transaction)
            .With("@hash", password.Hash)
            .With("@salt", password.Salt)
            .With("@iterations", password.Iterations)
            .With("@id", accountId)
            .RunAsync()).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Adds a row without touching earlier ones, so one account can stay remembered in several
    /// places.
    /// </summary>
    public Task AddRememberTokenAsync(byte[] tokenHash, string accountId, DateTimeOffset createdAt) =>
        database.WriteAsync((connection, transaction) => connection.Command(
                "INSERT INTO remember_tokens (token_hash, account_id, created_at) VALUES (@hash, @account, @createdAt);", transaction)
            .With("@hash", tokenHash)
            .With("@account", accountId)
            .With("@createdAt", createdAt.ToStored())
            .RunAsync());

    /// <summary>
    /// The age limit is applied here, in the query, and is strict: with a lifetime of 30 days the
    /// caller passes now minus 30 days, and a token created at exactly that instant is no longer
    /// found. An unknown token and one that is too old both give null, and the old row stays in the
    /// table.
    /// </summary>
    public Task<AccountRecord?> FindByRememberTokenAsync(byte[] tokenHash, DateTimeOffset issuedAfter) =>
        database.ReadAsync(connection => connection.Command(
                $"SELECT {AccountRows.Columns} FROM remember_tokens t JOIN accounts a ON a.id = t.account_id WHERE t.token_hash = @hash AND t.created_at > @after;")
            .With("@hash", tokenHash)
            .With("@after", issuedAfter.ToStored())
            .FirstAsync(AccountRows.Read));

    /// <summary>
    /// True only for the call that actually removed the row, so when two callers present the same
    /// token, just one of them is told it succeeded.
    /// </summary>
    public async Task<bool> RevokeRememberTokenAsync(byte[] tokenHash) =>
        await database.WriteAsync((connection, transaction) => connection.Command("DELETE FROM remember_tokens WHERE token_hash = @hash;", transaction)
            .With("@hash", tokenHash)
            .RunAsync()).ConfigureAwait(false) == 1;

    public Task RevokeAllRememberTokensAsync(string accountId) =>
        database.WriteAsync((connection, transaction) => connection.Command("DELETE FROM remember_tokens WHERE account_id = @account;", transaction)
            .With("@account", accountId)
            .RunAsync());

    public Task SetPasswordResetAsync(PasswordResetTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        // An account has at most one ticket: a second request overwrites hash and expiry in place,
        // so the earlier token stops matching. The conflict clause needs a unique constraint on
        // account_id.
        return database.WriteAsync((connection, transaction) => connection.Command(
                """
                INSERT INTO password_resets (account_id, token_hash, expires_at) VALUES (@account, @hash, @expires)
                ON CONFLICT (account_id) DO UPDATE SET token_hash = excluded.token_hash, expires_at = excluded.expires_at;
                """, transaction)
            .With("@account", ticket.AccountId)
            .With("@hash", ticket.TokenHash)
            .With("@expires", ticket.ExpiresAt.ToStored())
            .RunAsync());
    }

    /// <summary>
    /// Returns the ticket even when it has expired; the caller has to check both the expiry and the
    /// token hash.
    /// </summary>
    public Task<PasswordResetTicket?> FindPasswordResetAsync(string accountId) =>
        database.ReadAsync(connection => connection.Command("SELECT account_id, token_hash, expires_at FROM password_resets WHERE account_id = @account;")
            .With("@account", accountId)
            .FirstAsync(reader => new PasswordResetTicket(reader.GetString(0), (byte[])reader.GetValue(1), reader.Instant(2))));

    public Task DeletePasswordResetAsync(string accountId) =>
        database.WriteAsync((connection, transaction) => connection.Command("DELETE FROM password_resets WHERE account_id = @account;", transaction)
            .With("@account", accountId)
            .RunAsync());

    /// <summary>
    /// Removes the account and what belongs to it in one transaction. Returns null when there is no
    /// such account, otherwise the number of deleted rows and the score boards it appeared on.
    /// </summary>
    public Task<AccountErasure?> EraseAsync(string accountId) =>
        database.WriteAsync<AccountErasure?>(async (connection, transaction) =>
        {
            if (await connection.Command("SELECT COUNT(*) FROM accounts WHERE id = @account;", transaction).With("@account", accountId).CountAsync().ConfigureAwait(false) == 0)
            {
                return null;
            }

            // Must run before the deletions: once the scores are gone, nothing tells which boards
            // they were on.
            var boards = await connection.Command("SELECT DISTINCT short_code, version FROM scores WHERE user_id = @account;", transaction)
                .With("@account", accountId)
                .ListAsync(reader => (reader.GetString(0), reader.GetInt32(1))).ConfigureAwait(false);
            // Counts deleted rows, the account's own included: two remember tokens, one score and
            // the account make 4. Documents that are merely edited below aren't counted.
            var rows = 0;
            foreach (var sql in ErasedRows)
            {
                rows += await connection.Command(sql, transaction).With("@account", accountId).RunAsync().ConfigureAwait(false);
            }

            // Documents it only edited stay (they are someone else's); they no longer name it.
            await connection.Command("UPDATE documents SET updated_by_id = NULL, updated_by_name = NULL WHERE updated_by_id = @account;", transaction)
                .With("@account", accountId)
                .RunAsync().ConfigureAwait(false);
            return new AccountErasure(rows, boards);
        });

    // Every row that belongs to the account; the account's own row goes last, after the rows that point at it.
    private static readonly string[] ErasedRows =
    [
        "DELETE FROM remember_tokens WHERE account_id = @account;",
        "DELETE FROM password_resets WHERE account_id = @account;",
        "DELETE FROM scores WHERE user_id = @account;",
        "DELETE FROM user_achievements WHERE user_id = @account;",
        "DELETE FROM documents WHERE created_by_id = @account;",
        // An operator's hold on the account (the operator store makes the table when the services open).
        "DELETE FROM account_holds WHERE account_id = @account;",
        "DELETE FROM accounts WHERE id = @account;",
    ];

    private Task<AccountRecord?> FindOneAsync(string condition, string value) =>
        database.ReadAsync(connection => connection.Command($"SELECT {AccountRows.Columns} FROM accounts a WHERE {condition};")
            .With("@value", value)
            .FirstAsync(AccountRows.Read));
}
