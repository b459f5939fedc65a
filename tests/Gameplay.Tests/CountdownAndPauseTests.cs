/*
 * Checks when the climb starts, stops and resumes: the opening countdown, the pause dialog, loss
 * of window focus, and the tutorial's reduced controls. Tests load a scene through the rig,
 * advance simulated time and read the game manager, runners and map. Timings are checked in pairs,
 * one reading just before the expected moment and one just after it, so a changed delay fails on
 * one side. The later steps depend on the time already spent, so their order and durations belong
 * together.
 */
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class CountdownAndPauseTests
{
    [Fact]
    public void Scene_start_shows_the_counter_at_2_s_starts_the_run_at_5_2_s_and_hides_the_counter_half_a_second_later()
    {
        using var rig = SceneRig.Start("campaign");
        SceneRigAssert.Inactive(rig, "StartCounter");
        // The counter is due at 2 s: it must be hidden at 1.96 s and shown at 2.06 s.
        rig.Seconds(1.96f);
        SceneRigAssert.Inactive(rig, "StartCounter");
        rig.Seconds(0.1f);
        SceneRigAssert.Active(rig, "StartCounter");
        rig.Seconds(3.08f); // 5.14 s
        Assert.False(rig.One.playing);
        Assert.False(rig.Gm.PlayerInput!.ActiveSelf);
        Assert.False(rig.Gm.pauseButton!.Interactable);
        rig.Seconds(0.1f); // 5.24 s
        Assert.True(rig.One.playing);
        Assert.True(rig.Two.playing);
        Assert.True(rig.Map.playing);
        Assert.True(rig.Gm.Camera_Movement!.playing);
        Assert.True(rig.Gm.PlayerInput.ActiveSelf);
        Assert.True(rig.Gm.pauseButton.Interactable);
        Assert.Equal("Counter_out", rig.Gm.StartCounter!.GetComponent<Orbitrek.Engine.Animator>()!.CurrentState);
        // The counter starts its closing animation with the run but stays active for half a
        // second. From 5.24 s this reaches 5.64 s, and the next step 5.76 s, on either side of 5.7
        // s.
        rig.Seconds(0.4f);
        SceneRigAssert.Active(rig, "StartCounter");
        rig.Seconds(0.12f);
        SceneRigAssert.Inactive(rig, "StartCounter");
    }

    /// <summary>
    /// The delays cover three phases: 1 s is before the counter appears, 3 s is while it is
    /// counting, and 6 s is after the run has started at about 5.2 s.
    /// </summary>
    [Theory]
    [InlineData("focus", 6f)]
    [InlineData("focus", 1f)]
    [InlineData("focus", 3f)]
    [InlineData("minimise", 6f)]
    [InlineData("minimise", 3f)]
    public void Leaving_the_window_pauses_into_the_dialog_and_coming_back_counts_down_again(string how, float after)
    {
        using var rig = SceneRig.Start("campaign");
        rig.Seconds(after);
        if (how == "focus")
        {
            rig.Host.Application.SetFocused(false);
        }
        else
        {
            rig.Host.Application.SetPaused(true);
        }

        Assert.True(rig.Gm.PauseMenu!.ActiveSelf);
        Assert.False(rig.One.playing);
        // The height is stored after the pause, so the exact comparison below catches movement in
        // the background as well as after the return.
        var y = rig.One.Transform.Position.Y;

        // In the background, and after coming back, nothing moves until the player continues.
        rig.Seconds(6f);
        if (how == "focus")
        {
            rig.Host.Application.SetFocused(true);
        }
        else
        {
            rig.Host.Application.SetPaused(false);
        }

        rig.Seconds(1f);
        Assert.True(rig.Gm.PauseMenu.ActiveSelf);
        Assert.False(rig.One.playing);
        Assert.Equal(y, rig.One.Transform.Position.Y);

        rig.Gm.Continue();
        SceneRigAssert.Active(rig, "StartCounter");
        // Continuing takes a countdown of 3.5 s: still stopped after 3.4 s, climbing after 3.6 s.
        rig.Seconds(3.4f);
        Assert.False(rig.One.playing);
        rig.Seconds(0.2f);
        Assert.True(rig.One.playing);
    }

    [Fact]
    public void The_connection_lost_dialog_over_a_climb_pauses_it()
    {
        using var rig = SceneRig.Start("endless");
        rig.UntilRunning();
        Assert.True(rig.One.playing);
        // The dialog is opened directly on the host, and the climb has to pause as a result
        // without any call to PauseOpen.
        Orbitrek.Game.Frontend.Network.NetworkManagerSetup.DisconnectedDialog(rig.Host);
        Assert.True(rig.Gm.PauseMenu!.ActiveSelf);
        Assert.False(rig.One.playing);
        var y = rig.One.Transform.Position.Y;
        rig.Seconds(2f);
        Assert.Equal(y, rig.One.Transform.Position.Y);
    }

    [Fact]
    public void Losing_focus_with_a_dialog_up_changes_nothing()
    {
        using var rig = SceneRig.Start("campaign");
        rig.UntilRunning();
        rig.Gm.FinishLevel();
        // The finish dialog opens about 3 s after the finish, so it is already up when the focus
        // goes.
        rig.Seconds(3.1f);
        rig.Host.Application.SetFocused(false);
        Assert.False(rig.Gm.PauseMenu!.ActiveSelf);
        Assert.True(rig.Gm.FinishLevelDialog!.ActiveSelf);
    }

    [Fact]
    public void Without_audio_and_ad_managers_the_scene_logs_both_and_still_runs()
    {
        using var rig = SceneRig.Start("endless");
        rig.UntilRunning();
        // The rig is started here without adding an audio or ad manager, so both messages are
        // expected and neither may keep the run from starting.
        Assert.True(rig.Log.Contains("Sound didn't load on game scene because the game didn't start on loading scene"));
        Assert.True(rig.Log.Contains("Ads didn't load on game scene because the game didn't start on loading scene"));
        Assert.True(rig.One.playing);
        Assert.Equal(2, rig.Int(Identifiers.activeScene));
        Assert.Equal("futuristic", rig.Settings.GetString("WORD"));
    }

    [Fact]
    public void Pause_stops_everything_and_continue_counts_down_3_5_s_before_the_climb_goes_on()
    {
        using var rig = SceneRig.Start("endless");
        rig.UntilRunning();
        rig.Seconds(1f);
        // Score and height are read one second into the climb, so a pause that only stops one of
        // them is noticed.
        var score = rig.Gm.ScoreCounter!.score;
        var height = rig.One.Transform.Position.Y;

        rig.Gm.PauseOpen();
        rig.Seconds(2f);
        Assert.True(rig.Gm.PauseMenu!.ActiveSelf);
        Assert.False(rig.Gm.PlayerInput!.ActiveSelf);
        Assert.False(rig.One.playing);
        Assert.False(rig.Map.playing);
        Assert.Equal(score, rig.Gm.ScoreCounter.score);
        Assert.Equal(height, rig.One.Transform.Position.Y, 3);

        rig.Gm.Continue();
        Assert.False(rig.Gm.PauseMenu.ActiveSelf);
        Assert.True(rig.Gm.StartCounter!.ActiveSelf);
        Assert.False(rig.Gm.pauseButton!.Interactable);
        // The two steps add up to 3.54 s, which puts the resume between 3.44 s and 3.54 s. Input
        // and score have to come back with the runners.
        rig.Seconds(3.44f);
        Assert.False(rig.One.playing);
        rig.Seconds(0.1f);
        Assert.True(rig.One.playing);
        Assert.True(rig.Gm.ScoreCounter.playing);
        Assert.True(rig.Gm.pauseButton.Interactable);
    }

    [Fact]
    public void In_the_tutorial_the_input_areas_and_the_pause_button_stay_off_and_skip_is_offered()
    {
        using var rig = SceneRig.Start("tutorial");
        rig.UntilRunning();
        Assert.True(rig.One.playing);
        // The run itself is going, yet the controls a normal mode enables at this point have to
        // stay off.
        Assert.False(rig.Gm.PlayerInput!.ActiveSelf);
        Assert.False(rig.Gm.pauseButton!.Interactable);
        Assert.True(rig.Gm.skipTutorial!.ActiveSelf);

        rig.Gm.SkipTutorial();
        // The short step lets the requested scene change take place before the menu is checked.
        rig.Seconds(0.02f);
        Assert.Equal(0, rig.Int(Identifiers.tutorial));
        Assert.True(rig.LoadedMenu);
    }
}
