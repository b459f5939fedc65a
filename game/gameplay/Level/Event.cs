using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>Sits on a level layout; a layout that hides letters brings the letter row up when it appears.</summary>
public sealed class Event : Component
{
    public bool Letters;
    public SceneObject? lettersPanel;

    protected override void OnEnable()
    {
        if (Letters)
        {
            LoadLetters();
        }
    }

    public void LoadLetters()
    {
        if (lettersPanel is null)
        {
            Log.Line("Letters panel is not set on the level layout");
            return;
        }
        lettersPanel.SetActive(true);
    }
}
