using System.Data.Common;
using Quillmark.Server.Achievements;

namespace Quillmark.Server.Storage;

/// <summary>The achievement rows as both dialects select them, and what they map to.</summary>
internal static class AchievementRows
{
    public const string Columns = "short_code, name, display_message, hidden, unlock_value, icon, data";

    public static AchievementDefinition ReadDefinition(DbDataReader reader) =>
        new(
            reader.GetString(0),
            reader.GetString(1),
            reader.GetString(2),
            reader.GetBoolean(3),
            reader.GetInt32(4),
            reader.NullableBytes(5),
            reader.NullableString(6));

    /// <summary>Reads state, previous state and value from the three columns starting at <paramref name="first"/>.</summary>
    public static AchievementProgress ReadProgress(DbDataReader reader, int first) =>
        new((AchievementStatus)reader.GetInt32(first), (AchievementStatus)reader.GetInt32(first + 1), reader.GetInt32(first + 2));
}
