namespace Quillmark.Server.Tests.Infrastructure;

/// <summary>
/// One PostgreSQL and one Redis for the whole test run, started on first use and stopped when the run ends.
/// Tests keep apart through databases and key prefixes of their own.
/// </summary>
public static class SharedServers
{
    private static readonly Lazy<Task<PostgresServer>> Postgres = new(() => StartAndStopAtExit(PostgresServer.StartAsync));
    private static readonly Lazy<Task<RedisServer>> Redis = new(() => StartAndStopAtExit(RedisServer.StartAsync));

    public static Task<PostgresServer> PostgresAsync() => Postgres.Value;

    public static Task<RedisServer> RedisAsync() => Redis.Value;

    private static async Task<T> StartAndStopAtExit<T>(Func<Task<T>> start)
        where T : IAsyncDisposable
    {
        var server = await start().ConfigureAwait(false);
        // The test host gives exit handlers little time, so each server is stopped the quick way.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (server is RedisServer redis)
            {
                redis.Kill();
            }
            else
            {
                server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            }
        };
        return server;
    }
}
