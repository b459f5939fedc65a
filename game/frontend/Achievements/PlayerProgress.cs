using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Achievements;

/// <summary>The menu's progress panel: lifetime counters, both worlds' completion and the attempts per level.</summary>
public sealed class PlayerProgress : Component
{
    public MenuManager? menuManagerScript;
    public Text? jumpsLeft;
    public Text? jumpsRight;
    public Text? coinsCollected;
    public Text? failedCount;
    public Text? campaignW1Procentage;
    public Text? coopW1Procentage;
    public Text?[] campW1Levels = new Text?[10];
    public Text?[] coopW1Levels = new Text?[10];

    protected override void Start() => Fill();

    /// <summary>Reads every figure again; the panel calls it when it is shown.</summary>
    public void Fill()
    {
        Set(jumpsLeft, Number(SettingsStore.GetInt(Identifiers.totalJumpsLeft, 0)));
        Set(jumpsRight, Number(SettingsStore.GetInt(Identifiers.totalJumpsRight, 0)));
        Set(coinsCollected, Number(SettingsStore.GetInt(Identifiers.totalTokensCollected, 0)));
        Set(failedCount, Number(SettingsStore.GetInt(Identifiers.totalFails, 0)));
        if (menuManagerScript is not null)
        {
            Set(campaignW1Procentage, Percent(menuManagerScript.CalculateTotalWorldProcentage(Identifiers.campaignMode, 1)));
            Set(coopW1Procentage, Percent(menuManagerScript.CalculateTotalWorldProcentage(Identifiers.coOpMode, 1)));
        }

        for (var n = 1; n <= campW1Levels.Length; n++)
        {
            Set(campW1Levels[n - 1], Number(SettingsStore.GetInt(Identifiers.LevelAttempts(Identifiers.campaignMode, 1, n), 0)));
        }

        for (var n = 1; n <= coopW1Levels.Length; n++)
        {
            Set(coopW1Levels[n - 1], Number(SettingsStore.GetInt(Identifiers.LevelAttempts(Identifiers.coOpMode, 1, n), 0)));
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static string Percent(float value) => value.ToString("F2", CultureInfo.InvariantCulture) + "%";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
