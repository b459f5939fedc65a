/*
 * Drives the word game board on the store stage by drags, taps, keys or direct Place calls, and
 * checks where the tiles end up. Two views of the board must stay in step: items holds the tile in
 * each slot, and currentWord spells the ten slots with 0 for an empty one. Letter ids run from 1
 * to 10 along "futuristic" while slots count from 0, so tile n belongs in slot n - 1. A tile that
 * leaves its slot either lands in another or returns to its HomePosition in the tray. Solving the
 * word writes the prize and the solved flag to the settings.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.WordGame;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class WordGameTests
{
    private const string Words = StoreStageSceneBuilder.WordGame;

    /// <summary>
    /// The letters are stored before the stage is loaded, because StoreRig runs arrange ahead of
    /// LoadScene. The ids in skip are left out, and their tiles stay hidden.
    /// </summary>
    private static StoreRig Board(int collected = 10, params int[] skip) => StoreRig.Start(Words, s => StoreRig.CollectLetters(s, collected, skip));

    /// <summary>
    /// Looks the tile up by id and not by its place in the array; Single throws if an id is missing
    /// or used twice.
    /// </summary>
    private static DragHandler Tile(StoreRig rig, int letterId) => rig.Board.tiles.Single(t => t.letterId == letterId);

    private static Vector2 SlotCentre(StoreRig rig, int slot) => StoreRig.Centre(rig.Board.slots[slot]!.SceneObject);

    /// <summary>
    /// The start point is read from where the tile is now, so the same helper works from the tray
    /// and from a slot.
    /// </summary>
    private static void DragToSlot(StoreRig rig, DragHandler tile, int slot) => rig.Drag(StoreRig.Centre(tile.SceneObject), SlotCentre(rig, slot));

    [Fact]
    public void A_tile_dropped_in_slot_5_and_then_in_slot_2_leaves_slot_5_empty()
    {
        using var rig = Board();
        DragToSlot(rig, Tile(rig, 3), 5);
        // Tile 3 is the first t of the word, and slot 5 is the sixth character.
        Assert.Equal("00000t0000", rig.Board.currentWord);
        DragToSlot(rig, Tile(rig, 3), 2);
        Assert.Equal("00t0000000", rig.Board.currentWord);
        Assert.Null(rig.Board.items[5]);
        Assert.Same(Tile(rig, 3), rig.Board.items[2]);
        // The word and the items could be right while the picture lags behind, so the tile's place
        // on the canvas is checked too.
        Assert.Equal(SlotCentre(rig, 2), StoreRig.Centre(Tile(rig, 3).SceneObject));
    }

    [Fact]
    public void A_tile_follows_the_pointer_one_to_one()
    {
        using var rig = Board();
        var tile = Tile(rig, 1);
        var start = StoreRig.Centre(tile.SceneObject);
        rig.Host.Input.PushPointerDown(start);
        rig.Frames(1);
        // Each step is an offset from the start and not from the previous point. The tile is
        // gripped at its centre, so its centre must equal the pointer.
        foreach (var step in new[] { new Vector2(10f, 0f), new Vector2(30f, -20f), new Vector2(45f, -60f) })
        {
            rig.Host.Input.PushPointerMove(start + step);
            rig.Frames(1);
            Assert.Equal(start + step, StoreRig.Centre(tile.SceneObject));
        }
        Assert.Equal(DragHandler.DragAlpha, tile.canvasGroup!.Alpha);
        rig.Host.Input.PushPointerUp(start + new Vector2(45f, -60f));
        rig.Frames(1);
        Assert.Equal(1f, tile.canvasGroup.Alpha);
    }

    [Fact]
    public void A_tile_keeps_up_with_the_pointer_while_the_board_is_scaled()
    {
        using var rig = Board();
        // The board pops in from 85%: a drag that starts during it must not outrun the pointer.
        rig.Board.wordGPanel!.Parent!.Transform.LocalScale = new Vector2(0.85f);
        var tile = Tile(rig, 2);
        var start = StoreRig.Centre(tile.SceneObject);
        rig.Host.Input.PushPointerDown(start);
        rig.Frames(1);
        // Makes sure the board is still scaled when the drag begins; at full size the test would
        // pass without covering the conversion.
        Assert.True(tile.rectTransform!.GetCanvasRect().Width < WordGamePanelBuilder.TileSize.X - 1f);
        rig.Host.Input.PushPointerMove(start + new Vector2(40f, -50f));
        rig.Frames(1);
        // On a board at 0.85 the tile has to move 40 / 0.85, about 47.1, of its own units to cover
        // 40 on the canvas. That division is why the comparison below allows for rounding.
        var moved = StoreRig.Centre(tile.SceneObject) - start;
        Assert.Equal(40f, moved.X, 3);
        Assert.Equal(-50f, moved.Y, 3);
    }

    /// <summary>
    /// The text only labels the row in the test output; the flag picks the path.
    /// </summary>
    public static TheoryData<string, bool> Drops => new()
    {
        // the dragged tile comes from a slot (swap) or from the tray (the occupant goes home)
        { "from a slot", true },
        { "from the tray", false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_on_an_occupied_slot_never_orphans_the_tile_there(string _, bool fromSlot)
    {
        using var rig = Board();
        DragHandler f = Tile(rig, 1), u = Tile(rig, 2);
        DragToSlot(rig, u, 0);
        if (fromSlot)
        {
            DragToSlot(rig, f, 4);
        }

        // Slot 0 already holds u. If f comes from slot 4 the two trade places, giving
        // "f000u00000"; if it comes from the tray it has no slot to offer, so u goes home.
        DragToSlot(rig, f, 0);

        Assert.Same(f, rig.Board.items[0]);
        if (fromSlot)
        {
            Assert.Same(u, rig.Board.items[4]);
            Assert.Equal("f000u00000", rig.Board.currentWord);
            Assert.Equal(SlotCentre(rig, 4), StoreRig.Centre(u.SceneObject));
        }
        else
        {
            // SlotOf answers -1 for a tile that lies in no slot.
            Assert.Equal(-1, rig.Board.SlotOf(u));
            Assert.Equal("f000000000", rig.Board.currentWord);
            Assert.Equal(u.HomePosition, u.rectTransform!.AnchoredPosition);
        }
    }

    [Fact]
    public void A_tile_released_off_the_slots_goes_home_and_takes_its_letter_with_it()
    {
        using var rig = Board();
        var r = Tile(rig, 5);
        DragToSlot(rig, r, 4);
        Assert.Equal("0000r00000", rig.Board.currentWord);
        // The release point is 230 units from the slot's centre, clear of the slots, so the drop
        // finds no target.
        rig.Drag(SlotCentre(rig, 4), SlotCentre(rig, 4) + new Vector2(0f, 230f));
        Assert.Equal("0000000000", rig.Board.currentWord);
        Assert.Null(rig.Board.items[4]);
        Assert.Equal(r.HomePosition, r.rectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_check_colours_right_tiles_green_and_others_red_ignoring_case()
    {
        using var rig = Board();
        // Tile 1 is right in slot 0. Tile 9 carries an i, which is wrong in slot 1 where a u
        // belongs.
        DragHandler f = Tile(rig, 1), s = Tile(rig, 9);
        // The word is kept in lower case, so a capital letter shows whether the comparison ignores
        // case.
        f.thisLetter = "F";
        DragToSlot(rig, f, 0);
        DragToSlot(rig, s, 1);
        rig.Board.CheckLetter();
        Assert.True(f.IsGreen);
        Assert.Equal(DragHandler.Right, f.LetterPicture!.Color);
        Assert.Equal(DragHandler.Wrong, s.LetterPicture!.Color);
        // Only the tile proven right is recorded in the settings.
        Assert.Equal("Tile1", rig.Settings.GetString("GW"));
    }

    [Fact]
    public void A_hint_shows_the_right_letter_over_an_empty_slot_without_a_hint()
    {
        using var rig = Board();
        // Fills slots 0 to 7, which leaves 8 and 9 as the only places a hint can go.
        for (var i = 0; i < 8; i++)
        {
            rig.Board.Place(rig.Board.tiles[i], i);
        }

        var shown = new HashSet<int>();
        for (var k = 0; k < 2; k++)
        {
            var slot = rig.Board.HintLetter();
            Assert.InRange(slot, 8, 9);
            // Add returns false for a slot seen before, so the second hint must pick the other
            // one, whichever came first.
            Assert.True(shown.Add(slot));
            var letter = rig.Board.hintLetters[slot]!.GetComponentInChildren<Text>()!;
            Assert.Equal(char.ToUpperInvariant("futuristic"[slot]).ToString(), letter.Value);
        }
        Assert.False(rig.Board.CanShowHint());
        // With each slot either filled or hinted there is nothing left to show, which is reported
        // as -1.
        Assert.Equal(-1, rig.Board.HintLetter());
    }

    [Fact]
    public void A_tile_dropped_on_a_hinted_slot_hides_the_hint()
    {
        using var rig = Board();
        // Slots 1 to 9 get their right tiles, so the hint can only fall on slot 0.
        for (var i = 1; i < 10; i++)
        {
            rig.Board.Place(Tile(rig, i + 1), i);
        }

        Assert.Equal(0, rig.Board.HintLetter());
        DragToSlot(rig, Tile(rig, 1), 0);
        Assert.False(rig.Board.hintLetters[0]!.ActiveSelf);
    }

    [Fact]
    public void Ten_right_letters_open_the_dialog_and_store_the_prize_and_the_flag_at_the_drop()
    {
        using var rig = Board();
        for (var n = 1; n <= 10; n++)
        {
            // Checked before each drop, so the button must stay off until the tenth letter is in
            // place.
            Assert.False(rig.Board.confirmBtn!.Interactable, "confirm before letter " + n + ", word " + rig.Board.currentWord);
            DragToSlot(rig, Tile(rig, n), n - 1);
        }
        Assert.Equal("futuristic", rig.Board.currentWord);
        Assert.True(rig.Board.wordConfirmDialog!.ActiveSelf);
        var parts = rig.Board.wordConfirmDialog.GetChild(1);
        // The first three parts make up the solved message and the last two the wrong one; the
        // test of a full wrong board expects the reverse.
        Assert.Equal(new[] { true, true, true, false, false }, Enumerable.Range(0, 5).Select(i => parts.GetChild(i).ActiveSelf));
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.PurchaseKey(9)));
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.wordGame));
        Assert.True(rig.Board.confirmBtn!.Interactable);
        // The settings above are read right after the drop to show they are stored at that moment;
        // the wallet's lock picture gets one more frame to follow.
        rig.Frames(1);
        Assert.False(rig.Wallet.lockedItems1[9]!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0, "You solved it. Skin #6 is yours.")]
    [InlineData(true, 140, "You solved it. You own Skin #6 already: its 140 tokens are yours.")]
    public void Solving_the_word_gives_the_prize_skin_or_its_price_to_a_player_who_bought_it(bool ownedBefore, int paid, string message)
    {
        using var rig = StoreRig.Start(Words, s =>
        {
            StoreRig.CollectLetters(s, 10);
            // A balance that is not zero shows that the price is added and does not replace it: 10
            // + 140 = 150 for the earlier buyer, 10 for the other.
            s.SetInt(Identifiers.tokenCount, 10);
            s.SetInt(Identifiers.AchievementKey(5), 1);
            if (ownedBefore)
            {
                s.SetInt(Identifiers.PurchaseKey(WordGame.WordGame.PrizeItem), 1);
            }
        });
        for (var n = 1; n <= 10; n++)
        {
            rig.Board.Place(Tile(rig, n), n - 1);
        }

        Assert.Equal(10 + paid, rig.Tokens);
        Assert.Equal(message, rig.Board.prizeText!.Value);
        // The skin is owned at the end in both rows; only the payment and the message differ.
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.PurchaseKey(WordGame.WordGame.PrizeItem)));
    }

    [Fact]
    public void Swapped_letters_that_still_spell_the_word_solve_it()
    {
        using var rig = Board();
        // "futuristic" has two u, two t and two i: the tiles of a pair are interchangeable.
        int[] order = [1, 4, 8, 2, 5, 9, 7, 3, 6, 10];
        // Tiles 4 and 2 trade slots 1 and 3, tiles 8 and 3 trade 2 and 7, and tiles 9 and 6 trade
        // 5 and 8. The word must be judged by its letters and not by tile ids.
        for (var i = 0; i < 10; i++)
        {
            rig.Board.Place(Tile(rig, order[i]), i);
        }

        Assert.True(rig.Board.IsSolved);
    }

    [Fact]
    public void A_full_wrong_board_confirms_as_wrong_and_the_dialog_closes()
    {
        using var rig = Board();
        // In reverse the tiles spell "citsirutuf". The board is full, so confirm can be clicked,
        // and the word is wrong even though both t slots happen to match.
        for (var i = 0; i < 10; i++)
        {
            rig.Board.Place(Tile(rig, 10 - i), i);
        }

        rig.Click(rig.Board.confirmBtn!);
        var parts = rig.Board.wordConfirmDialog!.GetChild(1);
        Assert.Equal(new[] { false, false, false, true, true }, Enumerable.Range(0, 5).Select(i => parts.GetChild(i).ActiveSelf));
        rig.Click(rig.Find("TryAgainButton"));
        Assert.False(rig.Board.wordConfirmDialog.ActiveSelf);
        Assert.Equal(0, rig.Settings.GetInt(Identifiers.wordGame));
    }

    [Fact]
    public void With_fewer_than_ten_letters_only_their_tiles_show_and_the_word_cannot_be_solved()
    {
        using var rig = Board(10, 3, 7);
        Assert.False(Tile(rig, 3).SceneObject.ActiveSelf);
        Assert.False(Tile(rig, 7).SceneObject.ActiveSelf);
        Assert.Equal(8, rig.Board.tiles.Count(t => t.SceneObject.ActiveSelf));
        foreach (var tile in rig.Board.tiles.Where(t => t.SceneObject.ActiveSelf))
        {
            // Tiles 3 and 7 are missing, so slots 2 and 6 stay empty and the word reads
            // "fu0uri0tic".
            DragToSlot(rig, tile, tile.letterId - 1);
        }

        Assert.Equal("fu0uri0tic", rig.Board.currentWord);
        Assert.False(rig.Board.confirmBtn!.Interactable);
        Assert.False(rig.Board.wordConfirmDialog!.ActiveSelf);
        Assert.Equal(0, rig.Settings.GetInt(Identifiers.wordGame));
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.itemsCounter));
    }

    [Fact]
    public void Closing_the_panel_sends_unproven_tiles_home_and_keeps_green_ones()
    {
        using var rig = Board();
        DragHandler f = Tile(rig, 1), s = Tile(rig, 9);
        rig.Board.Place(f, 0);
        rig.Board.Place(s, 1);
        // Only the check turns a tile green, so f must be checked before the panel closes; tile 9
        // is wrong in slot 1 and has to go home.
        rig.Board.CheckLetter();
        // Puts one hint on the board, so that closing has something to hide.
        rig.Board.HintLetter();
        rig.Click(rig.Board.wordGPanel!.Find("CloseButton")!);
        Assert.False(rig.Panels.WordGamePanel.ActiveSelf);
        Assert.Equal("f000000000", rig.Board.currentWord);
        Assert.Equal(s.HomePosition, s.rectTransform!.AnchoredPosition);
        Assert.All(rig.Board.hintLetters, h => Assert.False(h!.ActiveSelf));
        rig.Panels.OpenWordGame();
        // Lets the opening animation settle before the drag. Slot 1, given up by the tile sent
        // home, must then take a new one.
        rig.Seconds(0.5f);
        DragToSlot(rig, Tile(rig, 2), 1);
        Assert.Equal("fu00000000", rig.Board.currentWord);
    }

    [Fact]
    public void The_word_can_be_solved_with_the_keys_alone()
    {
        using var rig = Board();
        // Each round: Tab to a tray tile, Enter picks it, Tab to its slot, Enter puts it there.
        for (var n = 1; n <= 10; n++)
        {
            var tile = Tile(rig, n);
            TabTo(rig, tile.GetComponent<Button>()!);
            rig.Press(Key.Enter);
            Assert.Same(tile, rig.Board.selectedTile);
            // The picked tile stays selected while the focus moves on, which is what carries it
            // from the tray to the slot.
            TabTo(rig, rig.Board.slots[n - 1]!.GetComponent<Button>()!);
            rig.Press(Key.Enter);
            Assert.Null(rig.Board.selectedTile);
        }
        Assert.Equal("futuristic", rig.Board.currentWord);
        Assert.True(rig.Board.wordConfirmDialog!.ActiveSelf);
        // Escape answers the result dialog, then closes the board.
        rig.Press(Key.Back);
        Assert.False(rig.Board.wordConfirmDialog.ActiveSelf);
        rig.Press(Key.Back);
        Assert.False(rig.Panels.WordGamePanel.ActiveSelf);
    }

    [Fact]
    public void Taps_and_keys_move_a_placed_tile_swap_it_and_send_it_home()
    {
        using var rig = Board();
        DragHandler f = Tile(rig, 1), u = Tile(rig, 2);
        // Tap to pick, tap an empty slot to place: no drag needed.
        rig.Click(f.SceneObject);
        rig.Click(rig.Board.slots[3]!.SceneObject);
        Assert.Equal("000f000000", rig.Board.currentWord);
        // A filled slot's own button is switched off; the tile lying on it takes the press
        // instead, as the swap below shows.
        Assert.False(rig.Board.slots[3]!.GetComponent<Button>()!.Interactable);
        rig.Click(u.SceneObject);
        // With u picked from the tray, pressing f puts u in slot 3 and sends f home, as a drop
        // from the tray would.
        rig.Click(f.SceneObject);
        Assert.Equal("000u000000", rig.Board.currentWord);
        Assert.Equal(f.HomePosition, f.rectTransform!.AnchoredPosition);
        // A picked tile pressed again is let go.
        rig.Click(f.SceneObject);
        rig.Click(f.SceneObject);
        Assert.Null(rig.Board.selectedTile);

        TabTo(rig, u.GetComponent<Button>()!);
        // Delete acts on the focused tile, so a placed tile can be sent home without picking it
        // first.
        rig.Press(Key.Delete);
        Assert.Equal("0000000000", rig.Board.currentWord);
        Assert.Equal(u.HomePosition, u.rectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// Presses Tab until the target has the focus with its ring shown. The ring is required because
    /// the focus may already rest there without being visible. The limit of 80 presses keeps an
    /// unreachable target from looping forever.
    /// </summary>
    private static void TabTo(StoreRig rig, Selectable target)
    {
        var navigator = rig.Host.FindComponent<KeyboardNavigator>()!;
        for (var i = 0; i < 80 && !(navigator.RingShown && ReferenceEquals(navigator.Focused, target)); i++)
        {
            rig.Press(Key.Tab);
        }

        // A search that ran out of presses without reaching the target fails here.
        Assert.Same(target, navigator.Focused);
    }
}
