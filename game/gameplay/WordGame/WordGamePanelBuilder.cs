/*
 * Assembles the word puzzle's scene objects and wires them together, leaving the play itself to
 * the components it attaches. Build makes a dim full-screen root with a board on it, puts a
 * WordGame on the board, then fills that component's slots, hint letters and tiles. Presses go to
 * the game, to the wallet, or to the slot or tile that was hit. The order matters: the game
 * component must exist before the loops store into it, and the tiles before keyboard focus is
 * given to the first one. The result dialog hangs from the root beside the board, and the root is
 * hidden last.
 */
using System.Globalization;
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Gameplay.WordGame;

/// <summary>
/// The word game panel: ten slots with their hint letters, a tray with one tile per letter of the
/// goal word (tiles of letters not collected hide themselves), the hint, check and confirm buttons
/// and the result dialog. The panel starts hidden; <see cref="StorePanels"/> opens and closes it.
/// </summary>
public static class WordGamePanelBuilder
{
    public static readonly Vector2 SlotSize = new(32f, 44f);
    // A tile fits a slot exactly, so a full row of placed tiles reads as one word.
    public static readonly Vector2 TileSize = SlotSize;
    /// <summary>
    /// Centre to centre, so slots 32 wide stand 2 apart. Ten of them reach from -169 to 169, which
    /// just fits the 350 wide board; a larger pitch soon runs over its edge.
    /// </summary>
    public const float SlotPitch = 34f;
    public const float SlotsY = -70f;

    // Tiles rest in the tray scrambled, never in the word's order.
    private static readonly int[] TrayPlace = [6, 2, 9, 0, 4, 7, 1, 8, 3, 5];

    /// <summary>
    /// The null checks run before anything is created, so a bad argument leaves no half-built
    /// panel. The caller shows and hides panelRoot, while the returned component sits on the board
    /// beneath it. Without solvedDone, the dialog's GREAT button only hides the dialog.
    /// </summary>
    public static WordGame Build(GameHost host, SceneObject canvas, CurrencyManager wallet, out SceneObject panelRoot, Action close, Action? solvedDone = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(close);

        var root = UiFactory.Stretch(host, canvas, "WordGamePanel");
        UiFactory.Fill(root, NeonTheme.Dim, catchesPointer: true);
        panelRoot = root;
        // The board ends above the strip at the bottom where the menu's ad banner shows.
        var board = StoreUi.Sheet(host, root, "WordGPanel", new Vector2(0f, -8f), new Vector2(350f, 530f), NeonTheme.Gold);
        // The pop-in goes on the board's parent because the board has its own animator for the
        // hint pulse; the two scale clips thus work on different objects.
        board.Parent!.AddComponent<Animator>().AddState(Clips.PopIn("Show"));
        board.Parent.AddComponent<StateOnEnable>().state = "Show";

        var game = board.AddComponent<WordGame>();
        game.wordGPanel = board;
        var boardAnimator = board.AddComponent<Animator>();
        // A pulse of 1.5 percent that is back at full size after 0.2 seconds, so replaying it
        // never leaves the board enlarged.
        boardAnimator.AddState(new AnimationClip("ShowHintLetter").AddScale("", (0f, Vector2.One), (0.1f, new Vector2(1.015f)), (0.2f, Vector2.One)));

        UiFactory.Label(host, board, "Title", "WORD GAME", new Vector2(0f, -234f), new Vector2(300f, 34f), 28f, NeonTheme.Gold, bold: true);
        UiFactory.Label(host, board, "Subtitle", "Put the letters you found in world 1 in order", new Vector2(0f, -204f), new Vector2(310f, 18f), 12f, NeonTheme.SoftText);
        var found = UiFactory.Label(host, board, "FoundText", "", new Vector2(0f, -180f), new Vector2(300f, 18f), 12f, NeonTheme.Text, bold: true);
        board.AddComponent<LettersFoundLabel>().label = found;

        for (var i = 0; i < WordGame.SlotCount; i++)
        {
            // 4.5 is the middle index of ten slots, which centres the row: slot 0 lands at -153
            // and slot 9 at 153. It must change along with SlotCount.
            var x = (i - 4.5f) * SlotPitch;
            var hint = UiFactory.Element(host, board, "Hint" + i, new Vector2(x, SlotsY - 44f), new Vector2(28f, 28f));
            UiFactory.Fill(hint, NeonTheme.Gold.WithAlpha(0.18f), ImageShape.RoundedRectangle).CornerRadius = 8f;
            UiFactory.Label(host, hint, "Letter", "", Vector2.Zero, new Vector2(28f, 28f), 18f, NeonTheme.Gold, bold: true);
            hint.SetActive(false);
            game.hintLetters[i] = hint;

            var slot = UiFactory.Element(host, board, "Slot" + i, new Vector2(x, SlotsY), SlotSize);
            UiFactory.Fill(slot, NeonTheme.Secondary.WithAlpha(0.75f), ImageShape.RoundedRectangle, catchesPointer: true).CornerRadius = 6f;
            var underline = UiFactory.Element(host, slot, "Line", new Vector2(0f, 18f), new Vector2(22f, 3f));
            UiFactory.Fill(underline, NeonTheme.Cyan.WithAlpha(0.8f));
            var itemSlot = slot.AddComponent<ItemSlot>();
            // Slot ids count from 0, while the tiles' letter ids below count from 1.
            itemSlot.slotId = i;
            slot.AddComponent<Button>().OnClick.AddListener(itemSlot.Press);
            game.slots[i] = itemSlot;
        }

        UiFactory.Label(host, board, "TrayTitle", "YOUR LETTERS", new Vector2(0f, 0f), new Vector2(200f, 16f), 10f, NeonTheme.SoftText, bold: true);
        var tray = UiFactory.Element(host, board, "Tray", new Vector2(0f, 62f), new Vector2(300f, 112f));
        UiFactory.Fill(tray, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 14f;

        for (var n = 1; n <= WordGame.SlotCount; n++)
        {
            // TrayPlace holds each of 0 to 9 once, so no two tiles share a home. It needs an entry
            // for every letter.
            var place = TrayPlace[n - 1];
            // The place splits into five columns and two rows. The first letter has place 6, so
            // column 1 and row 1, which gives (-56, 90). Homes are board coordinates, not tray
            // ones, because the tiles are children of the board like the slots.
            Vector2 home = new(-112f + (place % 5) * 56f, 36f + (place / 5) * 54f);
            // Added in word order, so the tile with letter id n is at index n - 1.
            game.tiles.Add(Tile(host, board, n, WordGame.GoalWord[n - 1], home));
        }

        var hintButton = UiFactory.ButtonWith(host, board, "HintButton", "HINT  " + CurrencyManager.hint_price.ToString(CultureInfo.InvariantCulture),
            new Vector2(-78f, 150f), new Vector2(140f, 40f), NeonTheme.Secondary, wallet.PurchaseHint);
        var checkButton = UiFactory.ButtonWith(host, board, "CheckButton", "CHECK", new Vector2(78f, 150f), new Vector2(140f, 40f), NeonTheme.Secondary, wallet.PurchaseCheck);
        // Relies on the button's caption being its first child. It is moved left and narrowed to
        // make room for the price.
        var checkCaption = checkButton.SceneObject.GetChild(0).GetComponent<Text>()!;
        checkCaption.SceneObject.RectTransform!.AnchoredPosition = new Vector2(-16f, 0f);
        checkCaption.SceneObject.RectTransform!.SizeDelta = new Vector2(80f, 40f);
        game.checkBtnPriceTxt = UiFactory.Label(host, checkButton.SceneObject, "Price", "25", new Vector2(36f, 0f), new Vector2(44f, 30f), 16f, NeonTheme.Gold, bold: true);
        wallet.buyHintBtn = hintButton;
        wallet.buyCheckBtn = checkButton;

        game.confirmBtn = UiFactory.ButtonWith(host, board, "ConfirmButton", "SOLVE", new Vector2(-78f, 204f), new Vector2(140f, 40f), NeonTheme.Primary, game.ConfirmWord);
        StoreUi.Outline(host, board, "CloseButton", "CLOSE", new Vector2(78f, 204f), new Vector2(140f, 40f), NeonTheme.Danger, close);
        wallet.aidKeysHint = UiFactory.Label(host, board, "KeysHint", "DRAG A TILE, OR PICK IT AND THEN ITS SLOT", new Vector2(0f, 244f), new Vector2(330f, 16f), 10f, NeonTheme.SoftText.WithAlpha(0.8f)).SceneObject;
        // Takes the same place as the keys hint above, so only one of the two should be visible at
        // a time; this one starts hidden.
        wallet.aidShortfallButton = StoreUi.Outline(host, board, "AidShortfall", "", new Vector2(0f, 244f), new Vector2(300f, 20f), NeonTheme.Gold, wallet.GetTokens, fontSize: 10f);
        wallet.aidShortfallButton.SceneObject.SetActive(false);

        game.wordConfirmDialog = BuildResultDialog(host, root, game, solvedDone);
        KeyboardFocusSetup.Scope(root, close, game.tiles[0].GetComponent<Button>());
        root.SetActive(false);
        return game;
    }

    private static DragHandler Tile(GameHost host, SceneObject board, int letterId, char letter, Vector2 home)
    {
        var tile = UiFactory.Element(host, board, "Tile" + letterId.ToString(CultureInfo.InvariantCulture), home, TileSize);
        var picture = UiFactory.Element(host, tile, "LetterPicture", Vector2.Zero, TileSize);
        var face = UiFactory.Fill(picture, DragHandler.Resting, ImageShape.RoundedRectangle);
        face.CornerRadius = 10f;
        UiFactory.Label(host, picture, "Letter", char.ToUpperInvariant(letter).ToString(), new Vector2(0f, -1f), TileSize, 22f, NeonTheme.Night, bold: true);
        // Only the picture is hidden, not the tile, so the drag handler on the tile stays active
        // and can bring the letter into view.
        picture.SetActive(false);
        var drag = tile.AddComponent<DragHandler>();
        drag.letterId = letterId;
        // Keeps the letter in the goal word's own case; only the label is upper-cased.
        drag.thisLetter = letter.ToString();
        var press = tile.AddComponent<Button>();
        press.TargetGraphic = face;
        press.OnClick.AddListener(drag.Press);
        return drag;
    }

    // Child 1 holds the five parts: 0-2 for a solved word, 3-4 for a wrong one.
    private static SceneObject BuildResultDialog(GameHost host, SceneObject root, WordGame game, Action? solvedDone)
    {
        var dialog = UiFactory.Stretch(host, root, "WordConfirmDialog");
        UiFactory.Fill(dialog, NeonTheme.Dim, catchesPointer: true);
        var panel = UiFactory.Element(host, dialog, "Panel", Vector2.Zero, new Vector2(284f, 214f));
        UiFactory.Fill(panel, NeonTheme.Gold, ImageShape.RoundedRectangle).CornerRadius = 22f;
        UiFactory.Fill(UiFactory.Element(host, panel, "Face", Vector2.Zero, new Vector2(280f, 210f)), NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 20f;
        // Must be created second, after the panel, to be child 1 of the dialog. The parts added to
        // it are likewise found by position, so a new one belongs at the end.
        var parts = UiFactory.Element(host, dialog, "Parts", Vector2.Zero, new Vector2(280f, 210f));
        UiFactory.Label(host, parts, "SolvedTitle", "FUTURISTIC!", new Vector2(0f, -62f), new Vector2(260f, 36f), 28f, NeonTheme.Gold, bold: true);
        game.prizeText = UiFactory.Label(host, parts, "PrizeText", WordGame.PrizeMessage(ownedAlready: false), new Vector2(0f, -10f), new Vector2(250f, 40f), 14f, NeonTheme.Text);
        // A given solvedDone replaces the hiding, so it has to close the dialog itself.
        StoreUi.Outline(host, parts, "GreatButton", "GREAT", new Vector2(0f, 58f), new Vector2(120f, 40f), NeonTheme.Green, solvedDone ?? (() => dialog.SetActive(false)));
        UiFactory.Label(host, parts, "WrongText", "Not the word yet. Keep trying!", new Vector2(0f, -30f), new Vector2(250f, 40f), 16f, NeonTheme.Text, bold: true);
        StoreUi.Outline(host, parts, "TryAgainButton", "TRY AGAIN", new Vector2(0f, 50f), new Vector2(140f, 40f), NeonTheme.Cyan, game.WrongWordBtn);
        // All five start hidden, so whoever opens the dialog must switch on the group for its
        // outcome.
        for (var i = 0; i < 5; i++)
        {
            parts.GetChild(i).SetActive(false);
        }
        // Escape answers the dialog as its shown button does.
        KeyboardFocusSetup.Scope(dialog, () =>
        {
            // The GREAT button is part 2 and belongs to the solved group, so its state tells the
            // outcomes apart.
            if (parts.GetChild(2).ActiveSelf)
            {
                (solvedDone ?? (() => dialog.SetActive(false)))();
            }
            else
            {
                game.WrongWordBtn();
            }
        });
        dialog.SetActive(false);
        return dialog;
    }
}
