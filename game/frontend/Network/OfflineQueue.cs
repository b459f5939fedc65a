using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// What a player earned that has not reached the backend yet, kept in the settings so a restart loses nothing:
/// the best score per leaderboard that the backend did not accept (boards keep the higher value, so sending the
/// best one again is harmless), and every achievement unlocked on this device (unlocking is idempotent).
/// </summary>
public static class OfflineQueue
{
    public const string PendingScorePrefix = "pending-score_";

    public static string PendingScoreKey(string shortCode) => PendingScorePrefix + shortCode;

    /// <summary>Keeps a score the backend did not accept; only the best unsent one per board is needed.</summary>
    public static void KeepScore(SettingsStore settings, string shortCode, double value)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(shortCode);
        if (!double.IsFinite(value))
        {
            return;
        }

        if (PendingScore(settings, shortCode) is double kept && kept >= value)
        {
            return;
        }

        settings.SetString(PendingScoreKey(shortCode), value.ToString("R", CultureInfo.InvariantCulture));
        settings.Save();
    }

    /// <summary>The best unsent score of a board, or null.</summary>
    public static double? PendingScore(SettingsStore settings, string shortCode)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = settings.GetString(PendingScoreKey(shortCode), "");
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : null;
    }

    /// <summary>Forgets a sent score, unless a better one was kept while it travelled.</summary>
    public static void ScoreSent(SettingsStore settings, string shortCode, double sent)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (PendingScore(settings, shortCode) is double kept && kept <= sent)
        {
            settings.DeleteKey(PendingScoreKey(shortCode));
            settings.Save();
        }
    }

    /// <summary>The short codes of every achievement this device has unlocked, in id order.</summary>
    public static List<string> UnlockedAchievements(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var codes = new List<string>();
        for (var id = 1; id <= Achievements.Achievements.ShortCodes.Count; id++)
        {
            if (settings.GetInt(Identifiers.AchievementKey(id), 0) == 1)
            {
                codes.Add(Achievements.Achievements.ShortCodes[id - 1]);
            }
        }

        return codes;
    }
}
