using System.Globalization;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// The daily challenge's wait: finishing it stores the moment it opens again, one day later, as UTC
/// ticks, so a change of time zone or of daylight saving neither shortens nor stretches the wait.
/// </summary>
public static class DailyTimer
{
    /// <summary>Arms the wait after a finished daily run.</summary>
    public static void Arm(SettingsStore settings, DateTimeOffset nowUtc)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var ticks = nowUtc.UtcDateTime.AddDays(1).Ticks;
        settings.SetString(Identifiers.dailyTimer, ticks.ToString(CultureInfo.InvariantCulture));
        settings.SetInt(Identifiers.dailyAvailable, 0);
    }

    /// <summary>
    /// True when the daily challenge can be played now; reopens it (stores available) once the stored
    /// moment has passed. A missing or unreadable moment counts as passed.
    /// </summary>
    public static bool CheckAvailable(SettingsStore settings, DateTimeOffset nowUtc)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.GetInt(Identifiers.dailyAvailable, 1) != 0)
        {
            return true;
        }

        var stored = settings.GetString(Identifiers.dailyTimer, "");
        var readable = long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var opensAt)
            && opensAt >= DateTime.MinValue.Ticks && opensAt <= DateTime.MaxValue.Ticks;
        if (readable && nowUtc.UtcDateTime.Ticks <= opensAt)
        {
            return false;
        }

        settings.SetInt(Identifiers.dailyAvailable, 1);
        return true;
    }
}
