/*
 * Builds small one-letter layouts in a bare host to check when a letter appears and when the
 * letter row is shown. Each test registers its own scene, whose callback creates the objects the
 * letter code works with and then instantiates the layout; loading and stepping the host brings it
 * to life.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Levels.Tests;

public sealed class LetterPlacementTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_letter_already_collected_never_appears_again(int stored, bool shown)
    {
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        // Stored under the word and letter id 3, the same id as in the layout below; the stored 1
        // is what has to keep the letter away.
        host.Settings.SetInt(Identifiers.LetterCollected("futuristic", 3), stored);
        var layout = new LayoutDefinition("with letter", 87f, true, null, [], [],
            [new LetterDefinition(3, "T", WallSide.Right, 40f, 0f)], []);
        SceneObject? level = null;
        host.RegisterScene(2, "Game", h =>
        {
            var display = h.CreateObject("WordGame");
            display.Tag = Tags.WordGame;
            h.CreateObject("Letters", display);
            level = LayoutBuilder.LevelTemplate(layout).Instantiate(h, null, Vector2.Zero);
        });
        host.LoadScene(2);
        host.Step(2, 0.02f);
        var letter = level!.Find("Letter T");
        // A letter that is gone from the hierarchy and one that is still found but already
        // destroyed both count as not shown.
        Assert.Equal(shown, letter is not null && !letter.IsDestroyed);
        if (shown)
        {
            Assert.Equal(Tags.Letter, letter!.GetChild(0).Tag);
            Assert.Equal(3, letter.GetComponent<Letter>()!.id);
        }
    }

    [Fact]
    public void A_layout_with_letters_brings_up_the_letter_row()
    {
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        var layout = new LayoutDefinition("with letter", 87f, true, null, [], [], [new LetterDefinition(1, "F", WallSide.Left, 40f, 0f)], []);
        SceneObject? panel = null;
        host.RegisterScene(2, "Game", h =>
        {
            panel = h.CreateObject("LettersPanel");
            // The panel starts switched off, so finding it active at the end proves that the
            // layout switched it on.
            panel.SetActive(false);
            LayoutBuilder.LevelTemplate(layout, panel).Instantiate(h, null, Vector2.Zero);
        });
        host.LoadScene(2);
        host.Step(1, 0.02f);
        Assert.True(panel!.ActiveSelf);
    }
}
