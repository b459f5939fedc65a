/*
 * Checks what finishing a climb stores, pays, unlocks and shows, and where the player goes next.
 * One test climbs to the line; the others call FinishLevel directly after a short wait, which runs
 * the same finish without the climb. Unlocks and payments are checked right after that call, while
 * dialogs, the stopping runners and the return to the menu come seconds later. Stored values are
 * arranged before the scene loads where a case depends on earlier visits.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class FinishTests
{
    [Fact]
    public void A_real_climb_to_the_line_finishes_the_level_shows_the_dialog_and_stops_the_runners_later()
    {
        using var rig = SceneRig.Start("campaign", 1, 2);
        // 87 units at about 3 per second take 29 s, and with the start at 5.2 s the line comes at
        // about 34 s, inside the limit of 40 s.
        rig.Until(() => rig.One.finishedLevel || rig.Two.finishedLevel, 40f, "the finish line");
        // The wait ends with the first runner to cross, and one runner is enough to finish the
        // level.
        Assert.False(rig.One.finishedLevel && rig.Two.finishedLevel);
        Assert.Equal(100f, rig.Settings.GetFloat("campaign_world1_level2-procentage"));
        Assert.Equal("Level Completed", rig.Map.currentLevelText!.Value);
        Assert.False(rig.Gm.PlayerInput!.ActiveSelf);
        Assert.False(rig.Gm.Camera_Movement!.playing);
        // The dialog is due 3 s after the line: closed at 2.9 s, open at 3.1 s. The runners climb
        // on behind it and have stopped by 5.1 s.
        rig.Seconds(2.9f);
        Assert.False(rig.Gm.FinishLevelDialog!.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(rig.Gm.FinishLevelDialog.ActiveSelf);
        Assert.True(rig.One.playing);
        rig.Seconds(2f);
        Assert.False(rig.One.playing);
        // Finishing level 2 unlocks level 3.
        Assert.Equal(1, rig.Int("campaign_level-3"));
    }

    [Fact]
    public void The_fifth_finish_of_one_level_over_separate_visits_grants_stage_champion_once()
    {
        var key = Identifiers.LevelCompletions("campaign", 1, 3);
        for (var visit = 1; visit <= 6; visit++)
        {
            using var rig = SceneRig.Start("campaign", 1, 3, arrange: s =>
            {
                // Each visit stands on its own scene, so the completions so far are stored
                // beforehand: visit 5 starts at 4 and finishes at 5.
                s.SetInt(key, visit - 1);
                s.SetInt(Identifiers.AchievementKey(8), visit > 5 ? 1 : 0);
            });
            rig.Seconds(0.1f);
            rig.Gm.FinishLevel();
            Assert.Equal(visit, rig.Int(key));
            Assert.Equal(visit >= 5 ? 1 : 0, rig.Int(Identifiers.AchievementKey(8)));
            // Only the fifth finish pays the 25 tokens. The sixth starts with the achievement
            // already stored and pays nothing.
            Assert.Equal(visit == 5 ? 25 : 0, rig.Int(Identifiers.tokenCount));
        }
    }

    [Theory]
    [InlineData("campaign")]
    [InlineData("daily")]
    public void Crossing_the_line_ends_pausing_and_a_restart_cancels_what_the_finish_scheduled(string mode)
    {
        using var rig = SceneRig.Start(mode, 1, 1);
        rig.UntilRunning();
        Assert.True(rig.Gm.pauseButton!.Interactable);
        rig.Gm.FinishLevel();
        Assert.False(rig.Gm.pauseButton.Interactable);

        rig.Seconds(1f);
        rig.Gm.RestartOnButton();
        // Nine seconds after the finish its dialog and its stopping of the runners would both have
        // happened, and the restart countdown is over as well.
        rig.Seconds(8f);
        Assert.False(rig.Gm.FinishLevelDialog!.ActiveSelf);
        Assert.False(rig.Gm.FinishDailyDialog!.ActiveSelf);
        Assert.True(rig.One.playing, "the new climb must not be stopped by the old finish");
        Assert.True(rig.Gm.pauseButton.Interactable);
    }

    /// <summary>
    /// Only the part above the level's best is paid: best 3 and collected 5 pay 2 and store 5,
    /// while best 5 and collected 4 pay nothing and keep 5.
    /// </summary>
    [Theory]
    [InlineData("campaign", 3, 5, 2, 5)]
    [InlineData("campaign", 5, 4, 0, 5)]
    [InlineData("campaign", 3, 3, 0, 3)]
    [InlineData("coop", 0, 6, 6, 6)]
    public void Tokens_are_paid_only_for_an_improvement_on_the_level_best(string mode, int best, int collected, int paid, int storedBest)
    {
        var key = Identifiers.TokensCollected(mode, 1, 4);
        using var rig = SceneRig.Start(mode, 1, 4, arrange: s =>
        {
            s.SetInt(key, best);
            s.SetInt(Identifiers.tokenCount, 100);
            // Co-op finishes also grant achievement 10, which pays 5 tokens. Marking it as granted
            // keeps that out of the amount checked here.
            s.SetInt("achievement-10", 1);
        });
        rig.Seconds(0.1f);
        rig.Gm.tokensCollected = collected;
        rig.Gm.FinishLevel();
        Assert.Equal(100 + paid, rig.Int(Identifiers.tokenCount));
        Assert.Equal(storedBest, rig.Int(key));
        var max = mode == "campaign" ? "8" : "6";
        Assert.Equal("Tokens: " + collected + "/" + max, rig.Gm.finishLevelTexts[0]!.Value);
    }

    /// <summary>
    /// Level 9 is the highest that still unlocks a level in the same world; level 10 opens the next
    /// world instead.
    /// </summary>
    [Theory]
    [InlineData("campaign", 3, "campaign_level-4", "progress_campaign-last-level", 4)]
    [InlineData("coop", 3, "coop_level-4", "progress_coop-last-level", 4)]
    [InlineData("campaign", 9, "campaign_level-10", "progress_campaign-last-level", 10)]
    public void Finishing_unlocks_the_next_level_and_raises_the_progress_mark(string mode, int level, string unlockKey, string lastKey, int last)
    {
        using var rig = SceneRig.Start(mode, 1, level);
        rig.Seconds(0.1f);
        rig.Gm.FinishLevel();
        Assert.Equal(1, rig.Int(unlockKey));
        Assert.Equal(last, rig.Int(lastKey));
        Assert.Equal(100f, rig.Settings.GetFloat(Identifiers.LevelProcentage(mode, 1, level)));
        // The value held by the game manager has to match the stored one, not only after the next
        // scene load.
        Assert.Equal(100f, rig.Gm.currentTopProcentage);
    }

    [Theory]
    [InlineData("campaign", 1, "campaign_world-2")]
    [InlineData("campaign", 2, "campaign_world-3")]
    [InlineData("coop", 1, "coop_world-2")]
    [InlineData("coop", 2, "coop_world-3")]
    public void Finishing_a_world_opens_the_next_and_next_climbs_its_first_level(string mode, int world, string unlocked)
    {
        using var rig = SceneRig.Start(mode, world, 10);
        rig.Seconds(0.1f);
        rig.Gm.FinishLevel();
        Assert.Equal(1, rig.Int(unlocked));
        // The level after a world's last is the next world's first, never "level 11" of this world.
        Assert.False(rig.Settings.HasKey(mode + "_level-" + (world * 10 + 1)));
        // Finishing a world leaves the mark for the last level unset.
        Assert.False(rig.Settings.HasKey("progress_campaign-last-level"));
        rig.Gm.PlayNext();
        rig.Seconds(0.02f);
        Assert.Equal(2, rig.Host.CurrentSceneIndex);
        Assert.Equal(world + 1, rig.Int(Identifiers.worldChosen));
        Assert.Equal(1, rig.Int(Identifiers.levelChosen));
        // The title numbers levels across worlds while the stored choice starts again at 1: world
        // 2, level 1 is shown as "Level 11".
        Assert.Equal("Level " + (world * 10 + 1), rig.Map.currentLevelText!.Value);
    }

    [Theory]
    [InlineData("campaign")]
    [InlineData("coop")]
    public void Finishing_the_last_world_unlocks_nothing_and_next_returns_to_the_menu(string mode)
    {
        // World 3, level 10 is the end of the mode, so there is no further world or level to
        // unlock.
        using var rig = SceneRig.Start(mode, 3, 10);
        rig.Seconds(0.1f);
        rig.Gm.FinishLevel();
        Assert.False(rig.Settings.HasKey(mode + "_world-4"));
        Assert.False(rig.Settings.HasKey(mode + "_level-31"));
        rig.Gm.PlayNext();
        rig.Seconds(0.02f);
        Assert.True(rig.LoadedMenu);
        // Going back to the menu leaves the chosen world and level unchanged.
        Assert.Equal(3, rig.Int(Identifiers.worldChosen));
        Assert.Equal(10, rig.Int(Identifiers.levelChosen));
    }

    [Fact]
    public void Next_after_a_level_below_10_stores_the_next_level_and_reloads_the_game()
    {
        using var rig = SceneRig.Start("campaign", 1, 6);
        rig.Seconds(0.1f);
        rig.Gm.FinishLevel();
        rig.Gm.PlayNext();
        rig.Seconds(0.02f);
        // Scene 2 is the game scene: the next level loads it again instead of passing through the
        // menu.
        Assert.Equal(2, rig.Host.CurrentSceneIndex);
        Assert.Equal(7, rig.Int(Identifiers.levelChosen));
        Assert.Equal("Level 7", rig.Map.currentLevelText!.Value);
    }

    [Fact]
    public void Co_op_finish_grants_helping_hand_once()
    {
        using var rig = SceneRig.Start("coop", 1, 1);
        rig.Seconds(0.1f);
        rig.Gm.FinishLevel();
        Assert.Equal(1, rig.Int("achievement-10"));
        Assert.Equal(5, rig.Int(Identifiers.tokenCount));
        // A second finish in the same visit finds the achievement granted and pays nothing more.
        rig.Gm.FinishLevel();
        Assert.Equal(5, rig.Int(Identifiers.tokenCount));
    }

    [Fact]
    public void Daily_finish_pays_exactly_30_arms_the_timer_a_day_ahead_in_utc_and_closes_the_challenge()
    {
        using var rig = SceneRig.Start("daily", arrange: s => s.SetInt(Identifiers.dailyAvailable, 1));
        rig.Seconds(0.1f);
        rig.Gm.tokensCollected = 4;
        // The same calculation before and after the finish gives the range in which the stored
        // timer must lie, whatever time the call takes.
        var before = DateTime.UtcNow.AddDays(1).Ticks;
        rig.Gm.FinishLevel();
        var after = DateTime.UtcNow.AddDays(1).Ticks;
        // The 4 tokens collected do not add to the payment, which is a fixed 30.
        Assert.Equal(30, rig.Int(Identifiers.tokenCount));
        Assert.Equal(0, rig.Int(Identifiers.dailyAvailable));
        // The timer is stored as plain digits; NumberStyles.None makes the parse fail on a sign,
        // spaces or separators.
        var timer = long.Parse(rig.Settings.GetString(Identifiers.dailyTimer), NumberStyles.None, CultureInfo.InvariantCulture);
        Assert.InRange(timer, before, after);
        rig.Seconds(3.1f);
        // Daily climbs have their own dialog after the same 3 s, and the level dialog must stay
        // closed.
        Assert.True(rig.Gm.FinishDailyDialog!.ActiveSelf);
        Assert.False(rig.Gm.FinishLevelDialog!.ActiveSelf);
    }

    [Fact]
    public void Tutorial_finish_clears_the_flag_disables_skip_and_returns_to_the_menu_after_4_s()
    {
        using var rig = SceneRig.Start("tutorial", arrange: s => s.SetInt(Identifiers.tutorial, 1));
        rig.Seconds(0.1f);
        rig.Gm.FinishLevel();
        Assert.Equal(0, rig.Int(Identifiers.tutorial));
        // The button is the first child of the skip object. Once disabled, it cannot be pressed
        // during the 4 s before the menu loads.
        Assert.False(rig.Gm.skipTutorial!.GetChild(0).GetComponent<Button>()!.Interactable);
        // The menu is due 4 s after the finish: not loaded at 3.9 s, loaded at 4.1 s.
        rig.Seconds(3.9f);
        Assert.False(rig.LoadedMenu);
        rig.Seconds(0.2f);
        Assert.True(rig.LoadedMenu);
    }
}
