using System.Data.Common;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Storage;

/// <summary>The leaderboard and score rows as both dialects select them, and what they map to.</summary>
internal static class LeaderboardRows
{
    public const string BoardColumns = "short_code, name, description, reset_type, mode, ranking_type, data, current_version, first_available_version, version_started_at";
    public const string ScoreColumns = "score_id, user_id, user_name, value, inserted_at, short_code, version, data, sequence";

    public static LeaderboardDefinition ReadBoard(DbDataReader reader) =>
        new(
            reader.GetString(0),
            reader.GetString(1),
            reader.GetString(2),
            (LeaderboardReset)reader.GetInt32(3),
            (LeaderboardScoreMode)reader.GetInt32(4),
            (LeaderboardRanking)reader.GetInt32(5),
            reader.NullableString(6),
            reader.GetInt32(7),
            reader.GetInt32(8),
            reader.Instant(9));

    /// <summary>Maps a score row; the id is text in SQLite and a uuid in PostgreSQL, and either reads back as a Guid.</summary>
    public static StoredScore ReadScore(DbDataReader reader) =>
        new(
            reader.GetGuid(0),
            reader.GetString(1),
            reader.NullableString(2),
            reader.GetDouble(3),
            0,
            reader.Instant(4),
            reader.GetString(5),
            reader.GetInt32(6),
            reader.NullableString(7),
            reader.GetInt64(8));
}
