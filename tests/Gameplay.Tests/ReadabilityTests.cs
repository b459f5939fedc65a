/*
 * Audits the on-screen texts of six game modes in up to four views each. Views yields the mode and
 * view pairs, Open starts a scene on the shipped level content, and Arrange steps the simulated
 * clock until the wanted view is up. UiAudit then collects the texts, which one test checks for
 * contrast and the other for overlap.
 */
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>What the player reads: every text legible on its background, and no two texts on top of each other.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class ReadabilityTests
{
    /// <summary>
    /// LoadDefault runs at the first use of Value, and the cases then share that one result.
    /// </summary>
    private static readonly Lazy<LevelContent> Shipped = new(LevelContent.LoadDefault);

    public static TheoryData<string, string> Views()
    {
        var data = new TheoryData<string, string>();
        foreach (var mode in new[] { "campaign", "coop", "versus", "endless", "daily", "tutorial" })
        {
            foreach (var view in new[] { "countdown", "running", "pause", "over" })
            {
                // Six modes by four views make 24 pairs; without the tutorial's "over" view 23
                // remain.
                if (mode != "tutorial" || view != "over")
                {
                    data.Add(mode, view);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_text_reads_on_its_background(string mode, string view)
    {
        using var rig = Open(mode, view);
        var texts = UiAudit.Texts(rig.Host);
        // Assert.All passes on an empty list, so a view without texts has to fail here.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.Contrast >= 4.5, "Too little contrast: " + t));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void No_two_texts_lie_on_each_other(string mode, string view)
    {
        using var rig = Open(mode, view);
        var overlaps = UiAudit.Overlaps(UiAudit.Texts(rig.Host));
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    private static SceneRig Open(string mode, string view)
    {
        int world = mode == "tutorial" ? 0 : 1, level = mode == "tutorial" ? 0 : 1;
        var rig = SceneRig.Start(mode, world, level, Shipped.Value);
        Arrange(rig, view);
        return rig;
    }

    /// <summary>
    /// The property patterns are false for null, so a dialog that is not set counts as not shown.
    /// An open retry offer counts as an end too.
    /// </summary>
    internal static bool Ended(GameManager gm) =>
        gm.GameOverDialog is { ActiveInHierarchy: true } || gm.MatchOverDialog is { ActiveInHierarchy: true }
        || gm.RetryPanel is { ActiveInHierarchy: true } || gm.FinishLevelDialog is { ActiveInHierarchy: true }
        || gm.FinishDailyDialog is { ActiveInHierarchy: true };

    internal static void Arrange(SceneRig rig, string view)
    {
        switch (view)
        {
            case "countdown":
                // The attempt line is up; show the word's row too, as a level with letters does.
                rig.Seconds(2.2f);
                if (rig.Settings.GetString(Identifiers.gameMode) == "campaign")
                {
                    // The panel may be inactive, so it is looked up with FindAnywhere, which also
                    // searches hidden objects.
                    rig.FindAnywhere("LettersPanel")!.SetActive(true);
                }

                rig.Seconds(0.02f);
                break;
            case "running":
                rig.UntilRunning();
                rig.Seconds(1f);
                break;
            case "pause":
                rig.UntilRunning();
                rig.Seconds(1f);
                rig.Gm.PauseOpen();
                rig.Seconds(0.5f);
                break;
            // Any view name without a case of its own lands here and is played to the end of the
            // run.
            default:
                rig.UntilRunning();
                rig.Seconds(1f);
                // Levels end at their finish line; the open climbs end when the runners crash out.
                if (rig.Settings.GetString(Identifiers.gameMode) is "campaign" or "coop" or "daily")
                {
                    rig.Gm.FinishLevel();
                }

                // Until fails the test after 90 simulated seconds, which is 4500 frames.
                rig.Until(() => Ended(rig.Gm), 90f, "the run to end");
                rig.Seconds(1.5f);
                break;
        }
    }
}
