/*
 * Turns an exception from a failed start into a single line of text for the operator. Causes
 * flattens the exception and what it wraps into one sequence; IsExpected looks there for a known
 * type, and Explain tries its cases on it from the most specific to a general fallback. Describe
 * adds the prefix and folds line breaks. The place helpers take only host, port or database name
 * from the connection settings.
 */
using System.Net.Sockets;
using Npgsql;
using Quillmark.Server.Configuration;
using StackExchange.Redis;

namespace Quillmark.Server.Hosting;

/// <summary>
/// Why a node could not start, in one line an operator can act on: what failed and what to check. The trace helps
/// nobody here, since the cause is always outside the program (a server not running, a database not created).
/// </summary>
public static class StartFailure
{
    private const string Prefix = "The server could not start: ";

    /// <summary>Whether <paramref name="e"/> is a failure of what the node needs rather than a fault of its own.</summary>
    public static bool IsExpected(Exception e) => Causes(e).Any(cause => cause is ConfigurationException or IOException or InvalidOperationException
        or Microsoft.Data.Sqlite.SqliteException or NpgsqlException or RedisException or SocketException or TimeoutException
        or UnauthorizedAccessException);

    /// <summary>
    /// Does not consult IsExpected: an exception of another type still gets a line, through the
    /// last fallback of Explain.
    /// </summary>
    public static string Describe(Exception e, ServerConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(configuration);
        return Prefix + OneLine(Explain(e, configuration));
    }

    private static string Explain(Exception e, ServerConfiguration configuration)
    {
        var causes = Causes(e).ToList();
        // PostgresException derives from NpgsqlException, so it has to be tested first; otherwise
        // a server that answered with a refusal would be reported as not reachable.
        if (causes.OfType<PostgresException>().FirstOrDefault() is { } refused)
        {
            var at = PostgresPlace(configuration);
            return refused.SqlState switch
            {
                PostgresErrorCodes.InvalidCatalogName =>
                    $"the database {Database(configuration)} does not exist on PostgreSQL at {at}; create it first, or check storage.connectionString",
                PostgresErrorCodes.InvalidPassword or PostgresErrorCodes.InvalidAuthorizationSpecification =>
                    $"PostgreSQL at {at} refused the login ({refused.MessageText}); check the user in storage.connectionString and its password (PGPASSWORD or ~/.pgpass)",
                _ => $"PostgreSQL at {at} refused: {refused.MessageText}; check the database and storage.connectionString",
            };
        }

        // The outer message is often general, so the innermost one is quoted, such as the socket
        // error beneath it.
        if (causes.OfType<NpgsqlException>().FirstOrDefault() is { } postgres)
        {
            return $"PostgreSQL at {PostgresPlace(configuration)} is not reachable ({Innermost(postgres).Message}); check that it runs and storage.connectionString";
        }

        // RedisTimeoutException derives from TimeoutException and not from RedisException, hence
        // both are named.
        if (causes.Any(cause => cause is RedisException or RedisTimeoutException))
        {
            return $"Redis at {RedisPlace(configuration)} is not reachable; check that it runs and ranking.redisConfiguration";
        }

        if (causes.OfType<ConfigurationException>().FirstOrDefault() is { } setting)
        {
            return setting.Message;
        }

        // Other socket errors fall through to the general line below.
        if (causes.OfType<SocketException>().FirstOrDefault() is { SocketErrorCode: SocketError.AddressAlreadyInUse } taken)
        {
            return $"{taken.Message}; check that no other server uses the ports (http.port, tcp.port)";
        }

        return $"{e.Message}; check the configuration and the paths it names";
    }

    /// <summary>
    /// Yields outermost first. An aggregate is replaced by its inner exceptions: one holding A
    /// (caused by B) and C gives A, B, C. The walk must end there, because an aggregate's
    /// InnerException is the first of InnerExceptions and would be visited twice.
    /// </summary>
    private static IEnumerable<Exception> Causes(Exception e)
    {
        for (var cause = e; cause is not null; cause = cause.InnerException)
        {
            if (cause is AggregateException aggregate)
            {
                foreach (var inner in aggregate.InnerExceptions.SelectMany(Causes))
                {
                    yield return inner;
                }

                yield break;
            }

            yield return cause;
        }
    }

    private static Exception Innermost(Exception e) => e.InnerException is { } inner ? Innermost(inner) : e;

    /// <summary>
    /// Runs while another failure is being described, so a connection string that does not parse
    /// yields a neutral phrase instead of a second exception.
    /// </summary>
    private static string PostgresPlace(ServerConfiguration configuration)
    {
        try
        {
            var settings = new NpgsqlConnectionStringBuilder(configuration.Storage.ConnectionString);
            return $"{settings.Host}:{settings.Port}";
        }
        catch (ArgumentException)
        {
            return "the configured address";
        }
    }

    /// <summary>
    /// The quotes belong to the name, so the fallback reads on as plain words: "the database named
    /// in storage.connectionString does not exist".
    /// </summary>
    private static string Database(ServerConfiguration configuration)
    {
        try
        {
            return $"'{new NpgsqlConnectionStringBuilder(configuration.Storage.ConnectionString).Database}'";
        }
        catch (ArgumentException)
        {
            return "named in storage.connectionString";
        }
    }

    // Only the endpoints: the configuration text may carry a password.
    private static string RedisPlace(ServerConfiguration configuration)
    {
        try
        {
            var endpoints = ConfigurationOptions.Parse(configuration.Ranking.RedisConfiguration ?? string.Empty).EndPoints;
            // Several endpoints are listed with commas, since the failure does not tell here which
            // of them was meant.
            return endpoints.Count == 0 ? "the configured address" : string.Join(", ", endpoints.Select(EndPointCollection.ToString));
        }
        catch (ArgumentException)
        {
            return "the configured address";
        }
    }

    /// <summary>
    /// Splits at either line break character and drops empty pieces, so "a\r\n  b" becomes "a b".
    /// </summary>
    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
