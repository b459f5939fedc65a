using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Scenes;

/// <summary>Lets the runner keys answer the tutorial panel as the taps on its halves do.</summary>
public sealed class KeyAnswer : Component
{
    public TutorialData? panel;

    protected override void Update()
    {
        if (panel is null || !panel.IsOpen) return;
        if (Input.GetKeyDown(Key.LeftRunner)) panel.CloseTutorial(1);
        else if (Input.GetKeyDown(Key.RightRunner)) panel.CloseTutorial(2);
    }
}
