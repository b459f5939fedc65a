/*
 * Drives the achievements list and the progress panel through a running MenuRig and reads back
 * what the player would see. Each test starts a rig of its own, seeding stored settings first
 * where it needs them, then opens a panel and lets a tenth of a second pass before looking at it.
 * Start opens the achievements panel only when it is closed and returns its loader, and
 * Description fetches the text of the info panel. Achievement numbers and keys count from 1, while
 * the loader's arrays count from 0, so achievement 5 is index 4.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>The achievements list and the progress panel of the menu.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class AchievementListTests
{
    [Fact]
    public void Unlocked_entries_show_the_list_title_and_lose_the_lock_mark()
    {
        // Only key 4 is stored, so index 3 is the unlocked entry and index 0 serves as the locked
        // one to compare with.
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.AchievementKey(4), 1));
        var list = Start(rig);

        SceneObject entry4 = list.achievementsContent[3]!, entry1 = list.achievementsContent[0]!;
        Assert.Equal("Almost there!", entry4.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Color.White, entry4.GetComponent<Image>()!.Color);
        // The second child of an entry is its lock mark: inactive once unlocked, active while
        // locked.
        Assert.False(entry4.GetChild(1).ActiveSelf);
        Assert.True(entry1.GetChild(1).ActiveSelf);
        Assert.Equal("Secret achievement", entry1.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void An_award_granted_while_the_menu_is_open_shows_unlocked_the_next_time_the_list_opens()
    {
        using var rig = MenuRig.Start();
        var list = Start(rig);
        var panel = list.SceneObject;
        Assert.True(list.achievementsContent[4]!.GetChild(1).ActiveSelf);
        // The panel is open here, so this call closes it. Without it Start would find the panel
        // active, skip the reopening and leave the new award untested.
        rig.Menu.OpenClosePanel(panel);
        rig.Seconds(0.1f);

        rig.Settings.SetInt(Identifiers.AchievementKey(5), 1);
        Start(rig);
        Assert.Equal("Big pockets", list.achievementsContent[4]!.GetComponentInChildren<Text>()!.Value);
        Assert.False(list.achievementsContent[4]!.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void A_hidden_description_stays_closed_until_unlocked_and_a_visible_one_opens_while_locked()
    {
        using var rig = MenuRig.Start();
        var list = Start(rig);
        // Achievements 5 and 4 are both locked at this point. Only 5 keeps its description hidden,
        // so the info panel has to stay inactive for it and open for 4.
        list.OpenAchievementsInfo(5);
        Assert.False(list.achievementsInfo!.ActiveSelf);

        list.OpenAchievementsInfo(4);
        Assert.True(list.achievementsInfo.ActiveSelf);
        Assert.Equal("Achievement for player that has made 100 attempts on one level", Description(list));

        // The key changes while the list stays open, so the description check has to use the
        // stored value at the time of the call.
        rig.Settings.SetInt(Identifiers.AchievementKey(5), 1);
        list.OpenAchievementsInfo(5);
        Assert.Equal("Secret achievement for having saved up 100 tokens or more", Description(list));
    }

    [Fact]
    public void Descriptions_agree_with_the_rules_that_grant_them()
    {
        // The name rule refuses more than 12 characters, the attempts rule fires at exactly 100, the wallet at 100 or more.
        Assert.Contains("more than 12 characters", AchievementLoader.achievementInfo[0], StringComparison.Ordinal);
        Assert.Contains("100 attempts", AchievementLoader.achievementInfo[3], StringComparison.Ordinal);
        Assert.DoesNotContain("over 100", AchievementLoader.achievementInfo[3], StringComparison.Ordinal);
        Assert.Contains("100 tokens or more", AchievementLoader.achievementInfo[4], StringComparison.Ordinal);
        Assert.DoesNotContain("hashas", AchievementLoader.achievementInfo[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_fresh_progress_panel_shows_zero_counters_and_attempts()
    {
        using var rig = MenuRig.Start();
        var progress = rig.Find("ProgressPanel").GetComponent<PlayerProgress>()!;
        rig.Menu.OpenClosePanel(progress.SceneObject);
        rig.Seconds(0.1f);

        // Counters are whole numbers, while the world percentages carry two decimals even at zero.
        Assert.Equal(["0", "0", "0", "0", "0.00%", "0.00%"],
            new[] { progress.jumpsLeft, progress.jumpsRight, progress.coinsCollected, progress.failedCount, progress.campaignW1Procentage, progress.coopW1Procentage }.Select(t => t!.Value));
        Assert.All(progress.campW1Levels.Concat(progress.coopW1Levels), t => Assert.Equal("0", t!.Value));
    }

    [Fact]
    public void The_progress_panel_reads_the_stored_counters_and_attempts()
    {
        using var rig = MenuRig.Start(s =>
        {
            s.SetInt(Identifiers.totalJumpsLeft, 41);
            s.SetInt(Identifiers.totalFails, 9);
            s.SetInt(Identifiers.LevelAttempts("coop", 1, 10), 12);
            // One level at 100 gives 8.00% for the world, so the panel shows a share of the whole
            // world and not the level's own percentage.
            s.SetFloat(Identifiers.LevelProcentage("campaign", 1, 1), 100f);
        });
        var progress = rig.Find("ProgressPanel").GetComponent<PlayerProgress>()!;
        rig.Menu.OpenClosePanel(progress.SceneObject);
        rig.Seconds(0.1f);

        // Level 10's attempts are read at index 9, because the level arrays start at 0.
        Assert.Equal(("41", "9", "12", "8.00%"), (progress.jumpsLeft!.Value, progress.failedCount!.Value, progress.coopW1Levels[9]!.Value, progress.campaignW1Procentage!.Value));
    }

    private static AchievementLoader Start(MenuRig rig)
    {
        var panel = rig.Find("AchievementsPanel");
        // OpenClosePanel works as a toggle, so calling it on an open panel would close it.
        if (!panel.ActiveSelf)
        {
            rig.Menu.OpenClosePanel(panel);
        }

        rig.Seconds(0.1f);
        return panel.GetComponent<AchievementLoader>()!;
    }

    private static string Description(AchievementLoader list) => list.achievementsInfo!.GetChild(1).GetChild(0).GetComponent<Text>()!.Value;
}
