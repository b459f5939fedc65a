/*
 * Follows the collectable letters of a campaign word from pickup to storage and display. LetterT
 * builds a level with a single letter that the runner reaches without any input, so tests wait for
 * its key to become 1 and then look at the rows. Stored keys are the link between runs: a new rig
 * is given them as settings, and the scene must light the tiles and leave out the letter
 * accordingly. Letter ids count from 1 and row children from 0, so id 3 is child 2.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class LetterTests
{
    /// <summary>
    /// The id 3 decides both the stored key, futuristic_letter-3, and the tile that lights up.
    /// </summary>
    private static LevelContent LetterT() =>
        TestContent.Build(level: TestContent.Level("Letter", letters: [new LetterDefinition(3, "T", WallSide.Left, 6f, 0f)]));

    [Fact]
    public void Without_the_word_row_on_screen_the_board_flashes_the_word_in_its_place()
    {
        using var rig = SceneRig.Start("campaign", 1, 1, LetterT());
        rig.UntilRunning();
        // Hiding the panel forces the other way of showing a pickup, where the board's own row
        // appears at the panel's position and size.
        rig.FindAnywhere("LettersPanel")!.SetActive(false);
        rig.Until(() => rig.Int("futuristic_letter-3") == 1, 3f, "the letter pickup");
        rig.Seconds(0.04f);
        var board = rig.Find("WordGame");
        Assert.True(board.Find("Letters")!.ActiveSelf);
        Assert.Equal("T", board.Find("Letters")!.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(rig.FindAnywhere("LettersPanel")!.RectTransform!.GetCanvasRect(), board.RectTransform!.GetCanvasRect());
    }

    [Fact]
    public void A_picked_letter_is_stored_shown_and_never_appears_again()
    {
        // The block disposes the first rig before the second starts. Nothing carries over by
        // itself; the second rig gets the collected letter through its settings.
        using (var rig = SceneRig.Start("campaign", 1, 1, LetterT()))
        {
            rig.Seconds(0.1f);
            Assert.NotNull(rig.FindAnywhere("Letter T"));
            rig.UntilRunning();
            rig.Until(() => rig.Int("futuristic_letter-3") == 1, 3f, "the letter pickup");
            rig.Seconds(0.04f);
            Assert.Null(rig.FindAnywhere("Letter T"));
            // The word's row is on screen, so the letter lights up in it instead of a second row over it.
            Assert.True(rig.Gm.LettersRowShown);
            Assert.False(rig.Find("WordGame").Find("Letters")!.ActiveSelf);
            Assert.Equal("T", rig.Gm.lettersOnScene!.GetComponent<Animator>()!.CurrentState);

            // Called directly, this fills the pause row without pausing, so both rows can be
            // checked in one loop.
            rig.Gm.ShowCollectedLetters();
            Assert.True(rig.Gm.lettersOnPause!.ActiveSelf);
            // Collected: a solid tile (its hollow gone) with a dark letter; the others stay hollow frames.
            foreach (var row in new[] { rig.Gm.lettersOnPause, rig.Gm.lettersOnScene! })
            {
                // Child 2 is the collected T. Child 1 was never collected and serves as the
                // contrast, with its hollow still showing.
                Assert.Equal(GameManager.CollectedLetterColour, row.GetChild(2).GetComponent<Image>()!.Color);
                Assert.False(row.GetChild(2).Find(GameManager.LetterHollow)!.ActiveSelf);
                Assert.Equal(GameManager.CollectedGlyphColour, row.GetChild(2).Find(GameManager.LetterGlyph)!.GetComponent<Text>()!.Color);
                Assert.True(row.GetChild(1).Find(GameManager.LetterHollow)!.ActiveSelf);
            }
        }
        using (var again = SceneRig.Start("campaign", 1, 1, LetterT(), s => s.SetInt("futuristic_letter-3", 1)))
        {
            again.Seconds(0.1f);
            Assert.Null(again.FindAnywhere("Letter T"));
        }
    }

    [Fact]
    public void Letters_found_in_earlier_runs_are_lit_from_the_start_and_missing_ones_are_blank_frames()
    {
        using var rig = SceneRig.Start("campaign", 1, 1, LetterT(), s =>
        {
            s.SetInt("futuristic_letter-1", 1);
            s.SetInt("futuristic_letter-5", 1);
        });
        rig.Seconds(0.1f);
        var row = rig.Gm.lettersOnScene!;
        // Reads the tile at the time of the call, so the same helper sees the blank third tile
        // first and the T after the pickup.
        string Glyph(int i) => row.GetChild(i).Find(GameManager.LetterGlyph)!.GetComponent<Text>()!.Value;
        // Ids 1 and 5 light children 0 and 4. The other tiles must have empty text, not merely a
        // different colour.
        Assert.Equal(["F", "", "", "", "R", "", "", "", "", ""], Enumerable.Range(0, 10).Select(Glyph));
        Assert.Equal(GameManager.CollectedLetterColour, row.GetChild(0).GetComponent<Image>()!.Color);
        Assert.Equal(GameManager.CollectedLetterColour, row.GetChild(4).GetComponent<Image>()!.Color);
        Assert.True(row.GetChild(1).Find(GameManager.LetterHollow)!.ActiveSelf);

        rig.UntilRunning();
        rig.Until(() => rig.Int("futuristic_letter-3") == 1, 3f, "the letter pickup");
        Assert.Equal("T", Glyph(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_letter_row_comes_up_under_a_level_that_hides_letters_also_when_built_after_a_restart(bool letters)
    {
        var content = letters ? LetterT() : TestContent.Build(level: TestContent.Level("No letters"));
        using var rig = SceneRig.Start("campaign", 1, 1, content);
        var panel = rig.Gm.lettersOnScene!.Parent!;
        rig.Seconds(0.1f);
        Assert.Equal(letters, panel.ActiveSelf);

        // Hidden again, so only the level the restart builds can bring it back.
        panel.SetActive(false);
        // The restart must work out the panel's state from the level again. With letters it has to
        // switch the panel back on; without them it has to leave it off.
        rig.Gm.RestartOnButton();
        rig.Seconds(0.1f);
        Assert.Equal(letters, panel.ActiveSelf);
    }

    [Fact]
    public void A_letter_of_another_word_or_an_unknown_name_is_not_stored()
    {
        using var rig = SceneRig.Start("campaign", 1, 1);
        rig.Seconds(0.1f);
        // The letter is made by hand and Collected is called directly, so the test needs neither a
        // level that contains it nor a runner to touch it.
        var holder = rig.Host.CreateObject("Stray letter");
        var letter = holder.AddComponent<Letter>();
        letter.id = 4;
        letter.thisLetter = "Q";
        rig.Seconds(0.02f);
        letter.Collected();
        Assert.Equal(0, rig.Int("futuristic_letter-4"));
        // The second attempt changes the word as well as the name, and the key checked next is
        // built from that other word. Neither attempt may write a value.
        letter.goalWord = "other";
        letter.thisLetter = "U2";
        letter.Collected();
        Assert.Equal(0, rig.Int("other_letter-4"));
    }
}
