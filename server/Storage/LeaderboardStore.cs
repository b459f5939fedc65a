/*
 * Stores leaderboards and their scores, with one score row per leaderboard, version and user.
 * Scores arrive in two ways: batches whose sequence numbers the caller has set, through
 * WriteScores, and single entries through ApplyScoreAsync, where the database assigns the number.
 * That sequence marks each change: LoadScoresAfterAsync pages by it, and ApplyScoreAsync compares
 * it to notice a competing write. _lastWritten is shared by concurrent calls and only saves reads,
 * so losing its content costs time, not correctness.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Search;

namespace Quillmark.Server.Storage;

internal sealed class LeaderboardStore(SqlDatabase database) : ILeaderboardStore
{
    /// <summary>
    /// Caps the memory held by _lastWritten. On reaching it the whole dictionary is cleared rather
    /// than trimmed, and later submissions read from the database again.
    /// </summary>
    private const int MaxRemembered = 200_000;
    private const string FindScore = $"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version AND user_id = @user;";

    /// <summary>
    /// Takes the sequence from the caller as $9 and overwrites an existing row without comparing.
    /// The update leaves score_id out, so a row keeps its first id here, unlike in _replaceRead.
    /// </summary>
    private readonly string _writeScore = database.Positional(
        """
        INSERT INTO scores (score_id, short_code, version, user_id, user_name, value, data, inserted_at, sequence)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)
        ON CONFLICT (short_code, version, user_id) DO UPDATE SET
            user_name = excluded.user_name, value = excluded.value, data = excluded.data,
            inserted_at = excluded.inserted_at, sequence = excluded.sequence;
        """);

    /// <summary>
    /// Null when the engine supplies no such statement; WriteScores then runs no closing step.
    /// </summary>
    private readonly string? _advanceSequence = database.AdvanceScoreSequenceSql is { } advance ? database.Positional(advance) : null;

    /// <summary>
    /// Uses $1 to $8 only, as the database supplies the sequence. If another writer has already
    /// inserted the entry, DO NOTHING returns no row, which ApplyScoreAsync takes as a lost race.
    /// </summary>
    private readonly string _insertNew = database.Positional(
        $"""
        INSERT INTO scores (score_id, short_code, version, user_id, user_name, value, data, inserted_at, sequence)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, {database.NextScoreSequence})
        ON CONFLICT (short_code, version, user_id) DO NOTHING
        RETURNING sequence;
        """);

    /// <summary>
    /// The compare-and-set: $9 is the sequence that was read, and the row receives a new one. If
    /// the entry was read at 41 and another write has moved it to 57, the WHERE matches nothing and
    /// no row comes back.
    /// </summary>
    private readonly string _replaceRead = database.Positional(
        $"""
        UPDATE scores SET score_id = $1, user_name = $5, value = $6, data = $7, inserted_at = $8, sequence = {database.NextScoreSequence}
        WHERE short_code = $2 AND version = $3 AND user_id = $4 AND sequence = $9
        RETURNING sequence;
        """);

    // The entries this store last wrote: a player keeps submitting through one node, so the compare-and-set can
    // usually go ahead without reading first. A remembered entry is only a guess; the write checks it.
    private readonly ConcurrentDictionary<(string ShortCode, int Version, string UserId), StoredScore> _lastWritten = new();

    public SqlDialect Dialect => database.SearchDialect;

    public Task<IReadOnlyList<LeaderboardDefinition>> ListLeaderboardsAsync() =>
        database.ReadAsync<IReadOnlyList<LeaderboardDefinition>>(async connection =>
            await connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards ORDER BY short_code;")
                .ListAsync(LeaderboardRows.ReadBoard).ConfigureAwait(false));

    public Task<LeaderboardDefinition?> FindLeaderboardAsync(string shortCode) =>
        database.ReadAsync(connection => connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards WHERE short_code = @code;")
            .With("@code", shortCode)
            .FirstAsync(LeaderboardRows.ReadBoard));

    /// <summary>
    /// For an existing leaderboard the three version columns are not updated, so editing a
    /// definition cannot turn back a version that SetVersionAsync has moved on.
    /// </summary>
    public Task UpsertLeaderboardAsync(LeaderboardDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return database.WriteAsync((connection, transaction) => connection.Command(
                """
                INSERT INTO leaderboards (short_code, name, description, reset_type, mode, ranking_type, data,
                                          current_version, first_available_version, version_started_at)
                VALUES (@code, @name, @description, @reset, @mode, @ranking, @data, @current, @first, @started)
                ON CONFLICT (short_code) DO UPDATE SET
                    name = excluded.name, description = excluded.description, reset_type = excluded.reset_type,
                    mode = excluded.mode, ranking_type = excluded.ranking_type, data = excluded.data;
                """, transaction)
            .With("@code", definition.ShortCode)
            .With("@name", definition.Name)
            .With("@description", definition.Description)
            .With("@reset", (int)definition.ResetType)
            .With("@mode", (int)definition.Mode)
            .With("@ranking", (int)definition.RankingType)
            .WithText("@data", definition.Data)
            .With("@current", definition.CurrentVersion)
            .With("@first", definition.FirstAvailableVersion)
            .With("@started", definition.VersionStartedAt.ToStored())
            .RunAsync());
    }

    /// <summary>
    /// Moves only forwards. With version 5 stored, a call with 6 updates the row, while 5 or 4
    /// changes nothing, so repeated or late calls leave the start time alone. The caller is not
    /// told which happened.
    /// </summary>
    public Task SetVersionAsync(string shortCode, int currentVersion, DateTimeOffset startedAt) =>
        database.WriteAsync((connection, transaction) => connection.Command(
                "UPDATE leaderboards SET current_version = @version, version_started_at = @started WHERE short_code = @code AND current_version < @version;", transaction)
            .With("@version", currentVersion)
            .With("@started", startedAt.ToStored())
            .With("@code", shortCode)
            .RunAsync());

    public Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SqlSearch search)
    {
        ArgumentNullException.ThrowIfNull(search);
        return database.SearchAsync(async connection =>
        {
            // Counts every match, regardless of page limits. The search supplies its condition as
            // SQL text with named parameters, so Bind must follow on both statements.
            var total = await connection.Command($"SELECT COUNT(*) FROM leaderboards WHERE {search.Where};").Bind(search).CountAsync().ConfigureAwait(false);
            var page = await connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards WHERE {search.Where} ORDER BY {search.OrderBy} LIMIT @limit OFFSET @offset;")
                .Bind(search)
                .With("@limit", search.Limit)
                .With("@offset", search.Offset)
                .ListAsync(LeaderboardRows.ReadBoard).ConfigureAwait(false);
            return new RecordPage<LeaderboardDefinition>(page, total);
        });
    }

    public Task<IReadOnlyList<StoredScore>> LoadScoresAsync(string shortCode, int version) =>
        database.ReadAsync<IReadOnlyList<StoredScore>>(async connection =>
            await connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version;")
                .With("@code", shortCode)
                .With("@version", version)
                .ListAsync(LeaderboardRows.ReadScore).ConfigureAwait(false));

    /// <summary>
    /// Pages by sequence, exclusive of afterSequence: pass the last sequence received to get the
    /// next page. Without insertedSince the bound becomes the smallest long, which lets every
    /// stored time through.
    /// </summary>
    public Task<IReadOnlyList<StoredScore>> LoadScoresAfterAsync(string shortCode, int version, long afterSequence, int limit, DateTimeOffset? insertedSince = null) =>
        database.ReadAsync<IReadOnlyList<StoredScore>>(async connection =>
            await connection.Command(
                    $"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version AND sequence > @after AND inserted_at >= @since ORDER BY sequence LIMIT @limit;")
                .With("@code", shortCode)
                .With("@version", version)
                .With("@after", afterSequence)
                .With("@since", insertedSince?.ToStored() ?? long.MinValue)
                .With("@limit", limit)
                .ListAsync(LeaderboardRows.ReadScore).ConfigureAwait(false));

    /// <summary>
    /// Returns whether a row was deleted. The remembered entry is dropped first; should a
    /// concurrent ApplyScoreAsync put one back, its stale sequence would match no row and force a
    /// read.
    /// </summary>
    public Task<bool> DeleteScoreAsync(string shortCode, int version, string userId)
    {
        _lastWritten.TryRemove((shortCode, version, userId), out _);
        return database.WriteAsync(async (connection, transaction) =>
            await connection.Command("DELETE FROM scores WHERE short_code = @code AND version = @version AND user_id = @user;", transaction)
                .With("@code", shortCode)
                .With("@version", version)
                .With("@user", userId)
                .RunAsync().ConfigureAwait(false) > 0);
    }

    public Task<int> CountScoresAsync(string shortCode, int version) =>
        database.ReadAsync(connection => connection.Command("SELECT COUNT(*) FROM scores WHERE short_code = @code AND version = @version;")
            .With("@code", shortCode)
            .With("@version", version)
            .CountAsync());

    public Task<StoredScore?> FindScoreAsync(string shortCode, int version, string userId) =>
        database.ReadAsync(connection => FindScoreAsync(connection, null, shortCode, version, userId));

    /// <summary>
    /// Batches do not update _lastWritten. An entry remembered from before holds an older sequence,
    /// which the compare in _replaceRead detects.
    /// </summary>
    public Task WriteScoresAsync(IReadOnlyList<StoredScore> scores) => database.WriteAsync(WriteScores(scores));

    /// <summary>
    /// Awaiting once yields the inner task that CommitAsync hands back, so a caller must await that
    /// one too to see its outcome.
    /// </summary>
    public Task<Task> CommitScoresAsync(IReadOnlyList<StoredScore> scores) => database.CommitAsync(WriteScores(scores));

    /// <summary>
    /// Builds the work for a batch without running it. The null check happens at once, before the
    /// database is involved.
    /// </summary>
    private Func<DbConnection, DbTransaction, Task<bool>> WriteScores(IReadOnlyList<StoredScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        // An empty batch skips the closing statement, because Max throws on an empty list.
        // Otherwise the closing step gets the highest sequence in the batch: 12 for scores
        // numbered 7, 12 and 9.
        var closing = scores.Count > 0 ? _advanceSequence : null;
        return (connection, transaction) => database.RunEachAsync(
            connection, transaction, _writeScore, scores, static (binder, score) => BindScore(binder, score, score.Sequence),
            closing, closing is null ? 0 : scores.Max(score => score.Sequence));
    }

    /// <summary>
    /// The change function gets the current entry, or null, and returns the entry to store, or null
    /// to keep things as they are. It may run several times, so it must have no side effects. Its
    /// entry must carry the same leaderboard, version and user as the arguments, because the
    /// statements bind those from the entry. The result is null if nothing exists and nothing was
    /// written; otherwise its flag tells whether a write happened.
    /// </summary>
    public Task<ScoreChange?> ApplyScoreAsync(string shortCode, int version, string userId, Func<StoredScore?, StoredScore?> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        // Read, decide, then write only if the entry is still the one read (its submission number is unchanged):
        // two statements without a transaction where the engine allows it, and a lost race just decides again on the newer entry.
        return database.RunAsync<ScoreChange?>(async (connection, transaction) =>
        {
            var key = (shortCode, version, userId);
            var remembered = _lastWritten.TryGetValue(key, out var guess);
            while (true)
            {
                // Saved before the flag is cleared below, so that this pass still knows where its
                // entry came from. Only the first pass can use the guess; later ones read the
                // database, so a wrong guess cannot repeat.
                var fromGuess = remembered;
                var existing = remembered ? guess : await FindScoreAsync(connection, transaction, shortCode, version, userId).ConfigureAwait(false);
                remembered = false;
                var next = change(existing);
                if (next is null)
                {
                    if (fromGuess)
                    {
                        // Keeping an entry writes nothing that could check the guess, so check it by reading.
                        continue;
                    }

                    return existing is null ? null : new ScoreChange(existing, false);
                }

                // With no entry an insert is tried, otherwise an update conditional on the
                // sequence of the entry that was read. The sequence in next is ignored in both
                // cases, so the function need not set it.
                await using var command = existing is null
                    ? database.PositionalCommand(connection, transaction, _insertNew, next, static (binder, score) => BindScore(binder, score, null))
                    : database.PositionalCommand(connection, transaction, _replaceRead, (next, existing.Sequence), static (binder, row) => BindScore(binder, row.next, row.Sequence));
                // The returned sequence proves the write took effect. A lost race returns no row,
                // so the scalar is null, the pattern fails and the loop goes round again.
                if (await command.ExecuteScalarAsync().ConfigureAwait(false) is long number)
                {
                    // The copy must carry the number the database assigned, or the next compare
                    // made from the remembered entry would fail.
                    var stored = next with { Sequence = number };
                    // Checked before adding, even when the key is already present, so a full
                    // dictionary is also cleared by an update.
                    if (_lastWritten.Count >= MaxRemembered)
                    {
                        _lastWritten.Clear();
                    }

                    _lastWritten[key] = stored;
                    return new ScoreChange(stored, true);
                }

                // Someone else wrote the entry since: decide again on what is stored now.
                _lastWritten.TryRemove(key, out _);
            }
        });
    }

    /// <summary>
    /// The conversion accepts whichever integer type the engine returns, and turns a null scalar
    /// into 0.
    /// </summary>
    public Task<long> MaxSequenceAsync() =>
        database.ReadAsync(async connection => Convert.ToInt64(
            await connection.Command(database.MaxScoreSequenceSql).ScalarAsync().ConfigureAwait(false),
            CultureInfo.InvariantCulture));

    public Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SqlSearch search)
    {
        ArgumentNullException.ThrowIfNull(search);
        return database.SearchAsync(async connection =>
        {
            const string Scope = "short_code = @code AND version = @version";
            var total = await connection.Command($"SELECT COUNT(*) FROM scores WHERE {Scope} AND ({search.Where});")
                .With("@code", shortCode)
                .With("@version", version)
                .Bind(search)
                .CountAsync().ConfigureAwait(false);
            var page = await connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE {Scope} AND ({search.Where}) ORDER BY {search.OrderBy} LIMIT @limit OFFSET @offset;")
                .With("@code", shortCode)
                .With("@version", version)
                .With("@limit", search.Limit)
                .With("@offset", search.Offset)
                .Bind(search)
                .ListAsync(LeaderboardRows.ReadScore).ConfigureAwait(false);
            return new RecordPage<StoredScore>(page, total);
        });
    }

    /// <summary>
    /// Shared by the public lookup, which has no transaction, and ApplyScoreAsync, which passes on
    /// whatever it was given.
    /// </summary>
    private static Task<StoredScore?> FindScoreAsync(DbConnection connection, DbTransaction? transaction, string shortCode, int version, string userId) =>
        connection.Command(FindScore, transaction)
            .With("@code", shortCode)
            .With("@version", version)
            .With("@user", userId)
            .FirstAsync(LeaderboardRows.ReadScore);

    /// <summary>$1 to $8 the entry's columns in the order the score statements name them, $9 the sequence if given.</summary>
    private static void BindScore(IPositionalBinder binder, StoredScore score, long? sequence)
    {
        // Values are bound by position, so the order of these calls is the numbering: a call moved
        // or added here shifts the parameters of _writeScore, _insertNew and _replaceRead alike.
        binder.Id(score.ScoreId);
        binder.Text(score.LeaderboardShortCode);
        binder.Int32(score.LeaderboardVersion);
        binder.Text(score.UserId);
        binder.Text(score.UserName);
        binder.Double(score.Value);
        binder.Text(score.Data);
        binder.Int64(score.DateInserted.ToStored());
        // Null for _insertNew, which has no $9. For _writeScore this is the sequence to store, for
        // _replaceRead the one to compare with.
        if (sequence is { } value)
        {
            binder.Int64(value);
        }
    }
}
