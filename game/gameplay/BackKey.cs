using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>The back key (Escape) pauses a running climb and, from the pause dialog, continues it.</summary>
public sealed class BackKey : Component
{
    public GameManager? gm;

    protected override void Update()
    {
        if (gm is null || !Input.GetKeyDown(Key.Back))
        {
            return;
        }

        if (gm.PauseMenu is { ActiveSelf: true })
        {
            gm.Continue();
        }
        // Only a climb under the player's control pauses; a dialog that ended the run keeps its own buttons.
        else if (gm.PlayerInput is { ActiveSelf: true } && gm.pauseButton is { Interactable: true })
        {
            gm.PauseOpen();
        }
        else if (SettingsStore.GetString(Identifiers.gameMode) == Identifiers.tutorial)
        {
            Tutorial();
        }
    }

    // The tutorial has no pause button: Escape pauses its climb, and at a prompt (the game already stands
    // still) it puts the focus on Skip, so Enter then leaves the tutorial.
    private void Tutorial()
    {
        var prompt = Host.FindComponent<TutorialData>();
        if (prompt is { IsOpen: true })
        {
            var skip = gm!.skipTutorial is { ActiveInHierarchy: true, ChildCount: > 0 } holder ? holder.GetChild(0).GetComponent<Button>() : null;
            var navigator = Host.FindComponent<KeyboardNavigator>();
            if (skip is { } button && navigator is not null)
            {
                navigator.ShowFocus(button);
            }
        }
        else if (gm!.Climbing && gm.PauseMenu is { ActiveSelf: false })
        {
            gm.PauseOpen();
        }
    }
}
