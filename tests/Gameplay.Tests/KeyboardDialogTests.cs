/*
 * Exercises the game scene's dialogs through key presses alone, reading focus from the navigator
 * on the KeyboardFocus object. Most tests switch a dialog on directly once the climb runs, which
 * avoids having to play to a finish or a crash, and then step the rig briefly before sending keys.
 * The pause dialog is also opened the normal way, with the Back key, to check the whole route from
 * climb to menu.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>The game scene's dialogs with the keyboard alone: focus on their buttons, Enter presses, Escape leaves.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class KeyboardDialogTests
{
    /// <summary>
    /// Each row holds a function instead of the dialog itself, because the dialog exists only once
    /// the rig has started its scene.
    /// </summary>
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
        // The first Down lands on the first button instead of moving past it, so the list starts
        // with buttons[0].
        rig.Press(Key.Down);
        seen.Add(navigator.Focused!.Name);
        for (var i = 1; i < buttons.Length; i++)
        {
            // Odd steps use Down and even ones Tab, so a dialog with three buttons is walked with
            // Down, Down, Tab. Both keys must move through the same order.
            rig.Press(i % 2 == 0 ? Key.Tab : Key.Down);
            seen.Add(navigator.Focused!.Name);
        }

        Assert.True(buttons.SequenceEqual(seen), what + ": " + string.Join(", ", seen));
        Assert.True(rig.Find("FocusRing").ActiveSelf);
    }

    [Theory]
    [InlineData("campaign")]
    [InlineData("endless")]
    [InlineData("versus")]
    public void Escape_on_a_dialog_that_ended_the_run_goes_to_the_menu(string mode)
    {
        using var rig = SceneRig.Start(mode);
        rig.UntilRunning();
        // Campaign picks the finish dialog and endless the game-over dialog; any other mode falls
        // through to the match-over dialog, which fits the versus row.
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
        // Unlike a pause opened by pad, this one has nothing focused yet: the first Down reaches
        // Continue, the second Restart and the third Menu.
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

        // Back here must not jump straight to the menu as it does on the other run-ending dialogs:
        // the offer closes and the game-over dialog takes its place.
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
        // With no active scope there is no dialog for the arrow keys to move through, which leaves
        // them to the runners.
        Assert.Null(rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!.ActiveScope);
    }
}
