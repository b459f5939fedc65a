/*
 * Keeps achievement definitions and the progress of users on them in SQLite. Reads run on
 * connections of their own through ReadAsync, while changes go through WriteAsync, one transaction
 * at a time. AchievementRows turns rows into objects, so the column order of the queries here has
 * to match what it reads. Progress changes are made by a caller's function between a read and a
 * write in the same transaction.
 */
using Quillmark.Server.Achievements;

namespace Quillmark.Server.Storage;

internal sealed class SqliteAchievementStore(SqliteDatabase database) : IAchievementStore
{
    public Task UpsertDefinitionAsync(AchievementDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // The conflict branch updates the row in place, so an edited definition keeps its rowid,
        // and with it its place in the list, and the progress rows that reference it stay valid.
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
            .With("@hidden", definition.Hidden ? 1 : 0)
            .With("@unlock", definition.UnlockValue)
            .With("@icon", definition.Icon)
            .With("@data", definition.Data)
            .Run());
    }

    public Task<IReadOnlyList<AchievementDefinition>> ListDefinitionsAsync() =>
        database.ReadAsync<IReadOnlyList<AchievementDefinition>>(connection =>
        {
            // The rowid follows the order in which definitions were first inserted; without ORDER
            // BY, SQLite promises no order.
            using var command = connection.Command($"SELECT {AchievementRows.Columns} FROM achievements ORDER BY rowid;");
            return Read(command);
        });

    public Task<AchievementDefinition?> FindDefinitionAsync(string shortCode) =>
        database.ReadAsync(connection =>
        {
            using var command = connection.Command($"SELECT {AchievementRows.Columns} FROM achievements WHERE short_code = @code;").With("@code", shortCode);
            // short_code is the primary key, so the list holds one definition or none, and none
            // becomes null.
            return Read(command).FirstOrDefault();
        });

    /// <summary>
    /// An achievement the user has no row for is missing from the result, and a user without rows
    /// gets an empty dictionary.
    /// </summary>
    public Task<IReadOnlyDictionary<string, AchievementProgress>> ListProgressAsync(string userId) =>
        database.ReadAsync<IReadOnlyDictionary<string, AchievementProgress>>(connection =>
        {
            using var command = connection.Command("SELECT short_code, state, previous_state, value FROM user_achievements WHERE user_id = @user;")
                .With("@user", userId);
            using var reader = command.ExecuteReader();
            var result = new Dictionary<string, AchievementProgress>(StringComparer.Ordinal);
            while (reader.Read())
            {
                // Progress starts at column 1, after the short code. The primary key allows one
                // row per user and code, so no entry overwrites another.
                result[reader.GetString(0)] = AchievementRows.ReadProgress(reader, 1);
            }

            return result;
        });

    /// <summary>
    /// The read, the change and the write happen behind the write gate, so two updates made through
    /// this database can't both start from the same old progress. The function gets null when there
    /// is no row yet. It runs while the gate is held, so it must be quick and must not wait for
    /// another write on this database, which would never get its turn.
    /// </summary>
    public Task<AchievementProgress> UpdateProgressAsync(string userId, string shortCode, Func<AchievementProgress?, AchievementProgress> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        return database.WriteAsync((connection, transaction) =>
        {
            AchievementProgress? current = null;
            using (var read = connection.Command("SELECT state, previous_state, value FROM user_achievements WHERE user_id = @user AND short_code = @code;", transaction)
                .With("@user", userId)
                .With("@code", shortCode))
            using (var reader = read.ExecuteReader())
            {
                if (reader.Read())
                {
                    current = AchievementRows.ReadProgress(reader, 0);
                }
            }

            // An exception from the function leaves WriteAsync before the commit, so the stored
            // progress stays as it was.
            var next = change(current);
            // The foreign key makes this fail for a short code that has no definition.
            connection.Command(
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
                .Run();
            return next;
        });
    }

    private static List<AchievementDefinition> Read(Microsoft.Data.Sqlite.SqliteCommand command)
    {
        var result = new List<AchievementDefinition>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            result.Add(AchievementRows.ReadDefinition(reader));
        }

        return result;
    }
}
