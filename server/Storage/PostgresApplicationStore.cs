/*
 * Keeps one address for each application and environment pair in the applications table, written
 * by an upsert that saves an empty address as null and read back by a lookup that ignores letter
 * case.
 */
using Quillmark.Server.Directory;

namespace Quillmark.Server.Storage;

internal sealed class PostgresApplicationStore(PostgresDatabase database) : IApplicationStore
{
    public Task UpsertEnvironmentAsync(ApplicationEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // For a pair that is already stored only the address changes, and an empty new address
        // replaces the old one with null.
        return database.WriteAsync((connection, transaction) => connection.Command(
                """
                INSERT INTO applications (app_key, environment, address) VALUES (@key, @environment, @address)
                ON CONFLICT (app_key, environment) DO UPDATE SET address = excluded.address;
                """, transaction)
            .With("@key", environment.AppKey)
            .With("@environment", environment.Environment)
            .WithText("@address", string.IsNullOrEmpty(environment.Address) ? null : environment.Address)
            .RunAsync());
    }

    public Task<ApplicationEnvironment?> FindEnvironmentAsync(string appKey, string environment) =>
        database.ReadAsync(async connection =>
        {
            // Rows that differ only in letter case can all match, so the sort puts the exact
            // spelling first: DESC applies to the whole comparison and ranks true before false.
            // With Game/prod and game/prod stored, a lookup of game/prod returns the second.
            await using var command = connection.Command("""
                    SELECT app_key, environment, address FROM applications
                    WHERE lower(app_key) = lower(@key) AND lower(environment) = lower(@environment)
                    ORDER BY app_key = @key AND environment = @environment DESC
                    LIMIT 1;
                    """)
                .With("@key", appKey)
                .With("@environment", environment);
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            return await reader.ReadAsync().ConfigureAwait(false)
                ? new ApplicationEnvironment(reader.GetString(0), reader.GetString(1), reader.NullableString(2))
                : null;
        });
}
