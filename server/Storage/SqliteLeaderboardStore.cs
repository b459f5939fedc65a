/*
 * Keeps leaderboard definitions and scores in two SQLite tables. Reads run inside ReadAsync
 * callbacks and changes inside WriteAsync callbacks, which also receive the transaction their
 * commands must join. A score row is identified by short code, version and user, and its sequence
 * number lets LoadScoresAfterAsync pick up what was stored since a known point. ApplyScoreAsync
 * reads, decides and numbers one score inside a single write, while WriteScoresAsync stores a
 * batch that already carries its sequence numbers. The searches paste SQL text from a SqlSearch
 * into their statements and bind its values separately.
 */
using Microsoft.Data.Sqlite;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Search;
using SQLitePCL;

namespace Quillmark.Server.Storage;

internal sealed class SqliteLeaderboardStore(SqliteDatabase database) : ILeaderboardStore
{
    /// <summary>
    /// The search methods put the text of a SqlSearch straight into SQLite statements, so that text
    /// has to be built for this dialect.
    /// </summary>
    public SqlDialect Dialect => SqlDialect.Sqlite;

    public Task<IReadOnlyList<LeaderboardDefinition>> ListLeaderboardsAsync() =>
        database.ReadAsync<IReadOnlyList<LeaderboardDefinition>>(connection =>
        {
            using var command = connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards ORDER BY short_code;");
            return ReadBoards(command);
        });

    public Task<LeaderboardDefinition?> FindLeaderboardAsync(string shortCode) =>
        database.ReadAsync(connection =>
        {
            using var command = connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards WHERE short_code = @code;").With("@code", shortCode);
            // An unknown code leaves the list empty, and the caller gets null.
            return ReadBoards(command).FirstOrDefault();
        });

    /// <summary>
    /// Inserts a new board or updates the settings of an existing one. The three version columns
    /// are written on insert only: a board now at version 5 stays at 5 even if the definition
    /// passed in says CurrentVersion 1. Moving the version is left to SetVersionAsync.
    /// </summary>
    public Task UpsertLeaderboardAsync(LeaderboardDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // The enums are stored as their integer values, so renumbering their members would change
        // the meaning of rows already in the table.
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
            .With("@data", definition.Data)
            .With("@current", definition.CurrentVersion)
            .With("@first", definition.FirstAvailableVersion)
            .With("@started", definition.VersionStartedAt.ToStored())
            .Run());
    }

    public Task SetVersionAsync(string shortCode, int currentVersion, DateTimeOffset startedAt) =>
        database.WriteAsync((connection, transaction) => connection.Command(
                "UPDATE leaderboards SET current_version = @version, version_started_at = @started WHERE short_code = @code AND current_version < @version;", transaction)
            .With("@version", currentVersion)
            .With("@started", startedAt.ToStored())
            .With("@code", shortCode)
            .Run());

    /// <summary>
    /// Returns one page together with the number of all matches: with 45 matches, limit 20 and
    /// offset 40, the page holds 5 boards and the total is 45. Where and OrderBy must both contain
    /// SQL, because an empty one would leave a statement that does not parse.
    /// </summary>
    public Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SqlSearch search)
    {
        ArgumentNullException.ThrowIfNull(search);
        return database.ReadAsync(connection =>
        {
            // The count uses the same filter as the page but no limit, so the search's parameters
            // have to be bound to both commands.
            using var count = connection.Command($"SELECT COUNT(*) FROM leaderboards WHERE {search.Where};");
            Bind(count, search);
            var total = Convert.ToInt32(count.ExecuteScalar());
            using var page = connection.Command($"SELECT {LeaderboardRows.BoardColumns} FROM leaderboards WHERE {search.Where} ORDER BY {search.OrderBy} LIMIT @limit OFFSET @offset;");
            Bind(page, search);
            page.With("@limit", search.Limit).With("@offset", search.Offset);
            return new RecordPage<LeaderboardDefinition>(ReadBoards(page), total);
        });
    }

    public Task<IReadOnlyList<StoredScore>> LoadScoresAsync(string shortCode, int version) =>
        database.ReadAsync<IReadOnlyList<StoredScore>>(connection =>
        {
            // The rows come in no promised order, so a caller that needs ranking or sequence order
            // has to sort them.
            using var command = connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version;")
                .With("@code", shortCode)
                .With("@version", version);
            return ReadScores(command);
        });

    /// <summary>
    /// Reads changes in steps, with the last sequence seen as the cursor. Given sequences 121, 125
    /// and 130, a call after 120 with limit 2 returns 121 and 125, and the next call after 125
    /// returns 130. A replaced score comes up again once it is stored with a higher sequence.
    /// </summary>
    public Task<IReadOnlyList<StoredScore>> LoadScoresAfterAsync(string shortCode, int version, long afterSequence, int limit, DateTimeOffset? insertedSince = null) =>
        database.ReadAsync<IReadOnlyList<StoredScore>>(connection =>
        {
            // Ordering by sequence before the limit is what makes the cursor work; without it a
            // page could skip lower numbers that the next call would no longer ask for. A null
            // insertedSince becomes long.MinValue, which no stored time is below, so one statement
            // serves both cases.
            using var command = connection.Command(
                    $"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version AND sequence > @after AND inserted_at >= @since ORDER BY sequence LIMIT @limit;")
                .With("@code", shortCode)
                .With("@version", version)
                .With("@after", afterSequence)
                .With("@since", insertedSince?.ToStored() ?? long.MinValue)
                .With("@limit", limit);
            return ReadScores(command);
        });

    /// <summary>
    /// Returns true if a row was removed, and false if the user had no score in that version.
    /// </summary>
    public Task<bool> DeleteScoreAsync(string shortCode, int version, string userId) =>
        database.WriteAsync((connection, transaction) =>
            connection.Command("DELETE FROM scores WHERE short_code = @code AND version = @version AND user_id = @user;", transaction)
                .With("@code", shortCode)
                .With("@version", version)
                .With("@user", userId)
                .Run() > 0);

    public Task<int> CountScoresAsync(string shortCode, int version) =>
        database.ReadAsync(connection => Convert.ToInt32(
            connection.Command("SELECT COUNT(*) FROM scores WHERE short_code = @code AND version = @version;")
                .With("@code", shortCode)
                .With("@version", version)
                .Scalar(),
            System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Lets the callback decide on a score from the stored one, which is null if the user has none.
    /// If the callback returns null, nothing is written, and the result is the existing score
    /// marked unchanged, or null when there was none. Otherwise the new score is stored and
    /// returned with its sequence, marked changed. The callback runs inside the write, so other
    /// writers wait for as long as it takes.
    /// </summary>
    public Task<ScoreChange?> ApplyScoreAsync(string shortCode, int version, string userId, Func<StoredScore?, StoredScore?> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        // Writes pass the write gate one at a time, so the read and the write below see no other writer between them.
        return database.WriteAsync<ScoreChange?>((connection, transaction) =>
        {
            StoredScore? existing;
            // The command needs the transaction even for a read, because Microsoft.Data.Sqlite
            // refuses a command without it while the connection has one open. The block disposes
            // the command before the callback and the insert run.
            using (var find = connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version AND user_id = @user;", transaction)
                .With("@code", shortCode)
                .With("@version", version)
                .With("@user", userId))
            {
                existing = ReadScores(find).FirstOrDefault();
            }

            var next = change(existing);
            if (next is null)
            {
                return existing is null ? null : new ScoreChange(existing, false);
            }

            // Numbers run across the whole table, not per board: with a highest sequence of 41 the
            // next is 42, and an empty table starts at 1. Two writers could draw the same number
            // if this ran outside the write gate.
            var sequence = Convert.ToInt64(connection.Command("SELECT COALESCE(MAX(sequence), 0) + 1 FROM scores;", transaction).Scalar(), System.Globalization.CultureInfo.InvariantCulture);
            // Replaces whatever sequence the callback left in the score, so the returned record
            // agrees with the stored row.
            next = next with { Sequence = sequence };
            // The key comes from the callback's score, not from this method's arguments, so a
            // callback that changes the code, version or user writes to a different row. On a
            // conflict score_id is not updated, and the row keeps the id of its first insert.
            connection.Command(
                    """
                    INSERT INTO scores (score_id, short_code, version, user_id, user_name, value, data, inserted_at, sequence)
                    VALUES (@id, @code, @version, @user, @userName, @value, @data, @inserted, @sequence)
                    ON CONFLICT (short_code, version, user_id) DO UPDATE SET
                        user_name = excluded.user_name, value = excluded.value, data = excluded.data,
                        inserted_at = excluded.inserted_at, sequence = excluded.sequence;
                    """, transaction)
                .With("@id", next.ScoreId.ToString("D"))
                .With("@code", next.LeaderboardShortCode)
                .With("@version", next.LeaderboardVersion)
                .With("@user", next.UserId)
                .With("@userName", next.UserName)
                .With("@value", next.Value)
                .With("@data", next.Data)
                .With("@inserted", next.DateInserted.ToStored())
                .With("@sequence", sequence)
                .Run();
            return new ScoreChange(next, true);
        });
    }

    public Task<StoredScore?> FindScoreAsync(string shortCode, int version, string userId) =>
        database.ReadAsync(connection =>
        {
            using var command = connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE short_code = @code AND version = @version AND user_id = @user;")
                .With("@code", shortCode)
                .With("@version", version)
                .With("@user", userId);
            return ReadScores(command).FirstOrDefault();
        });

    /// <summary>
    /// Stores the whole list in one write. Sequences are taken from the scores as they are, so the
    /// caller must have numbered them. If the same user appears twice for one board and version,
    /// the later entry overwrites the earlier.
    /// </summary>
    public Task WriteScoresAsync(IReadOnlyList<StoredScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        return database.WriteAsync((connection, transaction) =>
        {
            // Bound by position straight on the statement: under load, binding each row's values by name through
            // the command cost more than storing the row. The transaction is the connection's, begun around this.
            // Prepared once for the writing connection: under load its parse cost a share of every commit.
            var db = connection.Handle!;
            // The statement is kept for later calls and so is not disposed here. Its conflict rule
            // matches the one in ApplyScoreAsync, and the two have to change together.
            var statement = database.WriterStatement(
                """
                INSERT INTO scores (score_id, short_code, version, user_id, user_name, value, data, inserted_at, sequence)
                VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9)
                ON CONFLICT (short_code, version, user_id) DO UPDATE SET
                    user_name = excluded.user_name, value = excluded.value, data = excluded.data,
                    inserted_at = excluded.inserted_at, sequence = excluded.sequence;
                """);
            foreach (var score in scores)
            {
                // Positions count from 1 and must follow the ?1 to ?9 order of the statement
                // above.
                raw.sqlite3_bind_text(statement, 1, score.ScoreId.ToString("D"));
                raw.sqlite3_bind_text(statement, 2, score.LeaderboardShortCode);
                raw.sqlite3_bind_int64(statement, 3, score.LeaderboardVersion);
                raw.sqlite3_bind_text(statement, 4, score.UserId);
                BindText(statement, 5, score.UserName);
                raw.sqlite3_bind_double(statement, 6, score.Value);
                BindText(statement, 7, score.Data);
                raw.sqlite3_bind_int64(statement, 8, score.DateInserted.ToStored());
                raw.sqlite3_bind_int64(statement, 9, score.Sequence);
                var done = raw.sqlite3_step(statement);
                // Reset comes before the check, so the shared statement can be bound again even
                // when the step failed and the next lines throw. The step's code is already held
                // in done.
                raw.sqlite3_reset(statement);
                // An insert returns no rows, so SQLITE_DONE is the only result that means the
                // score was stored.
                if (done != raw.SQLITE_DONE)
                {
                    SqliteException.ThrowExceptionForRC(done, db);
                }
            }

            return scores.Count;
        });
    }

    private static void BindText(sqlite3_stmt statement, int position, string? text)
    {
        if (text is null)
        {
            // Bindings survive a reset. Without an explicit null, a score lacking a name or data
            // would be stored with the value of the row before it.
            raw.sqlite3_bind_null(statement, position);
        }
        else
        {
            raw.sqlite3_bind_text(statement, position, text);
        }
    }

    /// <summary>
    /// Gives 0 for an empty table, one below the first number ApplyScoreAsync hands out.
    /// </summary>
    public async Task<long> MaxSequenceAsync() =>
        await database.ReadAsync(connection => Convert.ToInt64(connection.Command("SELECT COALESCE(MAX(sequence), 0) FROM scores;").Scalar())).ConfigureAwait(false);

    public Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SqlSearch search)
    {
        ArgumentNullException.ThrowIfNull(search);
        return database.ReadAsync(connection =>
        {
            const string Scope = "short_code = @code AND version = @version";
            // The parentheses keep the search inside the board and version. AND binds tighter than
            // OR, so a filter such as "a OR b" without them would also match rows of other boards
            // through b.
            using var count = connection.Command($"SELECT COUNT(*) FROM scores WHERE {Scope} AND ({search.Where});")
                .With("@code", shortCode)
                .With("@version", version);
            Bind(count, search);
            var total = Convert.ToInt32(count.ExecuteScalar());
            using var page = connection.Command($"SELECT {LeaderboardRows.ScoreColumns} FROM scores WHERE {Scope} AND ({search.Where}) ORDER BY {search.OrderBy} LIMIT @limit OFFSET @offset;")
                .With("@code", shortCode)
                .With("@version", version)
                .With("@limit", search.Limit)
                .With("@offset", search.Offset);
            Bind(page, search);
            return new RecordPage<StoredScore>(ReadScores(page), total);
        });
    }

    private static void Bind(SqliteCommand command, SqlSearch search)
    {
        foreach (var parameter in search.Parameters)
        {
            command.With(parameter.Key, parameter.Value);
        }
    }

    /// <summary>
    /// Reads all rows into a list before returning, since the command, and the connection lent to
    /// the callback, may be gone by the time the caller looks at them. No rows give an empty list.
    /// </summary>
    private static List<LeaderboardDefinition> ReadBoards(SqliteCommand command)
    {
        var result = new List<LeaderboardDefinition>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            result.Add(LeaderboardRows.ReadBoard(reader));
        }

        return result;
    }

    private static List<StoredScore> ReadScores(SqliteCommand command)
    {
        var result = new List<StoredScore>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The score id is parsed from column 0, so ScoreColumns has to begin with it. Text
            // that is not a GUID throws and ends the whole read.
            result.Add(LeaderboardRows.ReadScore(reader, Guid.Parse(reader.GetString(0))));
        }

        return result;
    }
}
