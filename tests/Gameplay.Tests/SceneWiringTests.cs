/*
 * Runs the game scene through SceneRig, feeds it pointer and key events or calls its run
 * controller directly, steps simulated time, and reads counters, panels and runner state. A queued
 * press takes effect only when the rig is stepped, so a short Seconds call stands between a press
 * and the check of its result. Tests that need moving runners wait for UntilRunning first, because
 * a run opens with a countdown. The shipped levels are used by the mode smoke test and by the
 * token table comparison.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class SceneWiringTests
{
    /// <summary>
    /// Loaded on first use and then shared, so the theory rows and the token table test read the
    /// shipped levels once.
    /// </summary>
    private static readonly Lazy<LevelContent> Shipped = new(LevelContent.LoadDefault);

    [Theory]
    [InlineData("campaign", 1, 1)]
    [InlineData("campaign", 1, 10)]
    [InlineData("coop", 1, 5)]
    [InlineData("versus", 1, 1)]
    [InlineData("endless", 1, 1)]
    [InlineData("daily", 1, 1)]
    [InlineData("tutorial", 0, 0)]
    public void Every_mode_builds_and_climbs_on_the_shipped_content_without_an_error_line(string mode, int world, int level)
    {
        using var rig = SceneRig.Start(mode, world, level, Shipped.Value);
        rig.UntilRunning();
        // Without this a block could stop a runner before the climb is measured; versus uses the
        // same flag for immunity after a hit.
        rig.One.avoidObstacles = true;
        rig.Two.avoidObstacles = true;
        rig.Seconds(6f);
        // In tutorial mode a zone may have frozen the clock by now, so it is answered as player 1
        // before the pause and restart are tried.
        if (rig.Host.TimeScale == 0f)
        {
            rig.Find("TutorialPanel").GetComponent<TutorialData>()!.CloseTutorial(1);
        }

        rig.Gm.PauseOpen();
        rig.Gm.Continue();
        rig.Seconds(4f);
        rig.Gm.RestartOnButton();
        rig.Seconds(4f);
        Assert.Empty(rig.Log.Errors);
        // The countdown after a restart uses up most of the four seconds, so only a small climb is
        // asked for. A stopped clock passes too, since a tutorial panel may be holding the runner.
        Assert.True(rig.One.Transform.Position.Y > 0.5f || rig.Host.TimeScale == 0f);
    }

    [Fact]
    public void The_token_tables_of_the_run_controller_match_the_shipped_levels()
    {
        var gm = new GameManager();
        // The arrays are compared element by element, so adding a level or changing its tokens
        // means updating the table in GameManager as well.
        Assert.Equal(gm.campaign_w1_maxTokens, Shipped.Value.CampaignWorld1.Select(l => l.Tokens.Count).ToArray());
        Assert.Equal(gm.coop_w1_maxTokens, Shipped.Value.CoopWorld1.Select(l => l.Tokens.Count).ToArray());
    }

    [Fact]
    public void A_press_on_each_half_or_the_runner_keys_make_that_runner_jump()
    {
        using var rig = SceneRig.Start("campaign");
        rig.UntilRunning();
        rig.Seconds(1f);
        // x = 60 falls in the left half, so only the left counter may move until the right
        // runner's key is pressed.
        rig.Host.Input.PushPointerDown(new Vector2(60f, 500f));
        rig.Seconds(0.02f);
        rig.Host.Input.PushPointerUp(new Vector2(60f, 500f));
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsLeft));
        Assert.Equal(0, rig.Int(Identifiers.totalJumpsRight));
        rig.Host.Input.PushKeyDown(Key.RightRunner);
        rig.Seconds(0.02f);
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsRight));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_let_go_within_one_frame_jumps_once_in_that_frame(bool key)
    {
        using var rig = SceneRig.Start("campaign");
        rig.UntilRunning();
        rig.Seconds(1f);
        Assert.False(rig.One.inAir);
        var at = new Vector2(60f, 500f);
        // Two quick taps inside one frame: the first jumps in this very frame, the second is kept as a tap in the air.
        for (var tap = 0; tap < 2; tap++)
        {
            // Press and release are both queued before the next step, so input code that only
            // asked whether the key is held would miss the tap.
            if (key) { rig.Host.Input.PushKeyDown(Key.LeftRunner); rig.Host.Input.PushKeyUp(Key.LeftRunner); }
            else { rig.Host.Input.PushPointerDown(at); rig.Host.Input.PushPointerUp(at); }
        }
        rig.Seconds(SceneRig.Frame);
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsLeft));
        // The counter alone would not prove it: the body must already be moving at jump speed
        // after this single frame.
        Assert.InRange(rig.One.rb!.Velocity.X, -7.01f, -6.4f);
        // The second tap arrives in the air, so it is remembered in preJump and leaves the jump
        // count at 1.
        Assert.True(rig.One.preJump);
    }

    [Fact]
    public void The_pause_button_and_the_back_key_open_and_close_the_pause_dialog()
    {
        using var rig = SceneRig.Start("campaign");
        rig.UntilRunning();
        var pause = rig.Gm.pauseButton!.SceneObject.RectTransform!.GetCanvasRect();
        rig.Host.Input.PushPointerDown(pause.Center);
        rig.Seconds(0.02f);
        rig.Host.Input.PushPointerUp(pause.Center);
        rig.Seconds(0.02f);
        Assert.True(rig.Gm.PauseMenu!.ActiveSelf);
        // The button lies over the play area, so its press must not also count as a tap for a
        // runner.
        Assert.Equal(0, rig.Int(Identifiers.totalJumpsRight) + rig.Int(Identifiers.totalJumpsLeft));

        rig.Host.Input.PushKeyDown(Key.Back);
        rig.Seconds(0.02f);
        rig.Host.Input.PushKeyUp(Key.Back);
        Assert.False(rig.Gm.PauseMenu.ActiveSelf);
        // Closing the dialog does not put the runners back in play at once; 3.6 s leaves room for
        // the countdown.
        rig.Seconds(3.6f);
        Assert.True(rig.One.playing);
        rig.Host.Input.PushKeyDown(Key.Back);
        rig.Seconds(0.02f);
        Assert.True(rig.Gm.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void The_extra_life_button_arms_during_the_countdown_and_is_off_with_none_left()
    {
        using (var rig = SceneRig.Start("endless"))
        {
            rig.Seconds(1f);
            var button = rig.Gm.extraLifeButton!.SceneObject.RectTransform!.GetCanvasRect();
            rig.Host.Input.PushPointerDown(button.Center);
            rig.Seconds(0.02f);
            rig.Host.Input.PushPointerUp(button.Center);
            rig.Seconds(0.02f);
            Assert.True(rig.Gm.extraLife);
            Assert.Equal(4, rig.Int(Identifiers.extraLivesCount));
            rig.Seconds(4.5f); // 5.54 s: the panel leaves at 5.2 s and is hidden half a second later
            Assert.True(rig.Gm.PowerUps!.ActiveSelf);
            // This brings the clock to 5.74 s, just past the hide at 5.2 + 0.5 = 5.7 s.
            rig.Seconds(0.2f);
            Assert.False(rig.Gm.PowerUps.ActiveSelf);
        }
        using (var none = SceneRig.Start("endless", arrange: s => s.SetInt(Identifiers.extraLivesCount, 0)))
        {
            none.Seconds(0.1f);
            Assert.False(none.Gm.extraLifeButton!.Interactable);
            Assert.Equal("ExtraLife_out", none.Gm.PowerUps!.GetComponent<Animator>()!.CurrentState);
        }
    }

    [Fact]
    public void Restarting_an_endless_run_from_the_pause_dialog_starts_the_score_at_0()
    {
        using var rig = SceneRig.Start("endless");
        rig.UntilRunning();
        rig.Seconds(2f);
        rig.Gm.PauseOpen();
        rig.Gm.RestartOnButton();
        // No time is stepped after the restart, so the score and its label must both be reset
        // inside the call.
        Assert.Equal(0f, rig.Gm.ScoreCounter!.score);
        Assert.Equal("0", rig.Gm.ScoreCounter.childScore!.GetComponent<Text>()!.Value);
        Assert.True(rig.Gm.PowerUps!.ActiveSelf);
    }
}
