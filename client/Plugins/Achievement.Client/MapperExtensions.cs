/*
 * Copies server records into client models, field by field. Both single-record ToResult forms
 * share Fill, and the list forms call them for each record. The typed forms also read the record's
 * JSON through JsonSerializerContainer, so AchievementFactory must have set a serializer before
 * any record with data is mapped.
 */
using Quillmark.Plugins.Achievement.Abstractions;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>Server records to the models handed to the game; a missing record is a failure, never an empty model.</summary>
public static class MapperExtensions
{
    public static AchievementResult ToResult(this UserAchievementResult record) => Fill(new AchievementResult(), record);

    public static AchievementResult<TProperty> ToResult<TProperty>(this UserAchievementResult record)
    {
        // Fill comes first because it rejects a null record, which the next line would otherwise
        // dereference.
        var result = Fill(new AchievementResult<TProperty>(), record);
        // Null or empty Data gives the default of TProperty without needing a serializer; other
        // text throws InvalidOperationException if none is set.
        result.Data = JsonSerializerContainer.Deserialize<TProperty>(record.Data);
        return result;
    }

    public static IReadOnlyList<AchievementResult> ToResult(this IEnumerable<UserAchievementResult> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        // ToList converts at once, so a null record or unreadable data throws here and no partial
        // list is returned. An empty input gives an empty list.
        return records.Select(record => record.ToResult()).ToList();
    }

    public static IReadOnlyList<AchievementResult<TProperty>> ToResult<TProperty>(this IEnumerable<UserAchievementResult> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        return records.Select(record => record.ToResult<TProperty>()).ToList();
    }

    public static AchievementStateResult ToStateResult(this UserAchievementResult record)
    {
        // Not built on Fill, since AchievementStateResult does not derive from AchievementResult;
        // a field added to both models must be copied in both places.
        ArgumentNullException.ThrowIfNull(record);
        return new AchievementStateResult
        {
            Name = record.Name,
            ShortCode = record.ShortCode,
            DisplayMessage = record.DisplayMessage,
            State = record.AchievementState,
            PreviousState = record.PreviousAchievementState,
            Icon = record.Icon,
            Value = record.Value,
            UnlockValue = record.UnlockValue,
        };
    }

    /// <remarks>The server's user name is not carried over; the game knows its player.</remarks>
    public static AchievementStatsResult ToStatsResult(this Abstractions.AchievementStatsResult record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new AchievementStatsResult { Total = record.Total, Achieved = record.Achieved, Revealed = record.Revealed, Hidden = record.Hidden };
    }

    /// <summary>
    /// Returns the object it was given under its own type, so ToResult&lt;TProperty&gt; can go on
    /// to set Data without a cast.
    /// </summary>
    private static TResult Fill<TResult>(TResult result, UserAchievementResult record)
        where TResult : AchievementResult
    {
        ArgumentNullException.ThrowIfNull(record);
        result.Name = record.Name;
        result.ShortCode = record.ShortCode;
        result.DisplayMessage = record.DisplayMessage;
        result.State = record.AchievementState;
        // Copies the reference only, so model and record share one byte array.
        result.Icon = record.Icon;
        result.Value = record.Value;
        result.UnlockValue = record.UnlockValue;
        return result;
    }
}
