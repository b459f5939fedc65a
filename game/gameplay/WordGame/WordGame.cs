using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Wallet;

namespace Orbitrek.Game.Gameplay.WordGame;

/// <summary>
/// The word game board of the menu: tiles for the collected letters of the goal word are placed
/// into ten slots with the mouse or the keys; the wallet sells hints and checks against it; ten
/// right letters win shop item 9 and set the solved flag.
/// </summary>
public sealed partial class WordGame : SceneLocal<WordGame>
{
    public const string GoalWord = "futuristic";
    public const int SlotCount = 10;
    public const int PrizeItem = 9;
    public const char Empty = '0';

    public string fullWord = GoalWord;
    public DragHandler?[] items = new DragHandler?[SlotCount];
    public SceneObject?[] hintLetters = new SceneObject?[SlotCount];
    public ItemSlot?[] slots = new ItemSlot?[SlotCount];
    public List<DragHandler> tiles = new();
    public SceneObject? wordConfirmDialog;
    public Button? confirmBtn;
    public SceneObject? wordGPanel;
    public Text? checkBtnPriceTxt;
    public Text? prizeText;

    /// <summary>Chooses the hinted slot; a test may seed it.</summary>
    public Random random = new();

    private readonly char[] _current = new char[SlotCount];

    /// <summary>The letters in the slots, slot i at position i; '0' marks an empty slot.</summary>
    public string currentWord => new(_current);

    public bool IsSolved => string.Equals(currentWord, fullWord, StringComparison.OrdinalIgnoreCase);

    protected override void Start()
    {
        Array.Fill(_current, Empty);
        Array.Clear(items);
        var stored = SettingsStore.GetString("WORD", GoalWord);
        fullWord = stored.Length == SlotCount ? stored.ToLowerInvariant() : GoalWord;
        if (SettingsStore.GetInt(Identifiers.checkPrice) <= 0)
        {
            SettingsStore.SetInt(Identifiers.checkPrice, 25);
        }

        ShowCheckPrice(SettingsStore.GetInt(Identifiers.checkPrice, 25));
        UpdateConfirmButton();
    }

    public void ShowCheckPrice(int price)
    {
        if (checkBtnPriceTxt is not null)
        {
            checkBtnPriceTxt.Value = price.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The slot holding this tile, or −1.</summary>
    public int SlotOf(DragHandler tile)
    {
        for (var i = 0; i < SlotCount; i++)
        {
            if (items[i] is { } t && t.letterId == tile.letterId)
            {
                return i;
            }
        }

        return -1;
    }

    public bool HasPlacedTile()
    {
        for (var i = 0; i < SlotCount; i++)
        {
            if (items[i] is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a hint has somewhere to go: an empty slot whose hint is not shown yet.</summary>
    public bool CanShowHint()
    {
        for (var i = 0; i < SlotCount; i++)
        {
            if (HintCandidate(i))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Places a tile in a slot. A tile already there swaps into the dragged tile's old slot, or
    /// goes home when the dragged tile came from the tray, so no tile is ever left orphaned.
    /// </summary>
    public void Place(DragHandler tile, int slotId)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (slotId < 0 || slotId >= SlotCount)
        {
            throw new ArgumentOutOfRangeException(nameof(slotId), "Slot id is out of range.");
        }

        tile.placedThisDrag = true;
        var from = SlotOf(tile);
        var occupant = items[slotId];
        if (occupant is not null && occupant.letterId == tile.letterId)
        {
            occupant = null;
        }

        SetItem(tile, slotId);
        SnapInto(tile, slotId);
        if (occupant is not null)
        {
            if (from >= 0 && from != slotId)
            {
                SetItem(occupant, from);
                SnapInto(occupant, from);
            }
            else
            {
                occupant.MoveHome();
            }
        }

        for (var i = 0; i < SlotCount; i++)
        {
            if (items[i] is not null && hintLetters[i] is { ActiveSelf: true } hint)
            {
                hint.SetActive(false);
            }
        }

        if (IsSolved)
        {
            GrantPrize();
            ShowDialog(solved: true);
            SettingsStore.SetInt(Identifiers.wordGame, 1);
        }
        UpdateConfirmButton();
    }

    /// <summary>The text of the prize for a solved word.</summary>
    public static string PrizeMessage(bool ownedAlready) => ownedAlready
        ? "You solved it. You own " + CurrencyManager.items[PrizeItem] + " already: its "
            + CurrencyManager.prices[PrizeItem].ToString(CultureInfo.InvariantCulture) + " tokens are yours."
        : "You solved it. " + CurrencyManager.items[PrizeItem] + " is yours.";

    // A player who bought the prize skin already gets its price instead, so solving the word never gives nothing.
    private void GrantPrize()
    {
        if (SettingsStore.GetInt(Identifiers.wordGame) == 1)
        {
            return;
        }

        var owned = SettingsStore.GetInt(Identifiers.PurchaseKey(PrizeItem)) == 1;
        if (owned)
        {
            TokenLedger.Credit(SettingsStore, CurrencyManager.prices[PrizeItem]);
        }
        else
        {
            SettingsStore.SetInt(Identifiers.PurchaseKey(PrizeItem), 1);
        }

        if (prizeText is not null)
        {
            prizeText.Value = PrizeMessage(owned);
        }
    }

    /// <summary>Records a tile in slot <paramref name="id"/>; any slot that held the same tile is emptied.</summary>
    public void SetItem(DragHandler tile, int id)
    {
        ArgumentNullException.ThrowIfNull(tile);
        for (var i = 0; i < SlotCount; i++)
        {
            if (items[i] is { } t && t.letterId == tile.letterId)
            {
                items[i] = null;
                _current[i] = Empty;
            }
        }
        items[id] = tile;
        _current[id] = tile.thisLetter.Length > 0 ? char.ToLowerInvariant(tile.thisLetter[0]) : Empty;
    }

    /// <summary>Takes the tile out of every slot that holds it, letter included.</summary>
    public void ClearItem(DragHandler tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        for (var i = 0; i < SlotCount; i++)
        {
            if (items[i] is { } t && t.letterId == tile.letterId)
            {
                items[i] = null;
                _current[i] = Empty;
            }
        }
        UpdateConfirmButton();
    }

    /// <summary>Sends a tile back to the tray: it leaves its slot and rests at home.</summary>
    public void SendHome(DragHandler tile)
    {
        ClearItem(tile);
        tile.MoveHome();
    }

    /// <summary>Colours each placed tile green in its right place, red otherwise (letters compared ignoring case).</summary>
    public void CheckLetter()
    {
        for (var i = 0; i < SlotCount; i++)
        {
            if (items[i] is not { } tile)
            {
                continue;
            }

            var right = tile.thisLetter.Length > 0
                && char.ToLowerInvariant(fullWord[i]) == char.ToLowerInvariant(tile.thisLetter[0]);
            tile.SetColour(right ? DragHandler.Right : DragHandler.Wrong);
            if (right)
            {
                SettingsStore.SetString("GW", tile.SceneObject.Name);
            }
        }
    }

    /// <summary>Shows the right letter above a random empty slot that has no hint yet; returns the slot or −1.</summary>
    public int HintLetter()
    {
        var count = 0;
        for (var i = 0; i < SlotCount; i++)
        {
            if (HintCandidate(i))
            {
                count++;
            }
        }

        if (count == 0)
        {
            return -1;
        }

        var pick = random.Next(count);
        for (var i = 0; i < SlotCount; i++)
        {
            if (!HintCandidate(i))
            {
                continue;
            }

            if (pick-- > 0)
            {
                continue;
            }

            var hint = hintLetters[i]!;
            var letter = hint.GetComponentInChildren<Text>(includeInactive: true);
            if (letter is not null)
            {
                letter.Value = char.ToUpperInvariant(fullWord[i]).ToString();
            }

            hint.SetActive(true);
            GetComponent<Animator>()?.Play("ShowHintLetter");
            return i;
        }
        return -1;
    }

    public void ConfirmWord() => ShowDialog(IsSolved);

    public void WrongWordBtn()
    {
        if (wordConfirmDialog is null)
        {
            return;
        }

        var parts = Parts();
        parts?.GetChild(3).SetActive(false);
        parts?.GetChild(4).SetActive(false);
        wordConfirmDialog.SetActive(false);
    }

    /// <summary>
    /// Called when the panel closes: hints go, and every tile not proven right goes back to the
    /// tray and leaves its slot, so the next opening shows what the board holds.
    /// </summary>
    public void ClearWordGame()
    {
        CancelKeyboardSelection();
        foreach (var hint in hintLetters)
        {
            hint?.SetActive(false);
        }

        for (var i = 0; i < SlotCount; i++)
        {
            if (items[i] is { } tile && !tile.IsGreen)
            {
                SendHome(tile);
            }
        }
    }

    private bool HintCandidate(int i) => items[i] is null && hintLetters[i] is { ActiveSelf: false };

    private void SnapInto(DragHandler tile, int slotId)
    {
        tile.SetColour(DragHandler.Resting);
        if (slots[slotId]?.SceneObject.RectTransform is { } slotRect)
        {
            tile.MoveOnto(slotRect.GetCanvasRect());
        }
    }

    private void UpdateConfirmButton()
    {
        UpdateSlotButtons();
        if (confirmBtn is null)
        {
            return;
        }

        var full = Array.IndexOf(_current, Empty) < 0;
        confirmBtn.Interactable = full;
        var caption = confirmBtn.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (caption is not null)
        {
            caption.Color = full ? Color.White : Color.White.WithAlpha(0.4f);
        }
    }

    private SceneObject? Parts() =>
        wordConfirmDialog is { ChildCount: > 1 } d && d.GetChild(1).ChildCount >= 5 ? d.GetChild(1) : null;

    private void ShowDialog(bool solved)
    {
        if (wordConfirmDialog is null)
        {
            return;
        }

        wordConfirmDialog.SetActive(true);
        var parts = Parts();
        if (parts is null)
        {
            return;
        }

        for (var i = 0; i < 5; i++)
        {
            parts.GetChild(i).SetActive(solved ? i <= 2 : i >= 3);
        }
    }
}
