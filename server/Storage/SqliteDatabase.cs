using System.Data.Common;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Win32.SafeHandles;
using Quillmark.Server.Search;
using SQLitePCL;

namespace Quillmark.Server.Storage;

/// <summary>
/// One SQLite file shared by all stores. Each operation takes its own pooled connection, and writes pass one
/// at a time through the write gate, so concurrent sessions never meet a busy database inside this process.
/// A write returns only once its commit is on the disk. The score queue's commits are flushed after the gate,
/// so its next batches commit while the disk flushes, and the flush after covers them all.
/// </summary>
public sealed partial class SqliteDatabase : SqlDatabase
{
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly ReaderThreads _readers = new(ReaderCount, "SQLite reader");
    private readonly string _connectionString;
    private readonly Timer _checkpoints;
    private readonly ILogger _logger;
    private readonly Dictionary<string, sqlite3_stmt> _writerStatements = new(StringComparer.Ordinal);
    private static readonly Task<bool> Ran = Task.FromResult(true);
    private readonly StatementBinder _binder = new();
    private SqliteConnection? _writer;
    private int _checkpointRunning;

    // Commits are numbered in the order they passed the gate; a flush covers every commit numbered when it started.
    private readonly Lock _flushLock = new();
    private long _committed;
    private long _flushed;
    private long _flushCovers;
    private TaskCompletionSource? _flushDone;
    private TaskCompletionSource? _nextFlushDone;
    private Task _flusher = Task.CompletedTask;
    private Exception? _flushFailure;
    private SafeFileHandle? _log;

    // Set once Dispose holds the gate: a commit made just before is made durable by the last checkpoint instead.
    private TaskCompletionSource? _closing;

    public SqliteDatabase(string path, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _logger = logger ?? NullLogger.Instance;
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            System.IO.Directory.CreateDirectory(folder);
        }

        RestrictToOwner(Path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using var connection = Open();
        using var command = connection.CreateCommand();
        // WAL is a property of the file: set once, it lets readers go on while one writer commits.
        command.CommandText = "PRAGMA journal_mode = WAL;";
        command.ExecuteNonQuery();
        _checkpoints = new Timer(_ => CheckpointQuietly(), null, CheckpointInterval, CheckpointInterval);
    }

    public string Path { get; }

    /// <summary>Reads that run at once; more wait for one of these threads.</summary>
    public static int ReaderCount { get; } = Math.Max(2, Environment.ProcessorCount / 2);

    public override string Description => Path;

    /// <summary>
    /// The file holds password hashes and salts: it is made readable by its owner only before SQLite first opens it,
    /// and SQLite gives its -wal and -shm files the database's own mode. Files made before are tightened too.
    /// </summary>
    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
        }
        catch (IOException) when (File.Exists(path))
        {
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file))
            {
                File.SetUnixFileMode(file, OwnerOnly);
            }
        }
    }

    public static TimeSpan CheckpointInterval { get; } = TimeSpan.FromSeconds(1);

    /// <summary>The size of the log, in pages, at which the writing connection checkpoints it (8 MiB at SQLite's 4 KiB pages).</summary>
    public const int LogPagesBeforeCheckpoint = 2000;

    /// <summary>
    /// Copies committed pages from the log into the file between two writes, without blocking readers; readers in
    /// progress just shorten it. A checkpoint no commit can overtake copies the whole log, so the next commit starts
    /// the log over in place instead of growing the file, and each commit's flush stays a short overwrite.
    /// </summary>
    public void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointRunning, 1) == 1)
        {
            return;
        }

        try
        {
            _writeGate.Wait();
            try
            {
                _writer ??= OpenWriter();
                using var command = _writer.Command("PRAGMA wal_checkpoint(PASSIVE);");
                command.ExecuteNonQuery();
            }
            finally
            {
                _writeGate.Release();
            }
        }
        finally
        {
            Volatile.Write(ref _checkpointRunning, 0);
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // Readers need no flush of their own; the one writing connection commits with FULL. A larger cache keeps the score indexes in memory.
        // Readers never checkpoint; the writing connection does (see OpenWriter), and a timer folds in what quiet periods leave.
        command.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL; PRAGMA cache_size = -65536; PRAGMA temp_store = MEMORY; PRAGMA wal_autocheckpoint = 0;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// FULL makes every commit wait for the log to reach the disk, so a write that returned survives a power loss,
    /// not only a crash of this process; the callers that write often (scores) commit many writes at once, and
    /// commit with NORMAL instead, followed by the same flush of the log made after the gate (see
    /// <see cref="CommitAsync"/>). Under steady writes the commit that takes the log past
    /// <see cref="LogPagesBeforeCheckpoint"/> pages checkpoints it: the log then stays that small and is reused in
    /// place, where a log growing for a whole timer period made every commit's flush extend the file.
    /// </summary>
    private SqliteConnection OpenWriter()
    {
        var connection = Open();
        using var command = connection.Command($"PRAGMA synchronous = FULL; PRAGMA wal_autocheckpoint = {LogPagesBeforeCheckpoint};");
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Reads run on the database's own reader threads (SQLite blocks while it reads), never on the thread pool.</summary>
    public override Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return _readers.Run(() => ReadHereAsync(read, null));
    }

    public override Task<T> SearchAsync<T>(Func<DbConnection, Task<T>> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var limit = SearchTimeout;
        return _readers.Run(() => ReadHereAsync(read, limit));
    }

    private async Task<T> ReadHereAsync<T>(Func<DbConnection, Task<T>> read, TimeSpan? limit)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var connection = Open();
        if (limit is not { } timeout)
        {
            var result = await read(connection).ConfigureAwait(false);
            Telemetry.DatabaseMetrics.Record("sqlite", "read", started);
            return result;
        }

        // SQLite stops the statement running on the connection at its next step, with SQLITE_INTERRUPT. An interrupt
        // between two statements does nothing, so it is repeated until the read is over.
        var handle = connection.Handle!;
        var interrupter = new Timer(_ => raw.sqlite3_interrupt(handle), null, timeout, TimeSpan.FromMilliseconds(10));
        try
        {
            var result = await read(connection).ConfigureAwait(false);
            Telemetry.DatabaseMetrics.Record("sqlite", "read", started);
            return result;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_INTERRUPT)
        {
            throw new ServiceException(SearchTooCostly);
        }
        finally
        {
            // Stopped for good before the connection goes back to the pool, so no later read of it is interrupted.
            using var stopped = new ManualResetEvent(false);
            if (interrupter.Dispose(stopped))
            {
                stopped.WaitOne();
            }
        }
    }

    /// <summary>Runs <paramref name="write"/> in one transaction behind the write gate; the transaction commits only if it returns normally.</summary>
    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var (result, _) = await CommitHereAsync(write, flushAfter: false).ConfigureAwait(false);
        Telemetry.DatabaseMetrics.Record("sqlite", "write", started);
        return result;
    }

    /// <summary>
    /// Commits with NORMAL, then flushes the log as FULL would have inside the commit, but after the gate, in one
    /// flush shared by every commit made meanwhile, and with fdatasync where SQLite's own is a full fsync that also
    /// writes the file's times each commit. NORMAL keeps SQLite's other flushes (the log before a checkpoint copies
    /// it, the file after, the log's header when it starts over), so what a flush covers is as safe as under FULL.
    /// </summary>
    internal override async Task<Task> CommitAsync(Func<DbConnection, DbTransaction, Task<bool>> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var (_, commit) = await CommitHereAsync(write, flushAfter: true).ConfigureAwait(false);
        return Flushed(FlushAsync(commit), started);

        static async Task Flushed(Task flush, long started)
        {
            await flush.ConfigureAwait(false);
            Telemetry.DatabaseMetrics.Record("sqlite", "write", started);
        }
    }

    private async Task<(T Result, long Commit)> CommitHereAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, bool flushAfter)
    {
        // A write after a failed flush could only be made durable by a log that may miss what that flush held.
        ThrowIfFlushFailed();
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Writes are serialized anyway, so they share one open connection and skip the per-open setup.
            _writer ??= OpenWriter();
            if (flushAfter)
            {
                Step(WriterStatement("PRAGMA synchronous = NORMAL;"));
            }

            try
            {
                using var transaction = _writer.BeginTransaction();
                var result = await write(_writer, transaction).ConfigureAwait(false);
                transaction.Commit();
                return (result, Interlocked.Increment(ref _committed));
            }
            finally
            {
                if (flushAfter)
                {
                    Step(WriterStatement("PRAGMA synchronous = FULL;"));
                }
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Completes once commit number <paramref name="commit"/> is on the disk: at once when a flush that started after
    /// it has ended, with the running flush when that started after it, else with the flush that starts when the
    /// running one ends and covers every commit made until then. One flush runs at a time.
    /// </summary>
    private Task FlushAsync(long commit)
    {
        lock (_flushLock)
        {
            if (_flushFailure is { } failure)
            {
                return Task.FromException(FlushFailed(failure));
            }

            if (_flushed >= commit)
            {
                return Task.CompletedTask;
            }

            if (_closing is { } closing)
            {
                return closing.Task;
            }

            if (_flushDone is { } running)
            {
                return _flushCovers >= commit ? running.Task : (_nextFlushDone ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            }

            _flushDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _flushCovers = Volatile.Read(ref _committed);
            var done = _flushDone.Task;
            // The flush blocks its thread for as long as the disk takes; the commits go on meanwhile on theirs.
            _flusher = Task.Run(FlushLoop);
            return done;
        }
    }

    private void FlushLoop()
    {
        while (true)
        {
            Exception? error = null;
            try
            {
                _log ??= File.OpenHandle(Path + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                FlushToDisk(_log);
            }
            catch (Exception e)
            {
                // Whatever stopped the flush, no writer waiting for it may be left waiting or told it is durable.
                error = e;
            }

            lock (_flushLock)
            {
                var done = _flushDone!;
                if (error is not null)
                {
                    // After a failed flush the kernel may have dropped the pages it could not write, and a later flush
                    // would succeed without them: nothing written from now on can be called durable.
                    _flushFailure = error;
                    _logger.LogError(error, "Flushing the log of {Path} failed; writes are refused from now on", Path);
                    done.TrySetException(FlushFailed(error));
                    _nextFlushDone?.TrySetException(FlushFailed(error));
                    _flushDone = _nextFlushDone = null;
                    return;
                }

                _flushed = _flushCovers;
                done.TrySetResult();
                _flushDone = _nextFlushDone;
                _nextFlushDone = null;
                if (_flushDone is null)
                {
                    return;
                }

                _flushCovers = Volatile.Read(ref _committed);
            }
        }
    }

    private void ThrowIfFlushFailed()
    {
        if (Volatile.Read(ref _flushFailure) is { } failure)
        {
            throw FlushFailed(failure);
        }
    }

    private IOException FlushFailed(Exception failure) => new($"The log of {Path} could not be flushed to the disk, so no write since is known to be durable", failure);

    // The data of the file and what reading it back needs (its length), without the times a full fsync also writes.
    private static void FlushToDisk(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(file);
            return;
        }

        if (fdatasync(file) != 0)
        {
            throw new IOException("fdatasync: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // One call with a handle and a number back; no marshalling to generate.
    private static extern int fdatasync(SafeFileHandle file);
#pragma warning restore SYSLIB1054

    // Behind the write gate nothing comes between the statements, and one commit serves them all.
    internal override Task<T> RunAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> run) => WriteAsync(run);

    /// <summary>
    /// Bound by position straight on the statement: under load, binding each row's values by name through a command
    /// cost more than storing the row. Prepared once for the writing connection: under load its parse cost a share
    /// of every commit. The transaction is the connection's, begun around this.
    /// </summary>
    internal override Task<bool> RunEachAsync<TRow>(DbConnection connection, DbTransaction transaction, string sql, IReadOnlyList<TRow> rows, Action<IPositionalBinder, TRow> bind, string? closing, long closingValue)
    {
        var statement = WriterStatement(sql);
        foreach (var row in rows)
        {
            _binder.Start(statement);
            bind(_binder, row);
            Step(statement);
        }

        if (closing is not null)
        {
            var last = WriterStatement(closing);
            raw.sqlite3_bind_int64(last, 1, closingValue);
            Step(last);
        }

        return Ran;
    }

    internal override DbCommand PositionalCommand<TRow>(DbConnection connection, DbTransaction? transaction, string sql, TRow row, Action<IPositionalBinder, TRow> bind)
    {
        var command = connection.Command(sql, transaction);
        bind(new CommandBinder(command.Parameters), row);
        return command;
    }

    private void Step(sqlite3_stmt statement)
    {
        var done = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (done != raw.SQLITE_DONE)
        {
            SqliteException.ThrowExceptionForRC(done, _writer!.Handle!);
        }
    }

    /// <summary>
    /// <paramref name="sql"/> prepared once on the writing connection and kept with it, for writes that run the same
    /// statement many times a second. Only inside a write's callback (the gate is held); leave it reset after use.
    /// </summary>
    private sqlite3_stmt WriterStatement(string sql)
    {
        if (!_writerStatements.TryGetValue(sql, out var statement))
        {
            var db = _writer!.Handle!;
            SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v2(db, sql, out statement), db);
            _writerStatements.Add(sql, statement);
        }

        return statement;
    }

    private void CheckpointQuietly()
    {
        try
        {
            Checkpoint();
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            // The next tick tries again; the log only grows meanwhile.
            _logger.LogWarning(e, "WAL checkpoint of {Path} failed", Path);
        }
    }

    public override void Dispose()
    {
        using (var stopped = new ManualResetEvent(false))
        {
            if (_checkpoints.Dispose(stopped))
            {
                stopped.WaitOne();
            }
        }

        _writeGate.Wait();
        Task flusher;
        var closing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_flushLock)
        {
            _closing = closing;
            flusher = _flusher;
        }

        // The last writes' flush ends before the log it flushes is folded away and its handle closed.
        flusher.Wait();
        _log?.Dispose();
        _log = null;
        if (_writer is not null)
        {
            // Fold the log back into the file so a closed database is one self-contained file.
            try
            {
                using var command = _writer.Command("PRAGMA wal_checkpoint(TRUNCATE);");
                command.ExecuteNonQuery();
                closing.TrySetResult();
            }
            catch (Exception e)
            {
                closing.TrySetException(e);
                throw;
            }

            foreach (var statement in _writerStatements.Values)
            {
                statement.Dispose();
            }

            _writerStatements.Clear();
            _writer.Dispose();
            _writer = null;
        }

        closing.TrySetResult();
        _writeGate.Dispose();
        _readers.Dispose();
        // Pooled connections keep the file open; clearing this file's pool lets tests and operators delete or move it.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    internal override SqlDialect SearchDialect => SqlDialect.Sqlite;

    // ?N is bound at position N whatever the order the statement names them in.
    internal override string Positional(string sql) => PositionalParameter().Replace(sql, "?$1");

    // SQLite keeps 64-bit integers, reals and flags in its own few storage classes and compares text byte by byte.
    internal override SchemaWords SchemaWords { get; } = new(
        Bytes: "BLOB", Number: "INTEGER", SortedText: "TEXT", Real: "REAL", Uuid: "TEXT", Flag: "INTEGER",
        AchievementPosition: "", ScoresOptions: " WITHOUT ROWID", Extra: "");

    internal override string? LockSql => null;

    internal override string? PairLockSql => null;

    internal override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteExtendedErrorCode: UniqueViolation or PrimaryKeyViolation };

    private const int UniqueViolation = 2067;
    private const int PrimaryKeyViolation = 1555;

    internal override string EqualsIgnoringCase(string column, string parameter) => $"{column} = {parameter} COLLATE NOCASE";

    internal override string AchievementOrder => "rowid";

    // Writes pass the gate one at a time, so the highest number stored so far is the numbering.
    internal override string NextScoreSequence => "(SELECT COALESCE(MAX(sequence), 0) + 1 FROM scores)";

    internal override string MaxScoreSequenceSql => "SELECT COALESCE(MAX(sequence), 0) FROM scores;";

    internal override string? AdvanceScoreSequenceSql => null;

    [GeneratedRegex(@"\$(\d+)")]
    private static partial Regex PositionalParameter();

    /// <summary>Binds by position through the command, for statements run once.</summary>
    private sealed class CommandBinder(DbParameterCollection parameters) : IPositionalBinder
    {
        public void Text(string? value) => Add(value);

        public void Int32(int value) => Add(value);

        public void Int64(long value) => Add(value);

        public void Double(double value) => Add(value);

        public void Id(Guid value) => Add(value.ToString("D"));

        private void Add(object? value) =>
            parameters.Add(new SqliteParameter("?" + (parameters.Count + 1).ToString(CultureInfo.InvariantCulture), value ?? DBNull.Value));
    }

    /// <summary>Binds straight on the prepared statement; only behind the write gate, so one serves every write.</summary>
    private sealed class StatementBinder : IPositionalBinder
    {
        private sqlite3_stmt _statement = null!;
        private int _position;

        public void Start(sqlite3_stmt statement)
        {
            _statement = statement;
            _position = 0;
        }

        public void Text(string? value)
        {
            if (value is null)
            {
                raw.sqlite3_bind_null(_statement, ++_position);
            }
            else
            {
                raw.sqlite3_bind_text(_statement, ++_position, value);
            }
        }

        public void Int32(int value) => raw.sqlite3_bind_int64(_statement, ++_position, value);

        public void Int64(long value) => raw.sqlite3_bind_int64(_statement, ++_position, value);

        public void Double(double value) => raw.sqlite3_bind_double(_statement, ++_position, value);

        public void Id(Guid value) => raw.sqlite3_bind_text(_statement, ++_position, value.ToString("D"));
    }
}
