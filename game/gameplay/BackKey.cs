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
    }
}
