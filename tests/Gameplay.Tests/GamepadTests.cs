/*
 * Drives the game scene by pushing pad connections and button events into the host's input, then
 * reads the outcome from the jump counters, the dialogs, the keyboard navigator and the rig's menu
 * flag. Tests build a rig for a mode, wait until the climb runs where they need it, and send
 * buttons through Press. When a pad is connected matters: a change during the climb pauses the
 * run, so tests that only want a working pad connect it before waiting for the run.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>The game scene with a gamepad alone, through the engine's input layer: jumps, pause, dialogs, pads plugged mid-climb.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class GamepadTests
{
    /// <summary>
    /// Columns are a label for failure messages, the mode, the pad index, the button, and whether
    /// the left runner is the one that must jump. Versus turns the rule round: the right trigger of
    /// pad 0 jumps the left runner there, while in endless the same trigger jumps the right one.
    /// </summary>
    public static TheoryData<string, string, int, PadButton, bool> Jumps => new()
    {
        { "left shoulder", "campaign", 0, PadButton.LeftShoulder, true },
        { "right trigger", "endless", 0, PadButton.RightTrigger, false },
        { "X face button", "daily", 0, PadButton.West, true },
        { "B face button", "campaign", 0, PadButton.East, false },
        { "one pad split in co-op", "coop", 0, PadButton.RightShoulder, false },
        { "second pad in versus", "versus", 1, PadButton.LeftShoulder, false },
        { "first pad in versus, any jump button", "versus", 0, PadButton.RightTrigger, true },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_pad_button_jumps_its_runner(string what, string mode, int pad, PadButton button, bool left)
    {
        using var rig = SceneRig.Start(mode);
        rig.Host.Input.PushPadConnected(0, true);
        if (mode == "versus")
        {
            rig.Host.Input.PushPadConnected(1, true);
        }

        rig.UntilRunning();
        rig.Seconds(0.1f);
        Press(rig, button, pad);

        // Comparing both counters as a pair demands exactly one jump on the expected side and none
        // on the other: left = true expects (1, 0). A button that fired twice or moved both
        // runners would fail.
        Assert.True((left ? 1 : 0, left ? 0 : 1) == (rig.Int(Identifiers.totalJumpsLeft), rig.Int(Identifiers.totalJumpsRight)), what);
        Assert.False(rig.Gm.PauseMenu!.ActiveSelf, what);
    }

    [Fact]
    public void Start_pauses_the_shoulders_and_a_reach_each_button_and_start_again_continues()
    {
        using var rig = SceneRig.Start("campaign");
        rig.Host.Input.PushPadConnected(0, true);
        rig.UntilRunning();
        Press(rig, PadButton.Start);
        Assert.True(rig.Gm.PauseMenu!.ActiveSelf);
        var navigator = rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;
        // The ring is up at once: the pad opened the dialog.
        Assert.True(rig.Find("FocusRing").ActiveSelf);
        Assert.Equal("ContinueButton", navigator.Focused!.Name);
        var seen = new List<string>();
        // Focus starts on Continue, so three steps pass Restart and Menu and wrap round to
        // Continue. The zero jump total checked below shows that the shoulder did not also reach
        // the runners.
        for (var i = 0; i < 3; i++)
        {
            Press(rig, PadButton.RightShoulder);
            seen.Add(navigator.Focused!.Name);
        }

        Assert.Equal(["RestartButton", "MenuButton", "ContinueButton"], seen);
        Press(rig, PadButton.Start);
        Assert.False(rig.Gm.PauseMenu.ActiveSelf);
        Assert.Equal(0, rig.Int(Identifiers.totalJumpsLeft) + rig.Int(Identifiers.totalJumpsRight));

        // Continuing starts a new countdown, so the wait lets the climb resume before Start is
        // expected to pause it again.
        rig.Seconds(3.7f);
        Press(rig, PadButton.Start);
        Press(rig, PadButton.DpadDown);
        Press(rig, PadButton.DpadDown);
        Assert.Equal("MenuButton", navigator.Focused!.Name);
        Press(rig, PadButton.South);
        rig.Seconds(0.1f);
        Assert.True(rig.LoadedMenu);
    }

    [Fact]
    public void B_on_a_dialog_that_ended_the_run_goes_to_the_menu()
    {
        using var rig = SceneRig.Start("endless");
        rig.UntilRunning();
        rig.Gm.GameOver();
        rig.Seconds(0.2f);

        Press(rig, PadButton.East);
        rig.Seconds(0.1f);

        Assert.True(rig.LoadedMenu);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pad_plugged_in_or_pulled_out_mid_climb_pauses_the_run(bool plugged)
    {
        using var rig = SceneRig.Start("endless");
        // Pulling a pad out is only a change if it was connected earlier, so that case plugs it in
        // before the run starts.
        if (!plugged)
        {
            rig.Host.Input.PushPadConnected(2, true);
        }

        rig.UntilRunning();
        Assert.False(rig.Gm.PauseMenu!.ActiveSelf);

        rig.Host.Input.PushPadConnected(2, plugged);
        rig.Seconds(0.1f);

        Assert.True(rig.Gm.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void A_pad_plugged_in_during_the_countdown_does_not_pause_and_the_extra_life_is_armed_by_pad()
    {
        using var rig = SceneRig.Start("endless", arrange: s => s.SetInt(Identifiers.extraLivesCount, 1));
        // Half a second in, the countdown is still going, so the same connection that would pause
        // a climb must leave the pause menu closed.
        rig.Seconds(0.5f);
        rig.Host.Input.PushPadConnected(0, true);
        rig.Seconds(0.1f);
        Assert.False(rig.Gm.PauseMenu!.ActiveSelf);

        Press(rig, PadButton.RightShoulder);
        Press(rig, PadButton.South);

        Assert.True(rig.Gm.extraLife);
    }

    /// <summary>
    /// Holds the button for one frame and releases it for one, so a call advances the game by two
    /// frames. Without the release, repeated presses of the same button, as in the focus loop,
    /// would not be separate presses.
    /// </summary>
    private static void Press(SceneRig rig, PadButton button, int pad = 0)
    {
        rig.Host.Input.PushPadButton(pad, button, true);
        rig.Host.Step(1, SceneRig.Frame);
        rig.Host.Input.PushPadButton(pad, button, false);
        rig.Host.Step(1, SceneRig.Frame);
    }
}
