/*
 * Starts the menu on prepared settings and checks how the world map reflects them: open levels,
 * path pieces, bubbles, tabs, hints and the completion figure. Unlocks, percentages and token
 * counts go in through the start callback, because the menu reads them as it starts. Tests that
 * use the map then choose a mode and open its map before they choose levels or worlds. The
 * completion tests call the calculation directly, and one changes the token maximum on the live
 * menu first.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>The world map: which levels open, their bubbles, the start button and the world's completion.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class WorldMapTests
{
    /// <summary>
    /// Stores the tutorial flag as 0, the state in which these tests go straight to the map.
    /// </summary>
    private static void Played(SettingsStore s) => s.SetInt(Identifiers.tutorial, 0);

    /// <summary>
    /// Rows hold the levels stored as open and the levels expected to be open. Level 1 is expected
    /// without being stored, and a stored level 5 does not open 2 to 4.
    /// </summary>
    public static TheoryData<string, bool, int[], int[]> Unlocks => new()
    {
        { "fresh campaign: level 1 only", true, [], [1] },
        { "campaign with level 5 open and 2-4 locked", true, [5], [1, 5] },
        { "campaign with 2, 3 and 10 open", true, [2, 3, 10], [1, 2, 3, 10] },
        { "co-op with 4 open", false, [4], [1, 4] },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Level_buttons_and_path_pieces_follow_the_stored_unlocks(string what, bool campaign, int[] unlocked, int[] open)
    {
        using var rig = MenuRig.Start(s =>
        {
            Played(s);
            foreach (var n in unlocked)
            {
                s.SetInt(campaign ? Identifiers.CampaignLevel(n) : Identifiers.CoOpLevel(n), 1);
            }
        });
        var menu = rig.Menu;
        var buttons = campaign ? menu.CampaignLevels : menu.CoOpLevels;
        var paths = campaign ? menu.levelPaths_w1_Campaign : menu.levelPaths_w1_CoOp;

        var interactable = Enumerable.Range(1, 10).Where(n => buttons[n - 1]!.Interactable).ToArray();
        // Paths begin at level 2, so there are nine pieces and level n has index n - 2: level 5
        // lights paths[3]. Buttons use n - 1.
        var lit = Enumerable.Range(2, 9).Where(n => paths[n - 2]!.ActiveSelf).ToArray();

        Assert.Equal(open, interactable);
        Assert.Equal(open.Where(n => n > 1).ToArray(), lit);
        // The text only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_locked_level_cannot_be_started_even_when_asked_directly()
    {
        using var rig = MenuRig.Start(Played);
        rig.Menu.OnePlayer();
        rig.Menu.Campaign();
        rig.Menu.ChooseLevel(4);
        rig.Menu.PlayMaps();
        // Runs on for 2.5 seconds, so that a game started after a transition would be noticed too.
        rig.Seconds(2.5f);

        Assert.False(rig.InGame);
        Assert.False(rig.Menu.startButton!.Interactable);
        Assert.Equal(1, rig.Menu.levelSelected);
    }

    [Fact]
    public void Pressing_a_locked_level_or_world_says_what_opens_it_and_the_hint_comes_back()
    {
        using var rig = MenuRig.Start(Played);
        rig.Menu.OnePlayer();
        rig.Seconds(1.1f);
        rig.Menu.Campaign();
        rig.Seconds(0.5f);
        // Index 3 is level 4. The press goes through the pointer input, unlike the direct
        // ChooseLevel call of the test before.
        var level4 = rig.Menu.CampaignLevels[3]!.SceneObject;
        var at = level4.RectTransform!.GetCanvasRect().Center;
        rig.Host.Input.PushPointerDown(at);
        rig.Seconds(0.02f);
        rig.Host.Input.PushPointerUp(at);
        rig.Seconds(0.02f);
        Assert.Equal("FINISH LEVEL 3 TO OPEN LEVEL 4", rig.Menu.mapHint!.Value);
        Assert.Equal(1, rig.Menu.levelSelected);

        rig.Menu.ChangeWorld(2);
        Assert.Equal("FINISH LEVEL 10 OF WORLD 1 TO OPEN WORLD 2", rig.Menu.mapHint.Value);
        // The refusal text is temporary: after 3 seconds the standing hint is back.
        rig.Seconds(3f);
        Assert.Equal(MenuManager.MapHint, rig.Menu.mapHint.Value);
    }

    [Fact]
    public void Choosing_a_level_twice_hides_its_bubble_and_disables_start()
    {
        using var rig = MenuRig.Start(s => { Played(s); s.SetInt(Identifiers.CampaignLevel(2), 1); });
        var menu = rig.Menu;
        menu.OnePlayer();
        menu.Campaign();
        // A level's bubble is the first child of its button.
        SceneObject bubble1 = menu.CampaignLevels[0]!.SceneObject.GetChild(0), bubble2 = menu.CampaignLevels[1]!.SceneObject.GetChild(0);

        menu.ChooseLevel(1);
        Assert.True(bubble1.ActiveSelf && menu.startButton!.Interactable);
        Assert.Equal(Color.White, menu.startText!.Color);
        menu.ChooseLevel(2);
        Assert.True(!bubble1.ActiveSelf && bubble2.ActiveSelf && menu.startButton.Interactable);
        // Choosing the selected level again clears the selection, so no bubble is left and start
        // has nothing to play.
        menu.ChooseLevel(2);
        Assert.False(bubble2.ActiveSelf);
        Assert.False(menu.startButton.Interactable);
        Assert.Equal(MenuManager.DisabledStartText, menu.startText.Color);
    }

    [Fact]
    public void Bubbles_show_the_stored_best_and_tokens()
    {
        using var rig = MenuRig.Start(s =>
        {
            Played(s);
            s.SetFloat(Identifiers.LevelProcentage("campaign", 1, 1), 45.256f);
            s.SetInt(Identifiers.TokensCollected("campaign", 1, 1), 3);
        });
        var bubble = rig.Menu.Campaign_W1_Stats[0]!;

        // The percentage is rounded to two decimals, 45.256 to 45.26. Level 1 has 8 tokens in the
        // campaign and 6 in co-op, and a level with nothing stored counts as 0.
        Assert.Equal("45.26%", bubble.levelProcentage!.Value);
        Assert.Equal("3/8 tokens", bubble.coinsCollected!.Value);
        Assert.Equal("0/6 tokens", rig.Menu.CoOp_W1_Stats[0]!.coinsCollected!.Value);
    }

    [Fact]
    public void World_tabs_show_world_one_selected_and_the_others_locked()
    {
        using var rig = MenuRig.Start(Played);
        rig.Menu.OnePlayer();
        rig.Menu.Campaign();

        Assert.Equal([MenuManager.SelectedTab, MenuManager.LockedTab, MenuManager.LockedTab], rig.Menu.TabWorlds.Select(t => t!.Color).ToArray());
        // World 2 is still locked, so the request leaves the selection, the visible world and the
        // tab states as they were.
        rig.Menu.ChangeWorld(2);
        Assert.Equal(1, rig.Menu.worldSelected);
        Assert.True(rig.Menu.CampaignWorlds[0]!.ActiveSelf);
        Assert.Equal([1, 0, 0], rig.Menu.campaignTabs);
    }

    [Fact]
    public void A_complete_world_reads_100_percent_turns_green_and_grants_its_achievement_once()
    {
        using var rig = MenuRig.Start(s =>
        {
            Played(s);
            // These counts reach the token maximum of their levels, so with 100% distance each of
            // the ten levels gives its full 10 points.
            int[] tokens = [8, 8, 8, 8, 8, 6, 5, 5, 5, 4];
            for (var n = 1; n <= 10; n++)
            {
                s.SetFloat(Identifiers.LevelProcentage("campaign", 1, n), 100f);
                s.SetInt(Identifiers.TokensCollected("campaign", 1, n), tokens[n - 1]);
            }
        });
        rig.Menu.OnePlayer();
        rig.Menu.Campaign();
        // A finished world 1 has opened world 2, where the map now starts; world 1's tab shows its figure.
        Assert.Equal(2, rig.Menu.worldSelected);
        Assert.Equal("Completed: 0.00%", rig.Menu.totalWorldProcentage!.Value);
        // Nothing is granted while world 2 is on show; the 30 tokens arrive once world 1 is
        // selected and its figure is worked out.
        Assert.Equal(0, rig.Settings.GetInt(Identifiers.tokenCount));
        rig.Menu.ChangeWorld(1);

        Assert.Equal("Completed: 100.00%", rig.Menu.totalWorldProcentage!.Value);
        Assert.Equal(MenuManager.CompletedWorldText, rig.Menu.totalWorldProcentage.Color);
        Assert.Equal(30, rig.Settings.GetInt(Identifiers.tokenCount));
        rig.Menu.CloseSelectWorld();
        rig.Seconds(0.6f);
        // Opens the map and world 1 a second time: the balance has to stay at 30, not reach 60.
        rig.Menu.Campaign();
        rig.Menu.ChangeWorld(1);
        Assert.Equal(30, rig.Settings.GetInt(Identifiers.tokenCount));
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.AchievementKey(2)));
    }

    /// <summary>
    /// Expected points are 8 x distance + 2 x token share per level. Half of level 1 with 4 of 8
    /// tokens gives 4 + 1 = 5; a full co-op level with 3 of 6 gives 8 + 1 = 9; 12 of 8 tokens is
    /// capped, giving 8 + 2 = 10.
    /// </summary>
    public static TheoryData<string, string, float[], int[], float> Completion => new()
    {
        { "nothing played", "campaign", [], [], 0f },
        { "level 1 at 50%, 4 of 8 tokens", "campaign", [50f], [4], 4f + 1f },
        { "co-op counts six tokens a level", "coop", [100f], [3], 8f + 1f },
        { "more tokens than placed count as all", "campaign", [100f], [12], 10f },
    };

    [Theory]
    [MemberData(nameof(Completion))]
    public void World_completion_adds_eight_points_for_distance_and_two_for_tokens_per_level(string what, string mode, float[] percents, int[] tokens, float expected)
    {
        using var rig = MenuRig.Start(s =>
        {
            for (var i = 0; i < percents.Length; i++)
            {
                s.SetFloat(Identifiers.LevelProcentage(mode, 1, i + 1), percents[i]);
            }

            for (var i = 0; i < tokens.Length; i++)
            {
                s.SetInt(Identifiers.TokensCollected(mode, 1, i + 1), tokens[i]);
            }
        });

        // The last argument is the number of decimals compared, which absorbs float rounding.
        Assert.Equal(expected, rig.Menu.CalculateTotalWorldProcentage(mode, 1), 3);
        _ = what;
    }

    [Fact]
    public void A_level_without_tokens_does_not_divide_by_zero()
    {
        using var rig = MenuRig.Start(s => s.SetFloat(Identifiers.LevelProcentage("campaign", 1, 3), 100f));
        // Index 2 is level 3. The maximum is changed after the start, and the calculation picks it
        // up when called.
        rig.Menu.campaign_w1_maxTokens[2] = 0;

        // Its token share counts as collected once the level is complete.
        Assert.Equal(10f, rig.Menu.CalculateTotalWorldProcentage("campaign", 1), 3);
        rig.Settings.SetFloat(Identifiers.LevelProcentage("campaign", 1, 3), 50f);
        // At 50% the level gives 8 x 0.5 = 4 points and no token share, because without tokens the
        // 2 points come only with full distance.
        Assert.Equal(4f, rig.Menu.CalculateTotalWorldProcentage("campaign", 1), 3);
    }
}
