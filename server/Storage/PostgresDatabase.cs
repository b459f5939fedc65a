using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Quillmark.Server.Storage;

/// <summary>
/// One PostgreSQL database shared by all stores of every node. Each operation borrows a pooled connection; a
/// lost server (restart, failover) empties the pool so the next operation connects afresh instead of meeting
/// the dead connections one by one.
/// </summary>
public sealed class PostgresDatabase : IDisposable
{
    private readonly NpgsqlDataSource _source;
    private readonly ILogger _logger;

    public PostgresDatabase(string connectionString, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        _logger = logger ?? NullLogger.Instance;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
    }

    /// <summary>Where the data lives, without the credentials, for start-up lines and logs.</summary>
    public string Description { get; }

    public async Task<T> ReadAsync<T>(Func<NpgsqlConnection, Task<T>> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var result = await ReadOnceAsync(read).ConfigureAwait(false);
            Telemetry.DatabaseMetrics.Record("postgresql", "read", started);
            return result;
        }
        catch (Exception e) when (IsConnectionLost(e))
        {
            // A read is safe to repeat, and after a server restart the first try only discovers the dead pool.
            ForgetConnections(e);
            return await ReadOnceAsync(read).ConfigureAwait(false);
        }
    }

    /// <summary>Runs statements that commit one by one, never repeated here (the caller decides what is safe to retry).</summary>
    public async Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        try
        {
            await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            return await run(connection).ConfigureAwait(false);
        }
        catch (Exception e) when (IsConnectionLost(e))
        {
            ForgetConnections(e);
            throw;
        }
    }

    /// <summary>Runs <paramref name="write"/> in one transaction; it commits only if the function returns normally.</summary>
    public async Task<T> WriteAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            var result = await write(connection, transaction).ConfigureAwait(false);
            await transaction.CommitAsync().ConfigureAwait(false);
            Telemetry.DatabaseMetrics.Record("postgresql", "write", started);
            return result;
        }
        catch (Exception e) when (IsConnectionLost(e))
        {
            // Not repeated: the commit may have happened before the connection broke.
            ForgetConnections(e);
            throw;
        }
    }

    public Task WriteAsync(Func<NpgsqlConnection, NpgsqlTransaction, Task> write) =>
        WriteAsync<bool>(async (connection, transaction) =>
        {
            await write(connection, transaction).ConfigureAwait(false);
            return true;
        });

    public void Dispose() => _source.Dispose();

    internal static bool IsConnectionLost(Exception e) => e switch
    {
        // 57P01..57P03: the server is shutting down or not yet accepting connections; 08xxx: connection failures.
        PostgresException postgres => postgres.SqlState.StartsWith("57P", StringComparison.Ordinal) || postgres.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is IOException or SocketException or TimeoutException,
        _ => false,
    };

    private async Task<T> ReadOnceAsync<T>(Func<NpgsqlConnection, Task<T>> read)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return await read(connection).ConfigureAwait(false);
    }

    private void ForgetConnections(Exception e)
    {
        _logger.LogWarning("Lost the connection to {Database}: {Message}; reconnecting", Description, e.Message);
        _source.Clear();
    }
}
