/*
 * Turns a reset type and an instant into the start of the running period, which the leaderboard
 * service compares with a version's start to see whether a new version is due.
 */
namespace Quillmark.Server.Leaderboards;

/// <summary>The start of the reset period an instant falls in, in UTC; weeks start on Monday.</summary>
public static class LeaderboardSchedule
{
    /// <summary>
    /// Null for Manual, which has no periods.
    /// </summary>
    public static DateTimeOffset? PeriodStart(LeaderboardReset reset, DateTimeOffset instant)
    {
        var utc = instant.ToUniversalTime();
        var day = new DateTimeOffset(utc.Year, utc.Month, utc.Day, 0, 0, 0, TimeSpan.Zero);
        // Sunday is day 0, so (0 + 6) % 7 steps back six days to Monday, and Monday steps back
        // none. For August, (8 - 1) / 3 * 3 + 1 gives July.
        return reset switch
        {
            LeaderboardReset.Manual => null,
            LeaderboardReset.Hourly => day.AddHours(utc.Hour),
            LeaderboardReset.Daily => day,
            LeaderboardReset.Weekly => day.AddDays(-(((int)utc.DayOfWeek + 6) % 7)),
            LeaderboardReset.Monthly => new DateTimeOffset(utc.Year, utc.Month, 1, 0, 0, 0, TimeSpan.Zero),
            LeaderboardReset.Quarterly => new DateTimeOffset(utc.Year, ((utc.Month - 1) / 3 * 3) + 1, 1, 0, 0, 0, TimeSpan.Zero),
            LeaderboardReset.Yearly => new DateTimeOffset(utc.Year, 1, 1, 0, 0, 0, TimeSpan.Zero),
            _ => throw new ArgumentOutOfRangeException(nameof(reset), reset, "Unknown reset type."),
        };
    }
}
