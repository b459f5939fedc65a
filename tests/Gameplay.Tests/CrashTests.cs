/*
 * Checks what a crash or a restart does to the stored best height, the attempt count and the fail
 * count, and how the next climb begins. Most tests place a block at a known height, so the crash
 * comes at a predictable time and percentage. The attempt for a visit is counted at scene start
 * and the next one when a new climb begins, which is why stored values rise by more than the crash
 * alone explains. A completed level and the modes without attempts are checked as exceptions.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class CrashTests
{
    // A block on runner one's face: its lower edge at 12, so the ball (radius 0.25) meets it at a height of 11.75.
    private static LevelContent BlockAt12()
    {
        var level = TestContent.Level("Block", [TestContent.Block(WallSide.Left, 12f)]);
        // Daily parts: the first one sits at 10, so a block at local 2 starts at 12 as well.
        var part = TestContent.Part("Block", PartTier.Intro, [TestContent.Block(WallSide.Left, 2f)]);
        // The same block serves as level, tutorial and daily part, so one crash height holds for
        // each mode in the theory below.
        return TestContent.Build(level: level, tutorial: level, part: part);
    }

    private const float CrashHeight = 11.75f;

    /// <summary>
    /// Best height and attempts use different key patterns: "world1_level3" in the first and
    /// "w1-level3" in the second. The tutorial is stored under world 0, level 0.
    /// </summary>
    [Theory]
    [InlineData("campaign", 1, 3, "campaign_world1_level3-procentage", "campaign_w1-level3-attempts", 2)]
    [InlineData("coop", 1, 3, "coop_world1_level3-procentage", "coop_w1-level3-attempts", 2)]
    [InlineData("daily", 1, 3, "daily_world1_level3-procentage", "daily_w1-level3-attempts", 2)]
    [InlineData("tutorial", 0, 0, "tutorial_world0_level0-procentage", "tutorial_w0-level0-attempts", 1)]
    public void A_crash_records_the_height_counts_the_attempt_and_restarts_at_once(
        string mode, int world, int level, string bestKey, string attemptsKey, int attemptsAfter)
    {
        using var rig = SceneRig.Start(mode, world, level, BlockAt12());
        rig.UntilRunning();
        rig.Seconds(4.2f); // the crash comes at about 9.1 s
        Assert.True(rig.One.playerDestroyed);
        Assert.False(rig.One.BallPicture!.ActiveSelf);
        Assert.False(rig.One.playing);
        Assert.False(rig.Gm.pauseButton!.Interactable);

        // This is long enough for the crash to be recorded and the climb restarted, and short
        // enough for the runner to be within the first 2 units again.
        rig.Seconds(0.9f);
        var best = rig.Settings.GetFloat(bestKey);
        // The height is stored as a percentage of 87 units: 11.75 gives about 13.5, and the margin
        // of 0.2 units allows roughly 13.3 to 13.7.
        Assert.InRange(best, (CrashHeight - 0.2f) * 100f / 87f, (CrashHeight + 0.2f) * 100f / 87f);
        Assert.Equal(best, rig.Gm.currentTopProcentage);
        Assert.Equal("Best run: " + best.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "%", rig.Gm.procentageCompletedText!.Value);
        // The tutorial counts from 0 in each visit, the others from the stored count + 1 at scene start.
        Assert.Equal(attemptsAfter, rig.Int(attemptsKey));
        Assert.Equal("Attempt: " + attemptsAfter, rig.Gm.attemptText!.Value);
        Assert.Equal(1, rig.Int(Identifiers.totalFails));

        // Restarted without a countdown, from the bottom, both balls shown.
        Assert.True(rig.One.playing);
        Assert.InRange(rig.One.Transform.Position.Y, 0f, 2f);
        Assert.True(rig.One.BallPicture.ActiveSelf);
        // The camera has to go back to the bottom with the runners; the comparison is to one
        // decimal place.
        Assert.Equal(rig.One.Transform.Position.Y, rig.Gm.Camera_Movement!.Transform.Position.Y, 1);
    }

    [Fact]
    public void Only_one_crash_sequence_runs_when_the_second_runner_crashes_after_the_first()
    {
        // Both faces are blocked at the same height, so each ball has something to hit. A second
        // crash sequence would raise the fail count to 2 and the attempts to 3.
        var level = TestContent.Level("Both", [TestContent.Block(WallSide.Left, 12f), TestContent.Block(WallSide.Right, 12f)]);
        using var rig = SceneRig.Start("coop", 1, 2, TestContent.Build(level: level));
        rig.UntilRunning();
        rig.Seconds(5f);
        Assert.Equal(1, rig.Int(Identifiers.totalFails));
        Assert.Equal(2, rig.Int("coop_w1-level2-attempts"));
    }

    [Fact]
    public void A_lower_crash_than_the_stored_best_changes_only_the_attempt_count()
    {
        using var rig = SceneRig.Start("campaign", 1, 3, BlockAt12(), s =>
        {
            // The block stops the climb at about 13.5 percent, well below this stored 40, so the
            // best must not be overwritten.
            s.SetFloat("campaign_world1_level3-procentage", 40f);
            s.SetInt("campaign_w1-level3-attempts", 7);
        });
        rig.UntilRunning();
        // Loading the scene already counts an attempt, 7 to 8; the crash and its restart then make
        // it 9.
        Assert.Equal(8, rig.Int("campaign_w1-level3-attempts"));
        rig.Seconds(5.1f);
        Assert.Equal(40f, rig.Settings.GetFloat("campaign_world1_level3-procentage"));
        Assert.Equal(9, rig.Int("campaign_w1-level3-attempts"));
        Assert.Equal("Attempt: 9", rig.Gm.attemptText!.Value);
    }

    [Fact]
    public void A_completed_level_neither_counts_nor_shows_attempts()
    {
        using var rig = SceneRig.Start("campaign", 1, 3, BlockAt12(), s =>
        {
            // A stored best of 100 is what marks the level as completed.
            s.SetFloat("campaign_world1_level3-procentage", 100f);
            s.SetInt("campaign_w1-level3-attempts", 12);
        });
        rig.UntilRunning();
        Assert.Equal("Level Completed!", rig.Gm.procentageCompletedText!.Value);
        Assert.False(rig.Gm.attemptText!.SceneObject.ActiveSelf);
        rig.Seconds(5.1f);
        // The crash still goes into the total of fails, but the level's own attempts stay at 12
        // and its best at 100.
        Assert.Equal(1, rig.Int(Identifiers.totalFails));
        Assert.Equal(12, rig.Int("campaign_w1-level3-attempts"));
        Assert.Equal(100f, rig.Settings.GetFloat("campaign_world1_level3-procentage"));
        Assert.False(rig.Gm.attemptText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_hundredth_attempt_grants_achievement_4_once()
    {
        // Starting from 99, the scene load itself makes the hundredth attempt, so no climb or
        // crash is needed.
        using (var rig = SceneRig.Start("campaign", 1, 5, arrange: s => s.SetInt("campaign_w1-level5-attempts", 99)))
        {
            rig.Seconds(0.1f);
            Assert.Equal(100, rig.Int("campaign_w1-level5-attempts"));
            Assert.Equal(1, rig.Int("achievement-4"));
            Assert.Equal(20, rig.Int(Identifiers.tokenCount));
            Assert.Equal("You are getting there!", rig.Find("Achievements").Find("Name")!.GetComponent<Text>()!.Value);
        }
        // The count passes 100 again only if something reset it; a second pass at 100 must not pay twice.
        using (var rig = SceneRig.Start("campaign", 1, 5, arrange: s =>
        {
            s.SetInt("campaign_w1-level5-attempts", 99);
            s.SetInt("achievement-4", 1);
            s.SetInt(Identifiers.tokenCount, 20);
        }))
        {
            rig.Seconds(0.1f);
            // With the achievement already stored, reaching 100 again leaves the 20 tokens as they
            // were.
            Assert.Equal(20, rig.Int(Identifiers.tokenCount));
        }
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("versus")]
    public void Restart_from_the_pause_dialog_of_a_mode_without_attempts_counts_and_shows_none(string mode)
    {
        using var rig = SceneRig.Start(mode);
        rig.UntilRunning();
        rig.Gm.PauseOpen();
        rig.Gm.RestartOnButton();
        // Waits just past the 3.5 s countdown, so an attempt counted only when the new climb
        // starts would be seen.
        rig.Seconds(3.6f);
        Assert.Equal(0, rig.Int(Identifiers.totalFails));
        Assert.False(rig.Gm.attemptText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Restart_from_the_pause_dialog_counts_a_failed_attempt_after_the_countdown()
    {
        using var rig = SceneRig.Start("campaign", 1, 4);
        rig.UntilRunning();
        rig.Seconds(1f);
        rig.Gm.PauseOpen();
        rig.Gm.RestartOnButton();
        Assert.False(rig.Gm.PauseMenu!.ActiveSelf);
        // The fail is counted as soon as the button is pressed, while the attempt count stays at 1
        // until the new climb begins after the countdown.
        Assert.Equal(1, rig.Int(Identifiers.totalFails));
        Assert.Equal(1, rig.Int("campaign_w1-level4-attempts"));
        rig.Seconds(3.6f);
        Assert.Equal(2, rig.Int("campaign_w1-level4-attempts"));
        Assert.Equal("Attempt: 2", rig.Gm.attemptText!.Value);
        Assert.True(rig.One.playing);
        // After a countdown of about 3.5 s the new climb is some 0.1 s old, about 0.3 units at 3
        // units per second, so the runner must still be near the bottom.
        Assert.InRange(rig.One.Transform.Position.Y, 0f, 0.5f);
    }
}
