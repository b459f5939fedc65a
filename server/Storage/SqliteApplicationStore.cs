/*
 * Maps an application key and environment name to an optional address in SQLite. Writing tells
 * keys apart by case, while lookup ignores case and prefers the exact spelling.
 */
using Quillmark.Server.Directory;

namespace Quillmark.Server.Storage;

internal sealed class SqliteApplicationStore(SqliteDatabase database) : IApplicationStore
{
    public Task UpsertEnvironmentAsync(ApplicationEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // The conflict test is case-sensitive, so "Game" and "game" become two rows. An empty
        // address is stored as NULL.
        return database.WriteAsync((connection, transaction) => connection.Command(
                """
                INSERT INTO applications (app_key, environment, address) VALUES (@key, @environment, @address)
                ON CONFLICT (app_key, environment) DO UPDATE SET address = excluded.address;
                """, transaction)
            .With("@key", environment.AppKey)
            .With("@environment", environment.Environment)
            .With("@address", string.IsNullOrEmpty(environment.Address) ? null : environment.Address)
            .Run());
    }

    public Task<ApplicationEnvironment?> FindEnvironmentAsync(string appKey, string environment) =>
        database.ReadAsync(connection =>
        {
            // The ORDER BY expression is 1 when both parts match exactly and 0 otherwise, so DESC
            // puts the exact row first: with "Game" and "game" stored under one environment,
            // asking for "game" finds "game". NOCASE folds ASCII letters only.
            using var command = connection.Command("""
                SELECT app_key, environment, address FROM applications
                WHERE app_key = @key COLLATE NOCASE AND environment = @environment COLLATE NOCASE
                ORDER BY app_key = @key AND environment = @environment DESC
                LIMIT 1;
                """)
                .With("@key", appKey)
                .With("@environment", environment);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new ApplicationEnvironment(reader.GetString(0), reader.GetString(1), reader.NullableString(2)) : null;
        });
}
