/*
 * Stores achievement definitions and each player's progress in Postgres. Definitions are written
 * whole under their short code and read back through ReadAsync, which maps rows with
 * AchievementRows. Progress changes only through UpdateProgressAsync, which locks, reads, asks the
 * caller's delegate for the next state and writes it, all in one transaction. That order matters:
 * a read ahead of the lock could hand the delegate a state another node is about to replace.
 */
using Npgsql;
using Quillmark.Server.Achievements;

namespace Quillmark.Server.Storage;

internal sealed class PostgresAchievementStore(PostgresDatabase database) : IAchievementStore
{
    /// <summary>
    /// An existing short code gets every column replaced, so a null icon or data erases the stored
    /// one and callers must pass the complete definition. The position column is not set here, so
    /// an updated achievement keeps its place in ListDefinitionsAsync.
    /// </summary>
    public Task UpsertDefinitionAsync(AchievementDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return database.WriteAsync((connection, transaction) => connection.Command(
                """
                INSERT INTO achievements (short_code, name, display_message, hidden, unlock_value, icon, data)
                VALUES (@code, @name, @message, @hidden, @unlock, @icon, @data)
                ON CONFLICT (short_code) DO UPDATE SET
                    name = excluded.name, display_message = excluded.display_message, hidden = excluded.hidden,
                    unlock_value = excluded.unlock_value, icon = excluded.icon, data = excluded.data;
                """, transaction)
            .With("@code", definition.ShortCode)
            .With("@name", definition.Name)
            .With("@message", definition.DisplayMessage)
            .With("@hidden", definition.Hidden)
            .With("@unlock", definition.UnlockValue)
            .WithBytes("@icon", definition.Icon)
            .WithText("@data", definition.Data)
            .RunAsync());
    }

    public Task<IReadOnlyList<AchievementDefinition>> ListDefinitionsAsync() =>
        database.ReadAsync<IReadOnlyList<AchievementDefinition>>(async connection =>
        {
            await using var command = connection.Command($"SELECT {AchievementRows.Columns} FROM achievements ORDER BY position;");
            return await ReadAsync(command).ConfigureAwait(false);
        });

    /// <summary>
    /// The short code is the upsert's conflict key, so at most one row matches; null means there is
    /// none.
    /// </summary>
    public Task<AchievementDefinition?> FindDefinitionAsync(string shortCode) =>
        database.ReadAsync(async connection =>
        {
            await using var command = connection.Command($"SELECT {AchievementRows.Columns} FROM achievements WHERE short_code = @code;").With("@code", shortCode);
            return (await ReadAsync(command).ConfigureAwait(false)).FirstOrDefault();
        });

    /// <summary>
    /// Holds only achievements with a stored row; a missing key means no progress was ever saved
    /// for it. Keys are compared ordinally, so case matters.
    /// </summary>
    public Task<IReadOnlyDictionary<string, AchievementProgress>> ListProgressAsync(string userId) =>
        database.ReadAsync<IReadOnlyDictionary<string, AchievementProgress>>(async connection =>
        {
            await using var command = connection.Command("SELECT short_code, state, previous_state, value FROM user_achievements WHERE user_id = @user;")
                .With("@user", userId);
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            var result = new Dictionary<string, AchievementProgress>(StringComparer.Ordinal);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                // Column 0 is the short code, so the three progress columns start at 1; the query
                // in UpdateProgressAsync has no code column and starts at 0.
                result[reader.GetString(0)] = AchievementRows.ReadProgress(reader, 1);
            }

            return result;
        });

    /// <summary>
    /// The delegate gets null when the player has no row yet, and its result is stored and
    /// returned. It runs with the lock held until the transaction ends, so it should be quick and
    /// must not wait for another update of the same pair, which would itself wait for this lock. If
    /// it throws, the upsert is never reached.
    /// </summary>
    public Task<AchievementProgress> UpdateProgressAsync(string userId, string shortCode, Func<AchievementProgress?, AchievementProgress> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        return database.WriteAsync(async (connection, transaction) =>
        {
            // Two nodes may change one player's progress at once, before any row exists to lock; the advisory
            // lock on the pair makes the read, the change and the write one step across the cluster.
            await connection.Command("SELECT pg_advisory_xact_lock(hashtextextended(@user || E'\\n' || @code, 0));", transaction)
                .With("@user", userId)
                .With("@code", shortCode)
                .RunAsync().ConfigureAwait(false);
            AchievementProgress? current = null;
            // Reader and command are disposed before the upsert because an Npgsql connection
            // cannot run another command while a reader is open on it.
            await using (var read = connection.Command("SELECT state, previous_state, value FROM user_achievements WHERE user_id = @user AND short_code = @code;", transaction)
                .With("@user", userId)
                .With("@code", shortCode))
            await using (var reader = await read.ExecuteReaderAsync().ConfigureAwait(false))
            {
                if (await reader.ReadAsync().ConfigureAwait(false))
                {
                    current = AchievementRows.ReadProgress(reader, 0);
                }
            }

            // The result is written even if it equals the current state, so updated_at moves with
            // every call.
            var next = change(current);
            await connection.Command(
                    """
                    INSERT INTO user_achievements (user_id, short_code, state, previous_state, value, updated_at)
                    VALUES (@user, @code, @state, @previous, @value, @at)
                    ON CONFLICT (user_id, short_code) DO UPDATE SET
                        state = excluded.state, previous_state = excluded.previous_state, value = excluded.value, updated_at = excluded.updated_at;
                    """, transaction)
                .With("@user", userId)
                .With("@code", shortCode)
                .With("@state", (int)next.State)
                .With("@previous", (int)next.PreviousState)
                .With("@value", next.Value)
                .With("@at", DateTimeOffset.UtcNow.ToStored())
                .RunAsync().ConfigureAwait(false);
            return next;
        });
    }

    /// <summary>
    /// Reads all rows into a list before returning, so nothing depends on the reader or connection
    /// afterwards; no rows give an empty list.
    /// </summary>
    private static async Task<List<AchievementDefinition>> ReadAsync(NpgsqlCommand command)
    {
        var result = new List<AchievementDefinition>();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            result.Add(AchievementRows.ReadDefinition(reader));
        }

        return result;
    }
}
