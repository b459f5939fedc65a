/*
 * Shows stored progress figures in text labels that are handed to it from outside. The labels must
 * be registered before Start, which runs Fill once; a label registered later, or a figure that
 * changes, shows only after another Fill. Counters and attempts come from SettingsStore, while the
 * world percentages are calculated by the MenuManager.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Achievements;

/// <summary>The menu's progress panel: lifetime counters, each world's completion in both modes and the attempts per level.</summary>
public sealed class PlayerProgress : Component
{
    /// <summary>
    /// May be null; Fill then leaves the six world percentages as they are and still updates the
    /// rest.
    /// </summary>
    public MenuManager? menuManagerScript;
    public Text? jumpsLeft;
    public Text? jumpsRight;
    public Text? coinsCollected;
    public Text? failedCount;
    public Text? campaignW1Procentage;
    public Text? coopW1Procentage;
    public Text? campaignW2Procentage;
    public Text? coopW2Procentage;
    public Text? campaignW3Procentage;
    public Text? coopW3Procentage;
    /// <summary>
    /// Index is level - 1 in these six arrays; a slot left null is skipped when the figures are
    /// written.
    /// </summary>
    public Text?[] campW1Levels = new Text?[10];
    public Text?[] coopW1Levels = new Text?[10];
    public Text?[] campW2Levels = new Text?[10];
    public Text?[] coopW2Levels = new Text?[10];
    public Text?[] campW3Levels = new Text?[10];
    public Text?[] coopW3Levels = new Text?[10];

    /// <summary>The attempt texts of a world's levels, level order.</summary>
    public Text?[] AttemptTexts(bool campaign, int world) => world switch
    {
        2 => campaign ? campW2Levels : coopW2Levels,
        3 => campaign ? campW3Levels : coopW3Levels,
        _ => campaign ? campW1Levels : coopW1Levels,
    };

    /// <summary>
    /// Registers the label for a campaign world's percentage. A world other than 2 or 3 lands in
    /// the world 1 field and replaces the label held there.
    /// </summary>
    public void CampaignWorldProcentage(int world, Text text)
    {
        switch (world)
        {
            case 2: campaignW2Procentage = text; break;
            case 3: campaignW3Procentage = text; break;
            default: campaignW1Procentage = text; break;
        }
    }

    /// <summary>
    /// The co-op counterpart, with the same fallback to world 1.
    /// </summary>
    public void CoopWorldProcentage(int world, Text text)
    {
        switch (world)
        {
            case 2: coopW2Procentage = text; break;
            case 3: coopW3Procentage = text; break;
            default: coopW1Procentage = text; break;
        }
    }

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
            // These arrays are rebuilt on each call, so they pick up labels registered since the
            // last one; world w is at index w - 1.
            Text?[] campaign = [campaignW1Procentage, campaignW2Procentage, campaignW3Procentage];
            Text?[] coop = [coopW1Procentage, coopW2Procentage, coopW3Procentage];
            for (var w = 1; w <= campaign.Length; w++)
            {
                Set(campaign[w - 1], Percent(menuManagerScript.CalculateTotalWorldProcentage(Identifiers.campaignMode, w)));
                Set(coop[w - 1], Percent(menuManagerScript.CalculateTotalWorldProcentage(Identifiers.coOpMode, w)));
            }
        }

        // AttemptTexts answers with the world 1 array for an unknown world, so raising
        // worldsPerMode to 4 without new arrays would overwrite world 1's figures.
        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            foreach (var campaign in new[] { true, false })
            {
                var texts = AttemptTexts(campaign, w);
                var mode = campaign ? Identifiers.campaignMode : Identifiers.coOpMode;
                for (var n = 1; n <= texts.Length; n++)
                {
                    // A level without a stored count shows 0.
                    Set(texts[n - 1], Number(SettingsStore.GetInt(Identifiers.LevelAttempts(mode, w, n), 0)));
                }
            }
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    /// <summary>
    /// The value is already in percent and is not multiplied: 37.5 becomes "37.50%", with a point
    /// in any system language.
    /// </summary>
    private static string Percent(float value) => value.ToString("F2", CultureInfo.InvariantCulture) + "%";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
