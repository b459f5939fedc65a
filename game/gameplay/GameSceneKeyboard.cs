using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// The game scene's dialogs for the keyboard: arrows and Tab move between their buttons, Enter and Space
/// press, Escape leaves a dialog that ended the run for the menu (the pause dialog keeps Escape = continue);
/// the extra life is armed from its panel during the countdown and the tutorial's Skip is reached by Tab.
/// </summary>
public static class GameSceneKeyboard
{
    public static KeyboardNavigator Attach(GameHost host, SceneObject canvas, GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        // The runners jump on the player's own keys, whichever scene the launch started in.
        PlayerSettings.ApplyKeys(host);
        var navigator = KeyboardFocusSetup.Attach(host, canvas);
        // Escape on the pause dialog is the back key's continue (BackKey), so the scope leaves it alone.
        KeyboardFocusSetup.Scope(gm.PauseMenu, back: null);
        KeyboardFocusSetup.Scope(gm.FinishLevelDialog, gm.BackToMenu);
        KeyboardFocusSetup.Scope(gm.FinishDailyDialog, gm.BackToMenu);
        KeyboardFocusSetup.Scope(gm.GameOverDialog, gm.BackToMenu);
        KeyboardFocusSetup.Scope(gm.MatchOverDialog, gm.BackToMenu);
        var giveUp = gm.RetryPanel?.Find("Panel/GiveUpButton")?.GetComponent<Button>();
        KeyboardFocusSetup.Scope(gm.RetryPanel, giveUp is null ? null : () => giveUp.OnClick.Invoke());
        // The extra life is armed during the countdown: its panel takes the focus while it is up.
        KeyboardFocusSetup.Scope(gm.PowerUps, back: null, gm.extraLifeButton);
        // Tab reaches Skip beside a tutorial prompt, while Enter with no focus shown still answers the prompt.
        if (gm.skipTutorial is not null)
        {
            KeyboardFocusSetup.Scope(gm.skipTutorial, back: null).Passive = true;
        }

        return navigator;
    }
}
