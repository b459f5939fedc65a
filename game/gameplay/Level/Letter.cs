using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>A collectible letter of the goal word; once picked up it never appears again, in any level.</summary>
public sealed class Letter : Component
{
    public const string GoalWord = "futuristic";

    /// <summary>The letter names of "futuristic"; the second U, T and I carry a 2.</summary>
    public static readonly IReadOnlyList<string> LetterNames = ["F", "U", "T", "U2", "R", "I", "S", "T2", "I2", "C"];

    public int id;
    public string thisLetter = "";
    public string goalWord = GoalWord;
    public SceneObject? wordGame;
    public SceneObject? letters;

    protected override void Start()
    {
        var display = Host.FindWithTag(Tags.WordGame);
        if (display is not null && SettingsStore.GetInt(Identifiers.LetterCollected(goalWord, id)) == 0)
        {
            wordGame = display;
            letters = display.ChildCount > 0 ? display.GetChild(0) : null;
            return;
        }
        Destroy(SceneObject);
    }

    public void Collected()
    {
        if (letters is null)
        {
            Log.Error("Letters object was not found, so letter '" + thisLetter + "' cannot be shown.");
            return;
        }
        // Where the word's row is on screen the letter lights up in it; a second row on top would hide it.
        var gm = Host.Find(Tags.GameManagerObject)?.GetComponent<GameManager>();
        var shownIn = letters;
        if (gm is { LettersRowShown: true, lettersOnScene: not null })
        {
            shownIn = gm.lettersOnScene;
        }
        else
        {
            letters.SetActive(true);
            var board = wordGame?.GetComponent<Animator>();
            if (board is not null)
            {
                board.Rebind();
                board.Play("LettersShow");
            }
        }
        if (goalWord != GoalWord)
        {
            return;
        }

        if (!LetterNames.Contains(thisLetter))
        {
            return;
        }

        SettingsStore.SetInt(Identifiers.LetterCollected(goalWord, id), 1);
        gm?.PaintLetterRows();
        shownIn.GetComponent<Animator>()?.Play(thisLetter);
    }
}
