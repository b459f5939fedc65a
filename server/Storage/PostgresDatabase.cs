using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using Quillmark.Server.Search;

namespace Quillmark.Server.Storage;

/// <summary>
/// One PostgreSQL database shared by all stores of every node. Each operation borrows a pooled connection; a
/// lost server (restart, failover) empties the pool so the next operation connects afresh instead of meeting
/// the dead connections one by one.
/// </summary>
public sealed class PostgresDatabase : SqlDatabase
{
    [ThreadStatic]
    private static ParameterBinder? t_binder;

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

    public override string Description { get; }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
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

    /// <summary>The server stops the search itself once it has run the timeout (query_canceled), and the connection goes on.</summary>
    public override async Task<T> SearchAsync<T>(Func<DbConnection, Task<T>> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var millis = (long)SearchTimeout.TotalMilliseconds;
        try
        {
            return await ReadAsync(async connection =>
            {
                await connection.Command(FormattableString.Invariant($"SET statement_timeout = {millis};")).RunAsync().ConfigureAwait(false);
                try
                {
                    return await read(connection).ConfigureAwait(false);
                }
                finally
                {
                    await connection.Command("RESET statement_timeout;").RunAsync().ConfigureAwait(false);
                }
            }).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.QueryCanceled)
        {
            throw new ServiceException(SearchTooCostly);
        }
    }

    internal override async Task<T> RunAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        try
        {
            await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            return await run(connection, null).ConfigureAwait(false);
        }
        catch (Exception e) when (IsConnectionLost(e))
        {
            ForgetConnections(e);
            throw;
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write)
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

    public override void Dispose() => _source.Dispose();

    internal static bool IsConnectionLost(Exception e) => e switch
    {
        // 57P01..57P03: the server is shutting down or not yet accepting connections; 08xxx: connection failures.
        PostgresException postgres => postgres.SqlState.StartsWith("57P", StringComparison.Ordinal) || postgres.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is IOException or SocketException or TimeoutException,
        _ => false,
    };

    private async Task<T> ReadOnceAsync<T>(Func<DbConnection, Task<T>> read)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return await read(connection).ConfigureAwait(false);
    }

    private void ForgetConnections(Exception e)
    {
        _logger.LogWarning("Lost the connection to {Database}: {Message}; reconnecting", Description, e.Message);
        _source.Clear();
    }

    /// <summary>One round trip for all rows; the statements still run in order, so a later row of a key wins.</summary>
    internal override async Task<bool> RunEachAsync<TRow>(DbConnection connection, DbTransaction transaction, string sql, IReadOnlyList<TRow> rows, Action<IPositionalBinder, TRow> bind, string? closing, long closingValue)
    {
        if (rows.Count == 0)
        {
            return true;
        }

        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        foreach (var row in rows)
        {
            var command = new NpgsqlBatchCommand(sql);
            Bind(command.Parameters, row, bind);
            batch.BatchCommands.Add(command);
        }

        if (closing is not null)
        {
            var last = new NpgsqlBatchCommand(closing);
            last.Parameters.Add(new NpgsqlParameter { Value = closingValue });
            batch.BatchCommands.Add(last);
        }

        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        return true;
    }

    internal override DbCommand PositionalCommand<TRow>(DbConnection connection, DbTransaction? transaction, string sql, TRow row, Action<IPositionalBinder, TRow> bind)
    {
        var command = new NpgsqlCommand(sql, (NpgsqlConnection)connection, (NpgsqlTransaction?)transaction);
        Bind(command.Parameters, row, bind);
        return command;
    }

    // Binding never awaits, so one binder per thread serves every statement.
    private static void Bind<TRow>(NpgsqlParameterCollection parameters, TRow row, Action<IPositionalBinder, TRow> bind)
    {
        var binder = t_binder ??= new ParameterBinder();
        binder.Parameters = parameters;
        try
        {
            bind(binder, row);
        }
        finally
        {
            binder.Parameters = null;
        }
    }

    internal override SqlDialect SearchDialect => SqlDialect.Postgres;

    internal override string Positional(string sql) => sql;

    // Byte order ("C") for every text a search may sort or compare, as SQLite does, whatever the server's locale.
    // The sequence orders submissions across all nodes; of two equal values the smaller number ranks higher.
    internal override SchemaWords SchemaWords { get; } = new(
        Bytes: "BYTEA", Number: "BIGINT", SortedText: "TEXT COLLATE \"C\"", Real: "DOUBLE PRECISION", Uuid: "UUID", Flag: "BOOLEAN",
        AchievementPosition: "    position BIGINT GENERATED ALWAYS AS IDENTITY,\n",
        ScoresOptions: "",
        Extra: """

            CREATE SEQUENCE score_sequence;
            CREATE INDEX scores_by_sequence ON scores(short_code, version, sequence);

            -- The live server nodes; times come from the database's clock so the nodes' clocks never have to agree.
            CREATE TABLE nodes (
                node_id TEXT NOT NULL PRIMARY KEY,
                address TEXT NOT NULL,
                load INTEGER NOT NULL,
                started_at TIMESTAMPTZ NOT NULL,
                heartbeat_at TIMESTAMPTZ NOT NULL);
            """);

    // Nodes starting together take turns, so one migrates and the others find the work done; two nodes changing
    // one player's progress before any row exists to lock do the read, the change and the write as one step.
    internal override string? LockSql => "SELECT pg_advisory_xact_lock(@lock);";

    internal override string? PairLockSql => "SELECT pg_advisory_xact_lock(hashtextextended(@first || E'\\n' || @second, 0));";

    internal override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: "23505" };

    internal override string EqualsIgnoringCase(string column, string parameter) => $"lower({column}) = lower({parameter})";

    internal override string AchievementOrder => "position";

    // Orders submissions across all nodes.
    internal override string NextScoreSequence => "nextval('score_sequence')";

    internal override string MaxScoreSequenceSql =>
        "SELECT GREATEST(COALESCE((SELECT MAX(sequence) FROM scores), 0), (SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM score_sequence));";

    // Keeps the shared numbering ahead of numbers given out by a single node's own counter.
    internal override string? AdvanceScoreSequenceSql => "SELECT setval('score_sequence', GREATEST($1, (SELECT last_value FROM score_sequence)));";

    /// <summary>Adds one parameter per value; a null text keeps its type, which the statement alone may not tell the server.</summary>
    private sealed class ParameterBinder : IPositionalBinder
    {
        public NpgsqlParameterCollection? Parameters { get; set; }

        public void Text(string? value) => Parameters!.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value });

        public void Int32(int value) => Parameters!.Add(new NpgsqlParameter { Value = value });

        public void Int64(long value) => Parameters!.Add(new NpgsqlParameter { Value = value });

        public void Double(double value) => Parameters!.Add(new NpgsqlParameter { Value = value });

        public void Id(Guid value) => Parameters!.Add(new NpgsqlParameter { Value = value });
    }
}
