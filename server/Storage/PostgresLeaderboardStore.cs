/*
 * Stores leaderboard definitions and player scores in PostgreSQL, with at most one score per
 * board, version and player. Plain reads and writes go through PostgresDatabase, which may run a
 * read delegate a second time after a lost connection but does not repeat a write. A single
 * submission takes another path: ApplyScoreAsync lets the caller decide on the current entry, then
 * writes on condition that its sequence number has not changed. Each such write draws a new number
 * from score_sequence, so the number is both the entry's version stamp and its place in the order
 * of submissions.
 */
using System.Collections.Concurrent;
using Npgsql;
using NpgsqlTypes;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Search;

namespace Quillmark.Server.Storage;

internal sealed class PostgresLeaderboardStore(PostgresDatabase database) : ILeaderboardStore
{
    /// <summary>
    /// Bounds the memory used by _lastWritten; reaching it empties the whole dictionary instead of
    /// evicting single entries.
    /// </summary>
    private const int MaxRemembered = 200_000;

    // The entries this node last wrote: a player keeps submitting through one node, so the compare-and-set can
    // usually go ahead without reading first. A remembered entry is only a guess; the write checks it.
    private readonly ConcurrentDictionary<(string ShortCode, int Version, string UserId), StoredScore> _lastWritten = new();

    public SqlDialect Dialect => SqlDialect.Postgres;

    public Task<IReadOnlyList<LeaderboardDefinition>> ListLeaderboardsAsync() =>
        database.ReadAsync<IReadOnlyList<LeaderboardDefinition>>(async connection =>
        {
            await using var command = connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards ORDER BY short_code;");
            return await ReadBoardsAsync(command).ConfigureAwait(false);
        });

    public Task<LeaderboardDefinition?> FindLeaderboardAsync(string shortCode) =>
        database.ReadAsync(async connection =>
        {
            await using var command = connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards WHERE short_code = @code;").With("@code", shortCode);
            // The result is null when no board has this code.
            return (await ReadBoardsAsync(command).ConfigureAwait(false)).FirstOrDefault();
        });

    /// <summary>
    /// For an existing board only the descriptive columns and settings change. The version columns
    /// are written on insert alone, so saving an edited definition can't turn back a version that
    /// SetVersionAsync has already moved on.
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
    /// The version only moves forward. If two nodes both move a board from 4 to 5, the second
    /// update matches no row, so the start time written by the first stays. An unknown code also
    /// changes nothing, without an error.
    /// </summary>
    public Task SetVersionAsync(string shortCode, int currentVersion, DateTimeOffset startedAt) =>
        database.WriteAsync((connection, transaction) => connection.Command(
                "UPDATE leaderboards SET current_version = @version, version_started_at = @started WHERE short_code = @code AND current_version < @version;", transaction)
            .With("@version", currentVersion)
            .With("@started", startedAt.ToStored())
            .With("@code", shortCode)
            .RunAsync());

    /// <summary>
    /// Where and OrderBy become part of the SQL text, while the values they refer to travel as
    /// parameters. The same condition must be used in both statements, or the total would not
    /// belong to the page.
    /// </summary>
    public Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SqlSearch search)
    {
        ArgumentNullException.ThrowIfNull(search);
        return database.ReadAsync(async connection =>
        {
            await using var count = connection.Command($"SELECT COUNT(*) FROM leaderboards WHERE {search.Where};");
            Bind(count, search);
            // COUNT(*) arrives as a 64-bit number; a total beyond the int range throws instead of
            // wrapping round.
            var total = Convert.ToInt32(await count.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            await using var page = connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards WHERE {search.Where} ORDER BY {search.OrderBy} LIMIT @limit OFFSET @offset;");
            Bind(page, search);
            // A limit of 20 with an offset of 40 returns matches 41 to 60, while the total still
            // counts all matches.
            page.With("@limit", search.Limit).With("@offset", search.Offset);
            return new RecordPage<LeaderboardDefinition>(await ReadBoardsAsync(page).ConfigureAwait(false), total);
        });
    }

    /// <summary>
    /// There is no ORDER BY, so callers must not rely on the order of the entries.
    /// </summary>
    public Task<IReadOnlyList<StoredScore>> LoadScoresAsync(string shortCode, int version) =>
        database.ReadAsync<IReadOnlyList<StoredScore>>(async connection =>
        {
            await using var command = connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version;")
                .With("@code", shortCode)
                .With("@version", version);
            return await ReadScoresAsync(command).ConfigureAwait(false);
        });

    /// <summary>
    /// Reads forward in steps: afterSequence is exclusive, so the caller passes the last number it
    /// received. With entries 101, 105 and 107, a call after 100 with limit 2 returns 101 and 105,
    /// and the next call, after 105, returns 107. An entry rewritten by ApplyScoreAsync gets a
    /// higher number and so turns up again. Without insertedSince the time bound is the smallest
    /// long, which excludes nothing.
    /// </summary>
    public Task<IReadOnlyList<StoredScore>> LoadScoresAfterAsync(string shortCode, int version, long afterSequence, int limit, DateTimeOffset? insertedSince = null) =>
        database.ReadAsync<IReadOnlyList<StoredScore>>(async connection =>
        {
            await using var command = connection.Command(
                    $"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version AND sequence > @after AND inserted_at >= @since ORDER BY sequence LIMIT @limit;")
                .With("@code", shortCode)
                .With("@version", version)
                .With("@after", afterSequence)
                .With("@since", insertedSince?.ToStored() ?? long.MinValue)
                .With("@limit", limit);
            return await ReadScoresAsync(command).ConfigureAwait(false);
        });

    /// <summary>
    /// The result tells whether a row was there to delete. A copy may stay in _lastWritten;
    /// ApplyScoreAsync copes with that, because its conditional update then matches no row and it
    /// reads again.
    /// </summary>
    public Task<bool> DeleteScoreAsync(string shortCode, int version, string userId) =>
        database.WriteAsync(async (connection, transaction) =>
            await connection.Command("DELETE FROM scores WHERE short_code = @code AND version = @version AND user_id = @user;", transaction)
                .With("@code", shortCode)
                .With("@version", version)
                .With("@user", userId)
                .RunAsync().ConfigureAwait(false) > 0);

    public Task<int> CountScoresAsync(string shortCode, int version) =>
        database.ReadAsync(async connection => Convert.ToInt32(
            await connection.Command("SELECT COUNT(*) FROM scores WHERE short_code = @code AND version = @version;")
                .With("@code", shortCode)
                .With("@version", version)
                .ScalarAsync().ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads the table and not _lastWritten, since another node may have replaced the remembered
    /// entry.
    /// </summary>
    public Task<StoredScore?> FindScoreAsync(string shortCode, int version, string userId) =>
        database.ReadAsync(connection => FindScoreAsync(connection, null, shortCode, version, userId));

    /// <summary>
    /// Writes entries that already carry their sequence numbers, all in one transaction, so either
    /// the whole batch is stored or none of it. Unlike ApplyScoreAsync it doesn't compare with the
    /// stored entry first: the given one replaces it. A replaced row keeps its score_id, which the
    /// update leaves out.
    /// </summary>
    public Task WriteScoresAsync(IReadOnlyList<StoredScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        return database.WriteAsync(async (connection, transaction) =>
        {
            // One round trip for the whole batch; statements still run in order, so a later entry of a player wins.
            await using var batch = new NpgsqlBatch(connection, transaction);
            foreach (var score in scores)
            {
                var command = new NpgsqlBatchCommand(
                    """
                    INSERT INTO scores (score_id, short_code, version, user_id, user_name, value, data, inserted_at, sequence)
                    VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)
                    ON CONFLICT (short_code, version, user_id) DO UPDATE SET
                        user_name = excluded.user_name, value = excluded.value, data = excluded.data,
                        inserted_at = excluded.inserted_at, sequence = excluded.sequence;
                    """);
                AddScoreParameters(command.Parameters, score, score.Sequence);
                batch.BatchCommands.Add(command);
            }

            // Max would throw on an empty list, and there would be nothing to send; the
            // transaction then commits without changes.
            if (scores.Count > 0)
            {
                // Keeps the shared numbering ahead of numbers given out by a single node's own counter.
                var sync = new NpgsqlBatchCommand("SELECT setval('score_sequence', GREATEST($1, (SELECT last_value FROM score_sequence)));");
                // If the highest number in the batch is 57 and the sequence stands at 40, it is
                // set to 57 and the next nextval gives 58. If it already stands at 90 it stays
                // there, so numbers are not given out twice.
                sync.Parameters.Add(new NpgsqlParameter { Value = scores.Max(score => score.Sequence) });
                batch.BatchCommands.Add(sync);
                await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
        });
    }

    /// <summary>
    /// The change delegate gets the current entry, or null if there is none, and returns the entry
    /// to store, or null to keep things as they are. It may run several times for one call, first
    /// on a guess that proves stale, so it must decide from its argument alone and have no side
    /// effects. The result is null only when there is no entry and none was wanted.
    /// </summary>
    public Task<ScoreChange?> ApplyScoreAsync(string shortCode, int version, string userId, Func<StoredScore?, StoredScore?> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        // Read, decide, then write only if the entry is still the one read (its submission number is unchanged):
        // two round trips without a transaction, and a lost race just decides again on the newer entry.
        return database.RunAsync<ScoreChange?>(async connection =>
        {
            var key = (shortCode, version, userId);
            // Example: this node remembers number 41, but another node has since stored 57. The
            // update looks for 41, matches no row and returns nothing; the guess is dropped, the
            // next round reads 57, decides again and updates on condition of 57.
            var remembered = _lastWritten.TryGetValue(key, out var guess);
            while (true)
            {
                var fromGuess = remembered;
                var existing = remembered ? guess : await FindScoreAsync(connection, null, shortCode, version, userId).ConfigureAwait(false);
                // The guess serves for the first round only. Otherwise a stale one would be tried
                // again in each round and the loop would not end.
                remembered = false;
                var next = change(existing);
                if (next is null)
                {
                    if (fromGuess)
                    {
                        // Keeping an entry writes nothing that could check the guess, so check it by reading.
                        continue;
                    }

                    // This entry was read from the table, so it can be reported as kept; false
                    // tells the caller that nothing was written.
                    return existing is null ? null : new ScoreChange(existing, false);
                }

                // Both statements write only if the table still matches what was read: the insert
                // needs the row to be absent, the update needs the old number in $9. RETURNING
                // gives a row only on success. A failed insert may still use up a number, so gaps
                // in the sequence are normal.
                await using var command = connection.Command(existing is null
                    ? """
                      INSERT INTO scores (score_id, short_code, version, user_id, user_name, value, data, inserted_at, sequence)
                      VALUES ($1, $2, $3, $4, $5, $6, $7, $8, nextval('score_sequence'))
                      ON CONFLICT (short_code, version, user_id) DO NOTHING
                      RETURNING sequence;
                      """
                    : """
                      UPDATE scores SET score_id = $1, user_name = $5, value = $6, data = $7, inserted_at = $8, sequence = nextval('score_sequence')
                      WHERE short_code = $2 AND version = $3 AND user_id = $4 AND sequence = $9
                      RETURNING sequence;
                      """);
                // Passes the number of the entry that was read, not the one in next, because $9 is
                // the condition of the update. For an insert it is null and no ninth parameter is
                // added.
                AddScoreParameters(command.Parameters, next, existing?.Sequence);
                var sequence = await command.ExecuteScalarAsync().ConfigureAwait(false);
                // A successful write returns the new bigint as a long; a lost race returns no row,
                // so the scalar is null and the test fails.
                if (sequence is long number)
                {
                    // The database chose the number, so it must replace whatever next carried; the
                    // next compare-and-set from this node relies on it.
                    var stored = next with { Sequence = number };
                    if (_lastWritten.Count >= MaxRemembered)
                    {
                        // Only guesses are lost: the next submission of each forgotten player
                        // begins with a read. Parallel writers can pass this check together, so
                        // the limit is approximate.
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
    /// Takes the higher of the stored numbers and the sequence, since numbers can have been given
    /// out to entries that are gone. A fresh sequence shows last_value 1 before its first use, so
    /// is_called is checked and an empty database gives 0.
    /// </summary>
    public Task<long> MaxSequenceAsync() =>
        database.ReadAsync(async connection => Convert.ToInt64(
            await connection.Command("SELECT GREATEST(COALESCE((SELECT MAX(sequence) FROM scores), 0), (SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM score_sequence));")
                .ScalarAsync().ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture));

    public Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SqlSearch search)
    {
        ArgumentNullException.ThrowIfNull(search);
        return database.ReadAsync(async connection =>
        {
            // The search condition is put in parentheses after this scope because AND binds
            // tighter than OR: without them, a search of the form a OR b would also return rows
            // matching b from other boards and versions.
            const string Scope = "short_code = @code AND version = @version";
            await using var count = connection.Command($"SELECT COUNT(*) FROM scores WHERE {Scope} AND ({search.Where});")
                .With("@code", shortCode)
                .With("@version", version);
            Bind(count, search);
            var total = Convert.ToInt32(await count.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            await using var page = connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE {Scope} AND ({search.Where}) ORDER BY {search.OrderBy} LIMIT @limit OFFSET @offset;")
                .With("@code", shortCode)
                .With("@version", version)
                .With("@limit", search.Limit)
                .With("@offset", search.Offset);
            Bind(page, search);
            return new RecordPage<StoredScore>(await ReadScoresAsync(page).ConfigureAwait(false), total);
        });
    }

    /// <summary>
    /// The conflict key of the inserts is board, version and player, so there is at most one row,
    /// and null means the player has no entry. Taking the connection as an argument lets
    /// ApplyScoreAsync read and write on the same one.
    /// </summary>
    private static async Task<StoredScore?> FindScoreAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string shortCode, int version, string userId)
    {
        await using var command = connection.Command(
                $"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version AND user_id = @user;", transaction)
            .With("@code", shortCode)
            .With("@version", version)
            .With("@user", userId);
        return (await ReadScoresAsync(command).ConfigureAwait(false)).FirstOrDefault();
    }

    /// <summary>
    /// The parameters have no names, so their order is what ties them to $1 to $8 in the three
    /// statements that write scores. A column added here must take the same place in all of them.
    /// </summary>
    private static void AddScoreParameters(NpgsqlParameterCollection parameters, StoredScore score, long? sequence)
    {
        parameters.Add(new NpgsqlParameter { Value = score.ScoreId });
        parameters.Add(new NpgsqlParameter { Value = score.LeaderboardShortCode });
        parameters.Add(new NpgsqlParameter { Value = score.LeaderboardVersion });
        parameters.Add(new NpgsqlParameter { Value = score.UserId });
        // A null value carries no type from which the parameter's type could be inferred, so the
        // nullable texts state theirs.
        parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)score.UserName ?? DBNull.Value });
        parameters.Add(new NpgsqlParameter { Value = score.Value });
        parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)score.Data ?? DBNull.Value });
        parameters.Add(new NpgsqlParameter { Value = score.DateInserted.ToStored() });
        // $9 exists only in statements that store or compare a given number; a surplus parameter
        // would make the server reject the plain insert.
        if (sequence is not null)
        {
            parameters.Add(new NpgsqlParameter { Value = sequence.Value });
        }
    }

    private static void Bind(NpgsqlCommand command, SqlSearch search)
    {
        foreach (var parameter in search.Parameters)
        {
            command.With(parameter.Key, parameter.Value);
        }
    }

    /// <summary>
    /// Expects the query to select LeaderboardRows.BoardColumns, which ReadBoard takes apart. The
    /// rows are gathered in a list because the connection is given back as soon as the delegate
    /// ends.
    /// </summary>
    private static async Task<List<LeaderboardDefinition>> ReadBoardsAsync(NpgsqlCommand command)
    {
        var result = new List<LeaderboardDefinition>();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            result.Add(LeaderboardRows.ReadBoard(reader));
        }

        return result;
    }

    private static async Task<IReadOnlyList<StoredScore>> ReadScoresAsync(NpgsqlCommand command)
    {
        var result = new List<StoredScore>();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            // The id is read here as a native UUID from column 0, so ScoreColumns has to begin
            // with it.
            result.Add(LeaderboardRows.ReadScore(reader, reader.GetGuid(0)));
        }

        return result;
    }
}
