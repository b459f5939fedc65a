using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>The game scene's dialogs with the keyboard alone: focus on their buttons, Enter presses, Escape leaves.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class KeyboardDialogTests
{
    public static TheoryData<string, string, Func<GameManager, SceneObject?>, string[]> Dialogs => new()
    {
        { "pause", "campaign", gm => gm.PauseMenu, ["ContinueButton", "RestartButton", "MenuButton"] },
        { "finish", "campaign", gm => gm.FinishLevelDialog, ["NextButton", "RestartButton", "MenuButton"] },
        { "daily finish", "daily", gm => gm.FinishDailyDialog, ["MenuButton"] },
        { "game over", "endless", gm => gm.GameOverDialog, ["RestartButton", "MenuButton"] },
        { "match over", "versus", gm => gm.MatchOverDialog, ["RestartButton", "MenuButton"] },
        { "retry", "endless", gm => gm.RetryPanel, ["AdButton", "GiveUpButton"] },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Down_and_tab_reach_each_button_of_the_dialog_in_order(string what, string mode, Func<GameManager, SceneObject?> dialog, string[] buttons)
    {
        using var rig = SceneRig.Start(mode);
        rig.UntilRunning();
        dialog(rig.Gm)!.SetActive(true);
        rig.Seconds(0.3f);
        var navigator = rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;

        var seen = new List<string>();
        rig.Press(Key.Down);
        seen.Add(navigator.Focused!.Name);
        for (var i = 1; i < buttons.Length; i++)
        {
            rig.Press(i % 2 == 0 ? Key.Tab : Key.Down);
            seen.Add(navigator.Focused!.Name);
        }

        Assert.True(buttons.SequenceEqual(seen), what + ": " + string.Join(", ", seen));
        Assert.True(rig.Find("FocusRing").ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_gamepad_s_d_pad_and_shoulders_reach_each_button_of_the_dialog_and_a_presses(string what, string mode, Func<GameManager, SceneObject?> dialog, string[] buttons)
    {
        using var rig = SceneRig.Start(mode);
        rig.Host.Input.PushPadConnected(0, true);
        rig.UntilRunning();
        dialog(rig.Gm)!.SetActive(true);
        rig.Seconds(0.3f);
        var navigator = rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;

        var seen = new List<string>();
        Pad(rig, PadButton.DpadDown);
        seen.Add(navigator.Focused!.Name);
        for (var i = 1; i < buttons.Length; i++)
        {
            Pad(rig, i % 2 == 0 ? PadButton.RightShoulder : PadButton.StickDown);
            seen.Add(navigator.Focused!.Name);
        }

        Assert.True(buttons.SequenceEqual(seen), what + ": " + string.Join(", ", seen));
        var pressed = false;
        navigator.Focused!.GetComponent<Button>()!.OnClick.AddListener(() => pressed = true);
        Pad(rig, PadButton.South);
        Assert.True(pressed, what);
    }

    private static void Pad(SceneRig rig, PadButton button)
    {
        rig.Host.Input.PushPadButton(0, button, true);
        rig.Host.Step(1, SceneRig.Frame);
        rig.Host.Input.PushPadButton(0, button, false);
        rig.Host.Step(1, SceneRig.Frame);
    }

    [Theory]
    [InlineData("campaign")]
    [InlineData("endless")]
    [InlineData("versus")]
    public void Escape_on_a_dialog_that_ended_the_run_goes_to_the_menu(string mode)
    {
        using var rig = SceneRig.Start(mode);
        rig.UntilRunning();
        var dialog = mode == "campaign" ? rig.Gm.FinishLevelDialog! : mode == "endless" ? rig.Gm.GameOverDialog! : rig.Gm.MatchOverDialog!;
        dialog.SetActive(true);
        rig.Seconds(0.1f);

        rig.Press(Key.Back);
        rig.Seconds(0.1f);

        Assert.True(rig.LoadedMenu);
    }

    [Fact]
    public void Escape_pauses_enter_on_menu_leaves_and_escape_on_the_pause_dialog_continues()
    {
        using var rig = SceneRig.Start("campaign");
        rig.UntilRunning();
        rig.Press(Key.Back);
        Assert.True(rig.Gm.PauseMenu!.ActiveSelf);
        rig.Press(Key.Back);
        Assert.False(rig.Gm.PauseMenu.ActiveSelf);

        // The climb counts down again before it can be paused once more.
        rig.Seconds(3.7f);
        rig.Press(Key.Back);
        Assert.True(rig.Gm.PauseMenu.ActiveSelf);
        var navigator = rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;
        rig.Press(Key.Down);
        rig.Press(Key.Down);
        rig.Press(Key.Down);
        Assert.Equal("MenuButton", navigator.Focused!.Name);
        rig.Press(Key.Enter);
        rig.Seconds(0.1f);
        Assert.True(rig.LoadedMenu);
    }

    [Fact]
    public void Escape_on_the_retry_offer_declines_it_and_ends_the_run()
    {
        using var rig = SceneRig.Start("endless");
        rig.UntilRunning();
        rig.Gm.RetryPanel!.SetActive(true);
        rig.Seconds(0.1f);

        rig.Press(Key.Back);

        Assert.False(rig.Gm.RetryPanel.ActiveSelf);
        Assert.True(rig.Gm.GameOverDialog!.ActiveSelf);
    }

    [Fact]
    public void While_the_climb_runs_the_arrows_jump_and_no_focus_shows()
    {
        using var rig = SceneRig.Start("campaign");
        rig.UntilRunning();
        rig.Press(Key.Left);

        Assert.False(rig.Find("FocusRing").ActiveSelf);
        Assert.Null(rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!.ActiveScope);
    }

    [Fact]
    public void The_tutorial_prompt_starts_on_enter_escape_then_puts_the_focus_on_skip_and_enter_skips()
    {
        using var rig = SceneRig.Start("tutorial", content: TestContent.Build(tutorial: TestContent.Level("Tutorial",
            zones: [new TutorialZoneDefinition(4f, 0, "Welcome", "Tap anywhere", false), new TutorialZoneDefinition(9f, 1, "Left!", "", true)])));
        rig.UntilRunning();
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the first prompt");
        var panel = rig.Find("TutorialPanel").GetComponent<TutorialData>()!;
        var navigator = rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;

        Press(rig, Key.Enter);
        Assert.False(panel.IsOpen);
        Assert.Equal(1f, rig.Host.TimeScale);
        Assert.False(rig.LoadedMenu);

        // Escape pauses the climb (the tutorial has no pause button) and again continues it.
        rig.Seconds(0.2f);
        Press(rig, Key.Back);
        Assert.True(rig.Gm.PauseMenu!.ActiveSelf);
        Press(rig, Key.Back);
        Assert.False(rig.Gm.PauseMenu.ActiveSelf);

        rig.Until(() => rig.Host.TimeScale == 0f, 10f, "the second prompt");
        // Enter answers only an either-side prompt; at a prompt Escape shows the focus on Skip.
        Press(rig, Key.Enter);
        Assert.True(panel.IsOpen);
        Press(rig, Key.Back);
        Assert.Equal("SkipButton", navigator.Focused?.Name);
        Assert.True(rig.Find("FocusRing").ActiveSelf);
        Press(rig, Key.Enter);
        rig.Seconds(0.1f);

        Assert.True(rig.LoadedMenu);
        Assert.Equal(0, rig.Settings.GetInt(Identifiers.tutorial, 1));
    }

    [Fact]
    public void Tab_reaches_skip_in_the_tutorial_and_a_runner_key_takes_the_focus_off_it()
    {
        using var rig = SceneRig.Start("tutorial", content: TestContent.Build(tutorial: TestContent.Level("Tutorial",
            zones: [new TutorialZoneDefinition(4f, 0, "Welcome", "Tap anywhere", false)])));
        rig.UntilRunning();
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the prompt");
        var navigator = rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;

        Press(rig, Key.Tab);
        Assert.Equal("SkipButton", navigator.Focused?.Name);
        Press(rig, Key.LeftRunner);
        Assert.False(rig.Find("FocusRing").ActiveSelf);
        Assert.False(rig.LoadedMenu);
        Assert.Equal(1f, rig.Host.TimeScale);
    }

    [Fact]
    public void The_extra_life_is_armed_by_keyboard_during_the_countdown()
    {
        using var rig = SceneRig.Start("endless", arrange: s => s.SetInt(Identifiers.extraLivesCount, 2));
        rig.Seconds(0.5f);
        var navigator = rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;

        Press(rig, Key.Tab);
        Assert.Same(rig.Gm.extraLifeButton, navigator.Focused);
        Press(rig, Key.Enter);

        Assert.True(rig.Gm.extraLife);
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.extraLivesCount));
        // Once the climb runs the panel is gone, and with it the focus.
        rig.UntilRunning();
        rig.Seconds(1f);
        Assert.False(rig.Find("FocusRing").ActiveSelf);
    }

    private static void Press(SceneRig rig, Key key)
    {
        rig.Host.Input.PushKeyDown(key);
        rig.Host.Step(1, SceneRig.Frame);
        rig.Host.Input.PushKeyUp(key);
        rig.Host.Step(1, SceneRig.Frame);
    }
}
