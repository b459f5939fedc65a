/*
 * Stores the address of each application environment, keyed by application key and environment
 * name. Writing replaces the address of an existing pair, while lookup ignores case and prefers
 * the exact spelling when several rows match.
 */
using Quillmark.Server.Directory;

namespace Quillmark.Server.Storage;

internal sealed class ApplicationStore(SqlDatabase database) : IApplicationStore
{
    /// <summary>
    /// Both comparisons in the ORDER BY must hold for a row to sort first under DESC. With
    /// "Game"/"Live" and "game"/"live" stored, a lookup of "game"/"live" matches both rows, but
    /// only the second is true for the ordering, so LIMIT 1 returns it.
    /// </summary>
    private readonly string _find = $"""
        SELECT app_key, environment, address FROM applications
        WHERE {database.EqualsIgnoringCase("app_key", "@key")} AND {database.EqualsIgnoringCase("environment", "@environment")}
        ORDER BY app_key = @key AND environment = @environment DESC
        LIMIT 1;
        """;

    public Task UpsertEnvironmentAsync(ApplicationEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // An empty address is stored as NULL, so a reader sees one form of "no address". WithText
        // gives that null a type.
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

    /// <summary>
    /// The result carries the key and environment as stored, which may differ in case from the
    /// arguments. It is null when no row matches.
    /// </summary>
    public Task<ApplicationEnvironment?> FindEnvironmentAsync(string appKey, string environment) =>
        database.ReadAsync(connection => connection.Command(_find)
            .With("@key", appKey)
            .With("@environment", environment)
            .FirstAsync(reader => new ApplicationEnvironment(reader.GetString(0), reader.GetString(1), reader.NullableString(2))));
}
