using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>A tutorial zone: entering it stops the game and opens the panel with this zone's texts.</summary>
public sealed class Tutorial : Component
{
    public bool PlayerOne;
    public bool PlayerTwo;
    public string textLeft = "Text for player one";
    public string textRight = "Text for player two";
    public bool jump;

    public void OpenTutorialPanel()
    {
        var panel = Host.FindWithTag(Tags.TutorialPanel);
        var data = panel?.GetComponent<TutorialData>();
        if (data is null)
        {
            Log.Error("Tutorial Panel not found!");
            return;
        }
        // The texts name the player's own jump keys, whatever they were rebound to.
        data.textLeft = Host.Input.Bindings.Describe(textLeft);
        data.textRight = Host.Input.Bindings.Describe(textRight);
        data.jump = jump;
        data.tutorialForPlayer = PlayerOne ? 1 : PlayerTwo ? 2 : 0;
        data.OpenTutorial();
        Destroy(SceneObject);
    }
}
