using System.Data.Common;
using Quillmark.Server.Search;

namespace Quillmark.Server.Storage;

/// <summary>
/// The database all stores of a server share: how this engine lends a connection and commits a write, and the
/// few pieces of SQL it spells its own way. The stores hold every statement the engines agree on.
/// </summary>
public abstract class SqlDatabase : IDisposable
{
    /// <summary>Where the data lives, without credentials, for start-up lines and logs.</summary>
    public abstract string Description { get; }

    internal abstract SqlDialect SearchDialect { get; }

    /// <summary>The answer to a search stopped for running longer than <see cref="SearchTimeout"/>.</summary>
    public const string SearchTooCostly = "The search took too long; narrow it down";

    /// <summary>How long one search may run before it is stopped and refused with <see cref="SearchTooCostly"/>.</summary>
    public TimeSpan SearchTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read);

    /// <summary>A read whose cost the caller chose (a search): stopped once it has run <see cref="SearchTimeout"/>.</summary>
    public abstract Task<T> SearchAsync<T>(Func<DbConnection, Task<T>> read);

    /// <summary>Runs <paramref name="write"/> in one transaction; it commits only if the function returns normally.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write);

    /// <summary>
    /// As <see cref="WriteAsync{T}"/>, but completes once the transaction is committed, before any write that starts
    /// later, with a task that completes once the commit is on the disk, so a caller that writes in turn can commit
    /// its next write meanwhile. Where a commit returns only once it is durable, that task is already complete.
    /// </summary>
    internal virtual async Task<Task> CommitAsync(Func<DbConnection, DbTransaction, Task<bool>> write)
    {
        await WriteAsync(write).ConfigureAwait(false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs statements that each commit on their own and check what they change, never repeated here; the
    /// transaction is null where the engine runs them without one.
    /// </summary>
    internal abstract Task<T> RunAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> run);

    /// <summary>
    /// Runs <paramref name="sql"/> once per row, its values bound by position ($1, $2, ... in the order
    /// <paramref name="bind"/> gives them), then <paramref name="closing"/> with its one value, if any: the engine's
    /// cheapest way to run one statement many times. Only inside a write's callback, on its connection; completes
    /// with true, for the write's result.
    /// </summary>
    internal abstract Task<bool> RunEachAsync<TRow>(DbConnection connection, DbTransaction transaction, string sql, IReadOnlyList<TRow> rows, Action<IPositionalBinder, TRow> bind, string? closing, long closingValue);

    /// <summary>A command for <paramref name="sql"/> with its values bound by position, for a statement run once.</summary>
    internal abstract DbCommand PositionalCommand<TRow>(DbConnection connection, DbTransaction? transaction, string sql, TRow row, Action<IPositionalBinder, TRow> bind);

    /// <summary>The positional parameters of <paramref name="sql"/>, written $1, $2, ..., as this engine spells them.</summary>
    internal abstract string Positional(string sql);

    /// <summary>How this engine spells the column types and the additions of the schema steps.</summary>
    internal abstract SchemaWords SchemaWords { get; }

    /// <summary>A statement that holds the lock named by @lock (a number) until the transaction ends; null where writes already pass one at a time.</summary>
    internal abstract string? LockSql { get; }

    /// <summary>As <see cref="LockSql"/>, for the lock named by the two texts @first and @second.</summary>
    internal abstract string? PairLockSql { get; }

    internal abstract bool IsUniqueViolation(Exception e);

    /// <summary>A condition that <paramref name="column"/> equals <paramref name="parameter"/> ignoring the case of ASCII letters.</summary>
    internal abstract string EqualsIgnoringCase(string column, string parameter);

    /// <summary>The column that orders achievements as they were first stored.</summary>
    internal abstract string AchievementOrder { get; }

    /// <summary>An expression for the next score submission number.</summary>
    internal abstract string NextScoreSequence { get; }

    internal abstract string MaxScoreSequenceSql { get; }

    /// <summary>A statement ($1, the highest number written) that keeps the numbering ahead of scores written with numbers given elsewhere; null where the scores themselves are the numbering.</summary>
    internal abstract string? AdvanceScoreSequenceSql { get; }

    public abstract void Dispose();
}

/// <summary>Binds a statement's values by position, one after the other, in the engine's own way.</summary>
internal interface IPositionalBinder
{
    void Text(string? value);

    void Int32(int value);

    void Int64(long value);

    void Double(double value);

    void Id(Guid value);
}
