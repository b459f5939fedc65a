using System.Globalization;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.WordGame;

/// <summary>Shows how many letters of the goal word the campaign has given so far, each time the board is shown.</summary>
public sealed class LettersFoundLabel : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        if (label is null)
        {
            return;
        }

        var found = 0;
        for (var n = 1; n <= WordGame.SlotCount; n++)
        {
            if (SettingsStore.GetInt(Identifiers.LetterCollected(WordGame.GoalWord, n)) == 1)
            {
                found++;
            }
        }

        label.Value = found == WordGame.SlotCount
            ? "ALL 10 LETTERS FOUND"
            : "LETTERS FOUND  " + found.ToString(CultureInfo.InvariantCulture) + " / 10";
    }
}
