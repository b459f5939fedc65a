using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Tells the gamepads what the run is doing: during a climb their face buttons jump, two players with two pads
/// get one each; and a pad plugged in or pulled out mid-climb pauses the run, as a phone does when a call comes.
/// </summary>
public sealed class PadContext : Component
{
    public GameManager? gm;
    public KeyboardNavigator? navigator;

    protected override void Update()
    {
        if (gm is null)
        {
            return;
        }

        var pads = Input.Pads;
        var mode = SettingsStore.GetString(Identifiers.gameMode);
        pads.OnePadEach = (mode == Identifiers.coOpMode || mode == Identifiers.versusMode) && Input.ConnectedPads >= 2;
        pads.RunnersSteered = gm.Climbing && !DialogUp();
        if (Input.PadConnections.Count > 0 && pads.RunnersSteered)
        {
            var tutorialPrompt = Host.FindComponent<TutorialData>() is { IsOpen: true };
            if (!tutorialPrompt)
            {
                gm.PauseOpen();
                pads.RunnersSteered = false;
            }
        }
    }

    // A dialog with buttons to press (the pause dialog, a run's end) takes the pad as a menu does.
    private bool DialogUp() =>
        navigator is { ActiveScope: { Passive: false } } && navigator.Reachable().Count > 0;

    // The menus read the pads as menus again.
    protected override void OnDestroy()
    {
        Input.Pads.RunnersSteered = false;
        Input.Pads.OnePadEach = false;
    }
}
