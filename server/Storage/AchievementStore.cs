/*
 * Stores achievement definitions and each user's progress on them, using SQL that runs through the
 * shared database object. Definitions are keyed by short code, progress by user and short code
 * together, and the two tables are written independently here. Reads go through ReadAsync. Writes
 * go through WriteAsync, which supplies the transaction that each statement must be given.
 * Progress changes by reading the current row, letting the caller's function decide and storing
 * its answer, all in one transaction.
 */
using Quillmark.Server.Achievements;

namespace Quillmark.Server.Storage;

internal sealed class AchievementStore(SqlDatabase database) : IAchievementStore
{
    /// <summary>
    /// Built once per store, because the ORDER BY text comes from the database object and does not
    /// change between calls.
    /// </summary>
    private readonly string _list = $"SELECT {AchievementRows.Columns} FROM achievements ORDER BY {database.AchievementOrder};";

    /// <summary>
    /// Inserts the definition, or overwrites every column but the key when the short code exists.
    /// Rows in user_achievements are not touched, so progress outlives an edited definition.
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

    /// <summary>
    /// The lambda awaits the list instead of returning the task, because a task of a List does not
    /// convert to a task of an IReadOnlyList.
    /// </summary>
    public Task<IReadOnlyList<AchievementDefinition>> ListDefinitionsAsync() =>
        database.ReadAsync<IReadOnlyList<AchievementDefinition>>(async connection =>
            await connection.Command(_list).ListAsync(AchievementRows.ReadDefinition).ConfigureAwait(false));

    public Task<AchievementDefinition?> FindDefinitionAsync(string shortCode) =>
        database.ReadAsync(connection => connection.Command($"SELECT {AchievementRows.Columns} FROM achievements WHERE short_code = @code;")
            .With("@code", shortCode)
            .FirstAsync(AchievementRows.ReadDefinition));

    public Task<IReadOnlyDictionary<string, AchievementProgress>> ListProgressAsync(string userId) =>
        database.ReadAsync<IReadOnlyDictionary<string, AchievementProgress>>(async connection =>
        {
            // The short code takes column 0, so the progress columns start at 1.
            // UpdateProgressAsync selects no code and starts at 0; changing either column list
            // means changing its offset.
            var rows = await connection.Command("SELECT short_code, state, previous_state, value FROM user_achievements WHERE user_id = @user;")
                .With("@user", userId)
                .ListAsync(reader => (Code: reader.GetString(0), Progress: AchievementRows.ReadProgress(reader, 1))).ConfigureAwait(false);
            // Ordinal comparison keeps codes that differ only in case as separate keys. A user
            // without rows gets an empty dictionary, not null.
            var result = new Dictionary<string, AchievementProgress>(rows.Count, StringComparer.Ordinal);
            foreach (var (code, progress) in rows)
            {
                result[code] = progress;
            }

            return result;
        });

    /// <summary>
    /// Hands the stored progress to the change function, or null when the user has none yet, and
    /// returns what was written.
    /// </summary>
    public Task<AchievementProgress> UpdateProgressAsync(string userId, string shortCode, Func<AchievementProgress?, AchievementProgress> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        return database.WriteAsync(async (connection, transaction) =>
        {
            // Before any row exists there is nothing to lock: where writers run side by side, the pair is locked instead.
            if (database.PairLockSql is { } pairLock)
            {
                await connection.Command(pairLock, transaction)
                    .With("@first", userId)
                    .With("@second", shortCode)
                    .RunAsync().ConfigureAwait(false);
            }

            var current = await connection.Command("SELECT state, previous_state, value FROM user_achievements WHERE user_id = @user AND short_code = @code;", transaction)
                .With("@user", userId)
                .With("@code", shortCode)
                .FirstAsync(reader => AchievementRows.ReadProgress(reader, 0)).ConfigureAwait(false);
            // Runs between the read and the write, with the transaction open, so it should be
            // quick. If it throws, the upsert below is not reached.
            var next = change(current);
            // Stores the function's answer whole: previous_state is whatever it returned, not a
            // value worked out here from the old row.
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
}
