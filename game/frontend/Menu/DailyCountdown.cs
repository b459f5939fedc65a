/*
 * Rewrites the countdown label from two stored settings: while the daily flag is 0 and the stored
 * UTC tick count parses, it shows the time left until that moment; with the flag set or no
 * readable time, it says the challenge is open.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>Tells on the events panel when a used daily challenge opens again.</summary>
public sealed class DailyCountdown : Component
{
    public Text? label;

    protected override void Update()
    {
        if (label is null)
        {
            return;
        }

        var clock = Host.GetService<TimeProvider>() ?? TimeProvider.System;
        var text = "";
        if (SettingsStore.GetInt(Identifiers.dailyAvailable, 1) == 0
            && long.TryParse(SettingsStore.GetString(Identifiers.dailyTimer, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var opensAt))
        {
            var left = opensAt - clock.GetUtcNow().UtcTicks;
            if (left > 0)
            {
                var wait = TimeSpan.FromTicks(left);
                // The total hours are used, not the hours part, so 25 hours and 5 minutes reads
                // "25 h 05 min" instead of losing a day.
                text = "Next challenge in " + ((int)wait.TotalHours).ToString(CultureInfo.InvariantCulture) + " h "
                    + wait.Minutes.ToString("00", CultureInfo.InvariantCulture) + " min";
            }
        }
        else
        {
            text = "Today's challenge is open";
        }

        // The text is built on each update, but the label is written only when it differs.
        if (!ReferenceEquals(label.Value, text) && label.Value != text)
        {
            label.Value = text;
        }
    }
}
