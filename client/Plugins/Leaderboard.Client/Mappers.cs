/*
 * Copies contract records into fresh models; LeaderboardService passes these methods as the
 * mapping step of its calls. Plain and typed overloads share the Fill methods for the common
 * fields, and the typed ones then read Data as JSON through JsonSerializerContainer. Bad input
 * throws, leaving it to the caller to turn that into a failure.
 */
using Quillmark.Plugins.Leaderboard.Abstractions;

namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>Server records to the models handed to the game; a missing record is a failure, never an empty model.</summary>
public static class Mappers
{
    public static Leaderboard ToModel(this LeaderboardResult record) => Fill(new Leaderboard(), record);

    public static Leaderboard<TProperty> ToModel<TProperty>(this LeaderboardResult record)
    {
        // Fill must run first: it rejects a null record before record.Data is read below.
        var model = Fill(new Leaderboard<TProperty>(), record);
        model.Data = JsonSerializerContainer.Deserialize<TProperty>(record.Data);
        return model;
    }

    /// <remarks>The record's board version is not carried over: the game asked for a board, not a version.</remarks>
    public static Score ToModel(this ScoreResult record) => Fill(new Score(), record);

    public static Score<TProperty> ToModel<TProperty>(this ScoreResult record)
    {
        // Same order as for boards: Fill's null check guards the read of record.Data.
        var model = Fill(new Score<TProperty>(), record);
        model.Data = JsonSerializerContainer.Deserialize<TProperty>(record.Data);
        return model;
    }

    public static DailySeed ToModel(this DailySeedResult record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The date must match the pattern exactly, whatever the machine's culture: a month written
        // with one digit throws a FormatException, so a seed is not returned with a default date.
        return new DailySeed
        {
            Date = DateOnly.ParseExact(record.Date ?? "", "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            Seed = record.Seed,
            LeaderboardVersion = record.LeaderboardVersion,
        };
    }

    public static RecordedRun ToModel(this RunResult record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Only the recording is mandatory. A null Run throws, while an empty array passes, as do a
        // null user name or game version.
        return new RecordedRun
        {
            UserId = record.UserId,
            UserName = record.UserName,
            Value = record.Value,
            GameVersion = record.GameVersion,
            Run = record.Run ?? throw new InvalidDataException("The run record holds no recording."),
        };
    }

    public static IReadOnlyList<Score> ToModel(this IEnumerable<ScoreResult> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        // ToList maps at once, so a null record throws here and not later while the game walks the
        // list. No records give an empty list.
        return records.Select(record => record.ToModel()).ToList();
    }

    public static IReadOnlyList<Score<TProperty>> ToModel<TProperty>(this IEnumerable<ScoreResult> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        return records.Select(record => record.ToModel<TProperty>()).ToList();
    }

    /// <summary>
    /// Returns the instance it was given under its own type, so a typed caller can go on to set
    /// Data without a cast.
    /// </summary>
    private static TModel Fill<TModel>(TModel model, LeaderboardResult record)
        where TModel : Leaderboard
    {
        ArgumentNullException.ThrowIfNull(record);
        model.ShortCode = record.ShortCode;
        model.Name = record.Name;
        model.Description = record.Description;
        model.ResetType = record.ResetType;
        model.Mode = record.Mode;
        model.RankingType = record.RankingType;
        model.CurrentVersion = record.CurrentVersion;
        model.FirstAvailableVersion = record.FirstAvailableVersion;
        return model;
    }

    /// <summary>
    /// Sets just the fields that Score declares; Data is left to the typed overload.
    /// </summary>
    private static TModel Fill<TModel>(TModel model, ScoreResult record)
        where TModel : Score
    {
        ArgumentNullException.ThrowIfNull(record);
        model.ScoreId = record.ScoreId;
        model.DateInserted = record.DateInserted;
        model.LeaderboardShortCode = record.LeaderboardShortCode;
        model.Rank = record.Rank;
        model.UserId = record.UserId;
        model.Value = record.Value;
        model.UserName = record.UserName;
        return model;
    }
}
