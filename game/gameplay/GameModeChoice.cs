using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>Stores the choice of a run the way the menu does before it opens the game scene.</summary>
public static class GameModeChoice
{
    public static readonly IReadOnlyList<string> Modes =
        [Identifiers.campaignMode, Identifiers.coOpMode, Identifiers.versusMode, Identifiers.endlessMode, Identifiers.dailyMode, Identifiers.tutorial];

    /// <summary>Campaign and co-op are played at a chosen world and level.</summary>
    public static bool IsLevelled(string mode) => mode == Identifiers.campaignMode || mode == Identifiers.coOpMode;

    /// <summary>
    /// Writes mode, world and level. The tutorial always runs as world 0, level 0; campaign and
    /// co-op need a world from 1 to the worlds per mode and a level from 1 to 10; the other modes
    /// keep whatever world and level were stored last, as the menu leaves them.
    /// </summary>
    public static void Store(SettingsStore settings, string mode, int world = 1, int level = 1)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(mode);
        if (!Modes.Contains(mode))
        {
            throw new ArgumentException("Unknown game mode '" + mode + "'.", nameof(mode));
        }

        if (mode == Identifiers.campaignMode || mode == Identifiers.coOpMode)
        {
            if (world < 1 || world > Identifiers.worldsPerMode)
            {
                throw new ArgumentOutOfRangeException(nameof(world), "World must be from 1 to " + Identifiers.worldsPerMode + ".");
            }

            if (level < 1 || level > Identifiers.levelsPerWorld)
            {
                throw new ArgumentOutOfRangeException(nameof(level), "Level must be from 1 to " + Identifiers.levelsPerWorld + ".");
            }

            settings.SetInt(Identifiers.worldChosen, world);
            settings.SetInt(Identifiers.levelChosen, level);
        }
        else if (mode == Identifiers.tutorial)
        {
            settings.SetInt(Identifiers.worldChosen, 0);
            settings.SetInt(Identifiers.levelChosen, 0);
        }
        settings.SetString(Identifiers.gameMode, mode);
        settings.Save();
    }
}
