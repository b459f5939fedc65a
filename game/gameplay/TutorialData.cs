using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>The tutorial panel: shows a zone's texts and resumes the game when the named side answers.</summary>
public sealed class TutorialData : Component
{
    public GameManager? gm;
    public SceneObject? child;
    public Text? text1;
    public Text? text2;
    public Text? hint1;
    public Text? hint2;
    public PlayerController? Player1;
    public PlayerController? Player2;
    public string textLeft = "";
    public string textRight = "";
    public bool jump;
    public int tutorialForPlayer;

    /// <summary>True while the panel waits for an answer.</summary>
    public bool IsOpen => child is not null && child.ActiveSelf;

    public void OpenTutorial()
    {
        if (text1 is not null)
        {
            text1.Value = textLeft;
        }

        if (text2 is not null)
        {
            text2.Value = textRight;
        }
        // Each side's hint in its own ball's colour, whatever colour the shop gave the balls.
        if (hint1 is not null)
        {
            hint1.Color = Look.PlayerColours.BallPicture(Look.PlayerColours.Shown(SettingsStore, 1).Ball);
        }

        if (hint2 is not null)
        {
            hint2.Color = Look.PlayerColours.BallPicture(Look.PlayerColours.Shown(SettingsStore, 2).Ball);
        }

        // A side with nothing to say (the other side answers) shows no blank card.
        text1?.SceneObject.Parent?.SetActive(!string.IsNullOrEmpty(textLeft));
        text2?.SceneObject.Parent?.SetActive(!string.IsNullOrEmpty(textRight));
        child?.SetActive(true);
    }

    /// <summary>Bound to the panel's answer areas: 1 for the left side, 2 for the right.</summary>
    public void CloseTutorial(int input)
    {
        if (tutorialForPlayer != 0 && input != tutorialForPlayer)
        {
            return;
        }

        if (gm is not null)
        {
            gm.TurnOffTutorial();
        }
        else
        {
            Host.TimeScale = 1f;
        }

        if (jump && tutorialForPlayer != 0)
        {
            if (input == 1)
            {
                Player1?.Jump();
            }
            else
            {
                Player2?.Jump();
            }
        }
        child?.SetActive(false);
    }
}
