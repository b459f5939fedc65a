using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// What a player earned that has not reached the backend yet, kept in the settings so a restart loses nothing:
/// per account, the best score per leaderboard that the backend did not accept (boards keep the higher value, so
/// sending the best one again is harmless) and the world-progress steps it did not take; and every achievement
/// unlocked on this device (unlocking is idempotent).
/// </summary>
public static class OfflineQueue
{
    public const string PendingScorePrefix = "pending-score_";
    public const string PendingProgressPrefix = "pending-progress_";

    /// <summary>The account the kept figures belong to: the logged-in (or last logged-in) user name, ignoring case.</summary>
    public static string Account(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetString(Identifiers.rememberUsername, "").ToLowerInvariant();
    }

    // A kept score is the account's, not the device's: after a log out another player's login must not send it.
    public static string PendingScoreKey(string shortCode, string account) => PendingScorePrefix + shortCode + "@" + account;

    public static string PendingProgressKey(string shortCode, string account) => PendingProgressPrefix + shortCode + "@" + account;

    /// <summary>Keeps a score the backend did not accept for the current account; only the best unsent one per board is needed.</summary>
    public static void KeepScore(SettingsStore settings, string shortCode, double value)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(shortCode);
        var account = Account(settings);
        if (!double.IsFinite(value) || account.Length == 0)
        {
            return;
        }

        if (PendingScore(settings, shortCode) is double kept && kept >= value)
        {
            return;
        }

        settings.SetString(PendingScoreKey(shortCode, account), value.ToString("R", CultureInfo.InvariantCulture));
        settings.Save();
    }

    /// <summary>The current account's best unsent score of a board, or null.</summary>
    public static double? PendingScore(SettingsStore settings, string shortCode)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var account = Account(settings);
        if (account.Length == 0)
        {
            return null;
        }

        var text = settings.GetString(PendingScoreKey(shortCode, account), "");
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : null;
    }

    /// <summary>Forgets a sent score, unless a better one was kept while it travelled.</summary>
    public static void ScoreSent(SettingsStore settings, string shortCode, double sent)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (PendingScore(settings, shortCode) is double kept && kept <= sent)
        {
            settings.DeleteKey(PendingScoreKey(shortCode, Account(settings)));
            settings.Save();
        }
    }

    /// <summary>
    /// Older builds kept one unsent score per device. At launch the remembered user is the one who was logged
    /// in when it was kept, so it becomes that account's; without a remembered user nobody can be told and it stays unsent.
    /// </summary>
    public static void AdoptDeviceScore(SettingsStore settings, string shortCode)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var legacy = PendingScorePrefix + shortCode;
        if (!settings.HasKey(legacy) || Account(settings).Length == 0)
        {
            return;
        }

        var text = settings.GetString(legacy, "");
        settings.DeleteKey(legacy);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            KeepScore(settings, shortCode, value);
        }
        settings.Save();
    }

    /// <summary>Keeps world progress the backend did not take, for the current account, to be sent after the next login.</summary>
    public static void KeepProgress(SettingsStore settings, string shortCode, int steps)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(shortCode);
        var account = Account(settings);
        if (steps <= 0 || account.Length == 0)
        {
            return;
        }

        var key = PendingProgressKey(shortCode, account);
        settings.SetInt(key, (int)Math.Min((long)settings.GetInt(key, 0) + steps, int.MaxValue));
        settings.Save();
    }

    /// <summary>The current account's unsent progress steps of an achievement.</summary>
    public static int PendingProgress(SettingsStore settings, string shortCode)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var account = Account(settings);
        return account.Length == 0 ? 0 : Math.Max(0, settings.GetInt(PendingProgressKey(shortCode, account), 0));
    }

    /// <summary>Takes sent steps off what is kept; steps kept while they travelled stay.</summary>
    public static void ProgressSent(SettingsStore settings, string shortCode, int steps)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var left = PendingProgress(settings, shortCode) - steps;
        var key = PendingProgressKey(shortCode, Account(settings));
        if (left > 0)
        {
            settings.SetInt(key, left);
        }
        else
        {
            settings.DeleteKey(key);
        }
        settings.Save();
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
