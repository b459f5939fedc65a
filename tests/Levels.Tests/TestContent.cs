/*
 * Builds a whole LevelContent in memory, so tests need no content files. Small fills the campaign
 * and co-op lists through its local Level function and the part lists through Parts and Part. The
 * dash-separated names tie the class together: Parts writes the tier into a name and TierOf reads
 * it back.
 */
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests;

/// <summary>Small layouts whose names say where they came from, so a test can tell which block a draw used.</summary>
public static class TestContent
{
    /// <summary>
    /// With the defaults, endless and versus hold 25 parts each: four tiers of five, plus five
    /// beyond. Passing false for withParts empties the three part lists but keeps the levels and
    /// the tutorial.
    /// </summary>
    public static LevelContent Small(int endlessBeyond = 5, int versusBeyond = 5, int daily = 3, bool withParts = true)
    {
        static LayoutDefinition Level(string name) => new(name, 87f, true, null,
            [new ObstacleDefinition(ObstacleKind.Spike, WallSide.Left, 20f, 0.6f, 0.4f, 0f, 2f, 0f)],
            [new TokenDefinition(WallSide.Right, 10f, 0f)], [], []);

        return new LevelContent(
            Enumerable.Range(1, 10).Select(i => Level("campaign-" + i)).ToList(),
            Enumerable.Range(1, 10).Select(i => Level("coop-" + i)).ToList(),
            new LayoutDefinition("tutorial", 40f, true, null, [], [],
                [], [new TutorialZoneDefinition(5f, 0, "left", "right", false)]),
            withParts ? Parts("endless", endlessBeyond) : [],
            withParts ? Parts("versus", versusBeyond) : [],
            withParts ? Enumerable.Range(1, daily).Select(i => Part("daily-" + i, null)).ToList() : []);
    }

    public static List<LayoutDefinition> Parts(string prefix, int beyond)
    {
        var list = new List<LayoutDefinition>();
        foreach (var tier in new[] { PartTier.Intro, PartTier.Tier2, PartTier.Tier3, PartTier.Tier4 })
        {
            for (var i = 0; i < 5; i++)
            {
                // TierOf takes the second piece between dashes, so a prefix must not contain a
                // dash itself.
                list.Add(Part($"{prefix}-{LevelContentLoader.TierName(tier)}-{i}", tier));
            }
        }

        // Beyond is kept out of the tier loop because the caller sets its size; zero leaves that
        // tier without parts.
        for (var i = 0; i < beyond; i++)
        {
            list.Add(Part($"{prefix}-beyond-{i}", PartTier.Beyond));
        }

        return list;
    }

    public static LayoutDefinition Part(string name, PartTier? tier) => new(name, 10f, false, tier,
        [new ObstacleDefinition(ObstacleKind.Block, WallSide.Right, 0f, 0.5f, 0.3f, 0f, 2f, 0f)],
        [new TokenDefinition(WallSide.Left, -2f, 0f)], [], []);

    /// <summary>The block a part name belongs to ("intro", "tier2", ...).</summary>
    public static string TierOf(string templateName) => templateName.Split('-')[1];
}
