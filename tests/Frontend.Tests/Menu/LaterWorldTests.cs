/*
 * Stores progress for worlds 1 to 3, starts the menu on it and checks which tabs and levels open,
 * how completion is computed and when a world's achievement is paid. Unlocks that follow from
 * finished levels are worked out while the menu starts, so progress has to be in the settings
 * before that. Stored results are keyed by mode, world and level within the world, whereas level
 * unlocks and level buttons are numbered across all worlds, 11 being world 2 level 1. Completion
 * and achievements are then read by opening the map and changing world.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Frontend.Tests;

/// <summary>Worlds 2 and 3 on the map: when their tabs open, older saves included, their levels, completion and achievements.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class LaterWorldTests
{
    /// <summary>
    /// Marks the tutorial as done, so that Campaign and CoOp open the map instead of the tutorial.
    /// </summary>
    private static void Played(SettingsStore s) => s.SetInt(Identifiers.tutorial, 0);

    /// <summary>
    /// Stores only the best percentage, with neither tokens nor an unlock. A level finished this
    /// way counts 8 of its 10 points towards its world's completion.
    /// </summary>
    private static void Finish(SettingsStore s, string mode, int world, int level) =>
        s.SetFloat(Identifiers.LevelProcentage(mode, world, level), 100f);

    /// <summary>
    /// In the tab arrays 1 is open and 0 locked, with world 1 first. A later world opens through
    /// its stored unlock or through level 10 of the world before it at 100 percent, provided that
    /// world is open too: world 2's level 10 alone leaves world 3 locked, but with world 1's level
    /// 10 added both open. Level 9 is not enough, and the two modes do not share progress. The
    /// campaign map opens on the highest open world.
    /// </summary>
    public static TheoryData<string, Action<SettingsStore>, int[], int[], int> Tabs() => new()
    {
        // what, stored progress, campaign tabs, co-op tabs, the world the campaign map opens on
        { "fresh install", _ => { }, [1, 0, 0], [1, 0, 0], 1 },
        { "world 2 unlocked by a finish", s => s.SetInt(Identifiers.CampaignWorld(2), 1), [1, 1, 0], [1, 0, 0], 2 },
        { "a one-world save with world 1 finished", s => Finish(s, "campaign", 1, 10), [1, 1, 0], [1, 0, 0], 2 },
        { "world 1 nearly finished", s => Finish(s, "campaign", 1, 9), [1, 0, 0], [1, 0, 0], 1 },
        { "world 2's last level without world 2 open", s => Finish(s, "campaign", 2, 10), [1, 0, 0], [1, 0, 0], 1 },
        { "both worlds finished in a row", s => { Finish(s, "campaign", 1, 10); Finish(s, "campaign", 2, 10); }, [1, 1, 1], [1, 0, 0], 3 },
        { "co-op progress opens only co-op worlds", s => Finish(s, "coop", 1, 10), [1, 0, 0], [1, 1, 0], 1 },
        { "every world of both modes", s => { s.SetInt(Identifiers.CampaignWorld(3), 1); s.SetInt(Identifiers.CampaignWorld(2), 1); s.SetInt(Identifiers.CoOpWorld(2), 1); s.SetInt(Identifiers.CoOpWorld(3), 1); }, [1, 1, 1], [1, 1, 1], 3 },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void World_tabs_open_as_the_worlds_before_them_are_finished(string what, Action<SettingsStore> progress, int[] campaign, int[] coop, int opensOn)
    {
        using var rig = MenuRig.Start(s => { Played(s); progress(s); });
        Assert.Equal(campaign, rig.Menu.campaignTabs);
        Assert.Equal(coop, rig.Menu.coopTabs);

        rig.Menu.OnePlayer();
        rig.Menu.Campaign();
        Assert.Equal(opensOn, rig.Menu.worldSelected);
        Assert.True(rig.Menu.CampaignWorlds[opensOn - 1]!.ActiveSelf);
        var colours = rig.Menu.TabWorlds.Select(t => t!.Color).ToArray();
        for (var w = 1; w <= 3; w++)
        {
            // Being selected outranks being unlocked. With tabs 1, 1, 0 and the map opening on
            // world 2, the expected colours are unlocked, selected, locked.
            var expected = w == opensOn ? MenuManager.SelectedTab : campaign[w - 1] == 1 ? MenuManager.UnlockedTab : MenuManager.LockedTab;
            Assert.Equal(expected, colours[w - 1]);
        }
        // The label only names the row in the test output; the discard marks it as used.
        _ = what;
    }

    [Fact]
    public void A_one_world_save_keeps_its_world_one_progress_and_stores_the_unlock_it_earned()
    {
        // The save holds no unlock key for world 2, only ten finished levels and the level unlocks
        // 2 to 10. Level 1 needs no key, as it is open along with its world.
        using var rig = MenuRig.Start(s =>
        {
            Played(s);
            for (var n = 1; n <= 10; n++)
            {
                Finish(s, "campaign", 1, n);
                s.SetInt(Identifiers.TokensCollected("campaign", 1, n), 2);
                if (n > 1)
                {
                    s.SetInt(Identifiers.CampaignLevel(n), 1);
                }
            }
        });

        // The unlock was derived from level 10 and written to the settings when the menu started.
        // World 3 must not gain a key, because nothing in world 2 is finished.
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.CampaignWorld(2)));
        Assert.False(rig.Settings.HasKey(Identifiers.CampaignWorld(3)));
        Assert.All(rig.Menu.CampaignLevels.Take(10), b => Assert.True(b!.Interactable));
        // The button list runs through the worlds in tens, so Skip(10).Take(10) is world 2. Only
        // its first level opens with the world, and none of world 3's do.
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], rig.Menu.CampaignLevels.Skip(10).Take(10).Select(b => b!.Interactable));
        Assert.All(rig.Menu.CampaignLevels.Skip(20), b => Assert.False(b!.Interactable));
        Assert.Equal("100.00%", rig.Menu.Campaign_W1_Stats[9]!.levelProcentage!.Value);
        Assert.Equal("0.00%", rig.Menu.Campaign_W2_Stats[0]!.levelProcentage!.Value);
    }

    [Fact]
    public void A_world_two_level_opens_starts_and_is_stored_by_its_world()
    {
        using var rig = MenuRig.Start(s =>
        {
            Played(s);
            s.SetInt(Identifiers.CampaignWorld(2), 1);
            // Finishing world 2 level 2 stores the unlock of level 3 of world 2, key 13 in the numbering over all worlds.
            s.SetInt(Identifiers.CampaignLevel(13), 1);
            s.SetFloat(Identifiers.LevelProcentage("campaign", 2, 3), 37.5f);
            s.SetInt(Identifiers.TokensCollected("campaign", 2, 3), 4);
        });
        var menu = rig.Menu;
        // Number 11 is open because its world is, and 13 because of the stored key. Number 12
        // between them stays closed, so a level does not open merely because a later one is.
        Assert.Equal([11, 13], Enumerable.Range(11, 10).Where(n => menu.CampaignLevels[n - 1]!.Interactable));
        // Paths start at level 2, as no path leads to level 1; level n therefore sits at index n -
        // 2, and the path to level 3 is the only active one.
        Assert.Equal([3], Enumerable.Range(2, 9).Where(n => menu.levelPaths_w2_Campaign[n - 2]!.ActiveSelf));
        Assert.All(menu.levelPaths_w1_Campaign, p => Assert.False(p!.ActiveSelf));
        Assert.Equal("37.50%", menu.Campaign_W2_Stats[2]!.levelProcentage!.Value);
        Assert.Equal("4/" + WorldTokens.Campaign(2)[2] + " tokens", menu.Campaign_W2_Stats[2]!.coinsCollected!.Value);

        menu.OnePlayer();
        menu.Campaign();
        Assert.Equal(2, menu.worldSelected);
        // ChooseLevel takes the number within the selected world, so 2 here means button 12, which
        // is locked, and the start button has to stay off.
        menu.ChooseLevel(2);
        Assert.False(menu.startButton!.Interactable);
        menu.ChooseLevel(3);
        Assert.True(menu.Campaign_W2_Stats[2]!.SceneObject.ActiveSelf);
        menu.PlayMaps();
        rig.Seconds(2.5f);
        Assert.True(rig.InGame);
        Assert.Equal(2, rig.Settings.GetInt(Identifiers.worldChosen));
        Assert.Equal(3, rig.Settings.GetInt(Identifiers.levelChosen));
    }

    [Fact]
    public void Changing_world_shows_that_worlds_completion_and_closes_the_open_bubble()
    {
        using var rig = MenuRig.Start(s =>
        {
            Played(s);
            s.SetInt(Identifiers.CampaignWorld(2), 1);
            Finish(s, "campaign", 2, 1);
        });
        var menu = rig.Menu;
        menu.OnePlayer();
        menu.Campaign();
        // One finished level without tokens gives 8 of its 10 points, and the other nine levels
        // give none.
        Assert.Equal("Completed: 8.00%", menu.totalWorldProcentage!.Value);
        menu.ChooseLevel(1);
        Assert.True(menu.startButton!.Interactable);
        // The choice does not carry over to the other world: the bubble closes and the start
        // button goes off until a level of the new world is chosen.
        menu.ChangeWorld(1);
        Assert.Equal("Completed: 0.00%", menu.totalWorldProcentage.Value);
        Assert.False(menu.startButton.Interactable);
        Assert.False(menu.Campaign_W2_Stats[0]!.SceneObject.ActiveSelf);
        Assert.True(menu.CampaignWorlds[0]!.ActiveSelf);
        Assert.False(menu.CampaignWorlds[1]!.ActiveSelf);
    }

    /// <summary>
    /// Each of the ten levels is worth up to 10 points: 8 for the best percentage and 2 for the
    /// share of tokens. The share is a whole percentage rounded down, so 3 of 7 tokens count as 300
    /// / 7 = 42 and add 0.84, making 8.84. In the co-op row two levels at 50 percent give 4 each,
    /// and 6 and 3 tokens out of 6 add 2 and 1.
    /// </summary>
    public static TheoryData<string, int, float[], int[], float> Completion() => new()
    {
        // mode, world, best percentages of levels 1.., tokens of levels 1.., completion
        { "campaign", 2, [100f], [7], 10f },
        { "campaign", 2, [100f], [3], 8f + (300 / 7) * 2f / 100f },
        { "campaign", 3, [0, 0, 0, 0, 0, 0, 0, 0, 0, 100f], [0, 0, 0, 0, 0, 0, 0, 0, 0, 4], 10f },
        { "coop", 2, [50f, 50f], [6, 3], 4f + 2f + 4f + 1f },
        { "coop", 3, [100f, 100f, 100f], [6, 6, 6], 30f },
    };

    [Theory]
    [MemberData(nameof(Completion))]
    public void A_later_worlds_completion_divides_by_its_own_token_table(string mode, int world, float[] percents, int[] tokens, float expected)
    {
        using var rig = MenuRig.Start(s =>
        {
            for (var i = 0; i < percents.Length; i++)
            {
                s.SetFloat(Identifiers.LevelProcentage(mode, world, i + 1), percents[i]);
                s.SetInt(Identifiers.TokensCollected(mode, world, i + 1), tokens[i]);
            }
        });

        Assert.Equal(expected, rig.Menu.CalculateTotalWorldProcentage(mode, world), 3);
        // Another world's figures do not leak in.
        Assert.Equal(0f, rig.Menu.CalculateTotalWorldProcentage(mode, world == 2 ? 3 : 2), 3);
    }

    [Theory]
    [InlineData("campaign", 2, 11, "Campaign World 2", 40)]
    [InlineData("coop", 2, 12, "Co-Op World 2", 40)]
    [InlineData("campaign", 3, 13, "Campaign World 3", 50)]
    [InlineData("coop", 3, 14, "Co-Op World 3", 50)]
    public void A_later_world_at_100_percent_grants_its_own_achievement_once(string mode, int world, int id, string title, int reward)
    {
        var campaign = mode == "campaign";
        using var rig = MenuRig.Start(s =>
        {
            Played(s);
            // The worlds up to the tested one are unlocked in sequence, since a world opens only
            // if the one before it is open.
            for (var w = 2; w <= world; w++)
            {
                s.SetInt(campaign ? Identifiers.CampaignWorld(w) : Identifiers.CoOpWorld(w), 1);
            }

            // Taking the counts from the world's own token table gives each level its full 2 token
            // points; with the 8 for the distance, ten levels reach exactly 100.
            var table = campaign ? WorldTokens.Campaign(world) : WorldTokens.Coop(world);
            for (var n = 1; n <= 10; n++)
            {
                Finish(s, mode, world, n);
                s.SetInt(Identifiers.TokensCollected(mode, world, n), table[n - 1]);
            }
        });
        var menu = rig.Menu;
        if (campaign)
        {
            menu.OnePlayer();
            menu.Campaign();
        }
        else
        {
            menu.TwoPlayers();
            rig.Seconds(1.1f);
            menu.CoOp();
        }

        // A finished world 2 has opened world 3, where the map starts; its tab leads back.
        if (menu.worldSelected != world)
        {
            Assert.Equal(world + 1, menu.worldSelected);
            // World 2 already stands at 100 percent, yet nothing has been paid: the grant comes
            // when the map shows that world, not when the menu starts.
            Assert.Equal(0, rig.Settings.GetInt(Identifiers.tokenCount));
            menu.ChangeWorld(world);
        }

        Assert.Equal("Completed: 100.00%", menu.totalWorldProcentage!.Value);
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.AchievementKey(id)));
        Assert.Equal(reward, rig.Settings.GetInt(Identifiers.tokenCount));
        Assert.Equal(title, AchievementLoader.achievementNames[id - 1]);
        // Going to a neighbouring world and back shows the finished world a second time, and an
        // unchanged token count proves that the reward is not paid again.
        menu.ChangeWorld(world == 2 ? 1 : 2);
        menu.ChangeWorld(world);
        Assert.Equal(reward, rig.Settings.GetInt(Identifiers.tokenCount));
    }

    [Fact]
    public void The_progress_panel_has_a_row_and_a_column_for_every_world()
    {
        using var rig = MenuRig.Start(s =>
        {
            s.SetInt(Identifiers.LevelAttempts("campaign", 2, 4), 17);
            s.SetInt(Identifiers.LevelAttempts("coop", 3, 10), 5);
            Finish(s, "campaign", 3, 1);
        });
        var progress = rig.Find("ProgressPanel").GetComponent<PlayerProgress>()!;
        rig.Menu.OpenClosePanel(progress.SceneObject);
        rig.Seconds(0.1f);

        // The columns count from 0, so index 3 is level 4 and index 9 is level 10. Level 4 of
        // world 1 must still read 0, which shows that attempts are kept apart by world.
        Assert.Equal("17", progress.campW2Levels[3]!.Value);
        Assert.Equal("5", progress.coopW3Levels[9]!.Value);
        Assert.Equal("0", progress.campW1Levels[3]!.Value);
        // The single finished level of campaign world 3 gives 8 points; the same world in co-op
        // stays at zero.
        Assert.Equal(("0.00%", "8.00%", "0.00%"), (progress.campaignW2Procentage!.Value, progress.campaignW3Procentage!.Value, progress.coopW3Procentage!.Value));
    }
}
