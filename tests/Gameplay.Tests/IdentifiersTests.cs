/*
 * Pins the text of the keys that Identifiers builds and checks by reflection that its fixed keys
 * do not collide. The expected strings are written out in full, so a changed separator, order or
 * spelling fails here; values already stored under the old text would no longer be found.
 */
using System.Reflection;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Gameplay.Tests;

public class IdentifiersTests
{
    /// <summary>
    /// The rows keep the irregular shapes apart: progress keys use "world1_level3" while attempt
    /// keys use "w1-level3". Numbers go in unchecked, so -3 gives a double hyphen, and the first
    /// level of world 2 comes out as 11.
    /// </summary>
    public static TheoryData<string, string> BuiltKeys => new()
    {
        { Identifiers.LevelProcentage("campaign", 1, 3), "campaign_world1_level3-procentage" },
        { Identifiers.TokensCollected("coop", 1, 10), "coop_world1_level10-coins" },
        { Identifiers.LevelAttempts("campaign", 1, 3), "campaign_w1-level3-attempts" },
        { Identifiers.LevelAttempts("coop", 1, 10), "coop_w1-level10-attempts" },
        { Identifiers.LevelProcentage(Identifiers.tutorial, 0, 0), "tutorial_world0_level0-procentage" },
        { Identifiers.LevelAttempts(Identifiers.tutorial, 0, 0), "tutorial_w0-level0-attempts" },
        { Identifiers.CampaignWorld(1), "campaign_world-1" },
        { Identifiers.CampaignLevel(4), "campaign_level-4" },
        { Identifiers.CampaignLevel((2 - 1) * Identifiers.levelsPerWorld + 1), "campaign_level-11" },
        { Identifiers.CoOpWorld(1), "coop_world-1" },
        { Identifiers.CoOpLevel(4), "coop_level-4" },
        { Identifiers.LetterCollected("futuristic", 1), "futuristic_letter-1" },
        { Identifiers.AchievementKey(4), "achievement-4" },
        { Identifiers.PurchaseKey(9), "purchase_id-9" },
        { Identifiers.LeaderboardKey(10), "leaderboard-10" },
        { Identifiers.CampaignLevel(-3), "campaign_level--3" },
    };

    [Theory]
    [MemberData(nameof(BuiltKeys))]
    public void Builders_concatenate_their_parts(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void Fixed_keys_are_all_distinct()
    {
        // Constants count as static fields, so this picks them up too. Mode names and the app
        // version are left out because they hold values rather than keys.
        var keys = typeof(Identifiers)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string) && !f.Name.EndsWith("Mode") && f.Name != nameof(Identifiers.appVersion))
            .Select(f => (f.Name, Value: (string)f.GetValue(null)!))
            .ToList();
        // The tutorial name doubles as its own int key by design; every other key stands alone.
        var duplicates = keys.GroupBy(k => k.Value).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
        // Guards the reflection query itself: if it matched nothing, the check for duplicates
        // would pass on an empty list.
        Assert.Contains(keys, k => k.Name == nameof(Identifiers.lastCampaignWorld));
    }
}
