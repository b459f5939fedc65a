using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Lets the runner keys answer the tutorial panel as the taps on its halves do: in the input pass, like a tap,
/// so a key answer resumes the game in the frame it arrived.
/// </summary>
public sealed class KeyAnswer : Component, IKeyDownHandler
{
    public TutorialData? panel;

    public void OnKeyDown(Key key)
    {
        if (panel is null || !panel.IsOpen)
        {
            return;
        }

        if (key == Key.LeftRunner)
        {
            panel.CloseTutorial(1);
        }
        else if (key == Key.RightRunner)
        {
            panel.CloseTutorial(2);
        }
        // A prompt either side answers ("tap anywhere") takes Enter and Space too, unless the focus shows on Skip.
        else if ((key == Key.Enter || key == Key.Space) && panel.tutorialForPlayer == 0 && !FocusShown())
        {
            panel.CloseTutorial(1);
        }
    }

    private bool FocusShown() =>
        Host.FindComponent<KeyboardNavigator>() is { RingShown: true, Focused: { IsDestroyed: false } focused }
        && focused.SceneObject.ActiveInHierarchy && focused.IsInteractable();
}
