using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Frontend.Wallet;

/// <summary>
/// The token wallet of the menu: sells the one-time goods, the extra-life bundles and the word
/// game's aids. It keeps no copy of the count: every sale goes through <see cref="TokenLedger"/>
/// against the stored value, and the counter follows the store, so credits that arrive while the
/// menu is open (achievement rewards, bought packs) are shown and never overwritten.
/// </summary>
public sealed class CurrencyManager : Component
{
    public const int BigPocketsThreshold = 100;

    public static readonly string[] items = ["Skin #2", "Skin #3", "Green", "Purple", "Yellow", "Red", "White", "Skin #4", "Skin #5", "Skin #6"];
    public static readonly int[] prices = [80, 120, 50, 50, 50, 50, 50, 120, 150, 140];
    public static readonly Color[] itemColors =
    [
        new(0f, 1f, 1f, 1f), new(0f, 1f, 1f, 1f), new(0f, 1f, 0f, 1f), new(1f, 0f, 1f, 1f), new(1f, 0.9215686f, 0.0156863f, 1f),
        new(1f, 0f, 0f, 1f), new(1f, 1f, 1f, 1f), new(0f, 1f, 1f, 1f), new(0f, 1f, 1f, 1f), new(0f, 1f, 1f, 1f),
    ];

    // The middle bundle adds five lives for 220 tokens; its name says so.
    public static readonly string[] token_names = ["1 extra life", "5 extra lives", "10 extra lives"];
    public static readonly int[] token_prices = [50, 220, 390];
    public static readonly int[] extraLivesGain = [1, 5, 10];

    public const int hint_price = 50;
    public const int CheckPriceStep = 25;
    public const int DefaultCheckPrice = 25;

    public static readonly Color AffordableLabel = Color.FromBytes(0, 255, 0, 255);
    public static readonly Color UnaffordableLabel = Color.FromBytes(0, 255, 0, 127);

    public string buyConsumable1 = "10tokens";
    public string buyConsumable2 = "50tokens";
    public string buyConsumable3 = "100Tokens";

    public int check_prices = DefaultCheckPrice;
    public int itemIdSelected = -1;

    public Text? tokensText;
    public SceneObject? PurchaseDialog;
    public Text? purchaseItemText;
    public Text? purchasePriceText;
    public Button? btnPurchase;
    public SceneObject? purchaseCompletedDialog;
    public SceneObject? confirmDialog;
    public SceneObject? noTokensTxt;
    public SceneObject? lockedRewardDialog;
    public Text? lockedRewardText;
    public Text? extraLivesOwnedText;
    /// <summary>Opens the token shop over whatever is open; the menu sets it, hosts without a token shop leave it null.</summary>
    public Action? openTokenShop;
    public Text? shortfallText;
    public Button? getTokensButton;
    public Button? livesBuyButton;
    public Button? livesGetTokensButton;
    public Button? aidShortfallButton;
    public SceneObject? aidKeysHint;
    public Button? buyHintBtn;
    public Button? buyCheckBtn;
    public SceneObject?[] lockedItems1 = new SceneObject?[10];
    public SceneObject?[] lockedItems2 = new SceneObject?[10];

    private static readonly string[] PurchaseKeys = Enumerable.Range(0, 10).Select(Identifiers.PurchaseKey).ToArray();

    private int _shownCount = int.MinValue;

    /// <summary>The player's tokens: always the stored count, never a copy.</summary>
    public int tokenCount => TokenLedger.Balance(SettingsStore);

    /// <summary>The extra lives the player holds for endless runs.</summary>
    public int ExtraLivesOwned => SettingsStore.GetInt(Identifiers.extraLivesCount, Identifiers.extraLivesStart);

    /// <summary>Whether the good with this purchase id is owned (its stored flag is 1).</summary>
    public bool IsOwned(int id) => SettingsStore.GetInt(id >= 0 && id < PurchaseKeys.Length ? PurchaseKeys[id] : Identifiers.PurchaseKey(id)) == 1;

    protected override void Start()
    {
        if (SettingsStore.GetInt(Identifiers.checkPrice) <= 0)
        {
            SettingsStore.SetInt(Identifiers.checkPrice, DefaultCheckPrice);
        }

        check_prices = SettingsStore.GetInt(Identifiers.checkPrice, DefaultCheckPrice);
        RefreshOwned();
        Refresh();

        if (tokenCount >= BigPocketsThreshold && SettingsStore.GetInt(Identifiers.AchievementKey(5)) == 0)
        {
            var sender = Achievements.Achievements.instance;
            if (sender is null)
            {
                // Left unset so the reward is granted at the next start that has a sender.
                Log.Line("Achievements not found, Big pockets waits for the next menu");
            }
            else
            {
                sender.SendAchievement(5, "Big pockets", 100);
                SettingsStore.SetInt(Identifiers.AchievementKey(5), 1);
            }
        }
    }

    // Credits are written by others (achievements, purchases) while the menu is open, and the word
    // game grants its prize: the counter, the locks and every button that depends on the balance
    // follow the store each frame.
    protected override void Update()
    {
        Refresh();
        RefreshOwned();
    }

    /// <summary>Shows the stored count and sets every balance-dependent button from it.</summary>
    public void Refresh()
    {
        var balance = tokenCount;
        if (balance != _shownCount)
        {
            SetTokenCount(balance);
        }

        if (extraLivesOwnedText is not null)
        {
            extraLivesOwnedText.Value = "YOU HAVE " + ExtraLivesOwned.ToString(CultureInfo.InvariantCulture);
        }

        var board = WordGame.instance;
        var hintShowable = board is not null && board.CanShowHint();
        var checkable = board is not null && board.HasPlacedTile();
        if (buyHintBtn is not null)
        {
            buyHintBtn.Interactable = balance >= hint_price && hintShowable;
            DimLabel(buyHintBtn, buyHintBtn.Interactable || !hintShowable);
        }

        if (buyCheckBtn is not null)
        {
            buyCheckBtn.Interactable = balance >= check_prices && checkable;
            DimLabel(buyCheckBtn, buyCheckBtn.Interactable || !checkable);
        }

        // An aid the board could use but the wallet can't pay for says how far off it is, instead of just looking dim.
        var aidMissing = hintShowable && balance < hint_price ? hint_price - balance
            : checkable && balance < check_prices ? check_prices - balance
            : 0;
        ShowShortfall(aidShortfallButton, aidMissing, aidShortfallButton?.SceneObject.GetComponentInChildren<Text>(includeInactive: true), aidKeysHint);

        if (PurchaseDialog is { ActiveSelf: true } && ValidItem(itemIdSelected))
        {
            if (btnPurchase is not null)
            {
                SetPurchaseButton(balance >= prices[itemIdSelected] && !IsOwned(itemIdSelected));
            }

            var missing = IsOwned(itemIdSelected) ? 0 : Math.Max(0, prices[itemIdSelected] - balance);
            SetText(shortfallText, missing);
            SwapForTokenShop(btnPurchase, getTokensButton, missing);
        }

        if (confirmDialog is { ActiveSelf: true } && itemIdSelected >= 0 && itemIdSelected < token_prices.Length)
        {
            var missing = Math.Max(0, token_prices[itemIdSelected] - balance);
            noTokensTxt?.SetActive(missing > 0);
            SetText(noTokensTxt?.GetComponent<Text>(), missing);
            SwapForTokenShop(livesBuyButton, livesGetTokensButton, missing);
        }
    }

    /// <summary>How many tokens a purchase lacks, in the player's words.</summary>
    public static string ShortfallMessage(int missing) =>
        "You need " + missing.ToString(CultureInfo.InvariantCulture) + (missing == 1 ? " more token" : " more tokens");

    /// <summary>The GET TOKENS buttons: the token shop opens over the dialog, which is still there when it closes.</summary>
    public void GetTokens()
    {
        Click();
        openTokenShop?.Invoke();
    }

    private static void SetText(Text? label, int missing)
    {
        if (label is not null)
        {
            label.Value = missing > 0 ? ShortfallMessage(missing) : "";
            label.SceneObject.SetActive(missing > 0);
        }
    }

    // Where a token shop can be opened, a purchase the wallet can't pay for offers it in the place of its BUY.
    private void SwapForTokenShop(Button? buy, Button? getTokens, int missing)
    {
        var offer = missing > 0 && openTokenShop is not null && getTokens is not null;
        buy?.SceneObject.SetActive(!offer);
        getTokens?.SceneObject.SetActive(offer);
    }

    private void ShowShortfall(Button? line, int missing, Text? label, SceneObject? replaced)
    {
        if (line is null)
        {
            return;
        }

        line.SceneObject.SetActive(missing > 0);
        replaced?.SetActive(missing <= 0);
        if (label is not null && missing > 0)
        {
            label.Value = (ShortfallMessage(missing) + (openTokenShop is null ? "" : "  ·  GET TOKENS")).ToUpperInvariant();
        }

        line.Interactable = openTokenShop is not null;
    }

    private static void DimLabel(Button button, bool bright)
    {
        var label = button.SceneObject.GetComponentInChildren<Text>();
        if (label is not null)
        {
            label.Color = label.Color.WithAlpha(bright ? 1f : 0.45f);
        }
    }

    /// <summary>Hides the lock of every owned good on both players' panels.</summary>
    public void RefreshOwned()
    {
        for (var i = 0; i < lockedItems1.Length; i++)
        {
            var locked = lockedItems1[i] is { ActiveSelf: true } || (i < lockedItems2.Length && lockedItems2[i] is { ActiveSelf: true });
            if (!locked || !IsOwned(i))
            {
                continue;
            }

            lockedItems1[i]?.SetActive(false);
            if (i < lockedItems2.Length)
            {
                lockedItems2[i]?.SetActive(false);
            }
        }
    }

    /// <summary>Writes a number into the counter only; the count itself lives in the store.</summary>
    public void SetTokenCount(int tokenCount)
    {
        _shownCount = tokenCount;
        if (tokensText is not null)
        {
            tokensText.Value = tokenCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- goods ----

    public void OpenPurchaseDialog(int id)
    {
        Click();
        if (!ValidItem(id))
        {
            Log.Error("No good with purchase id " + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        itemIdSelected = id;
        PurchaseDialog?.SetActive(true);
        if (purchaseItemText is not null)
        {
            purchaseItemText.Value = items[id];
            purchaseItemText.Color = itemColors[id];
        }
        if (purchasePriceText is not null)
        {
            purchasePriceText.Value = prices[id].ToString(CultureInfo.InvariantCulture);
        }

        SetPurchaseButton(tokenCount >= prices[id] && !IsOwned(id));
        Refresh();
    }

    /// <summary>
    /// Buys the good of the open dialog. The button is not the guard: price and ownership are
    /// checked here, so a stale button or a key press can neither overdraw nor pay twice.
    /// </summary>
    public void PurchaseItem()
    {
        var id = itemIdSelected;
        if (!ValidItem(id))
        {
            Log.Error("No good selected to buy");
            return;
        }
        if (IsOwned(id))
        {
            Log.Line(items[id] + " is owned already; nothing was charged");
            PurchaseDialog?.SetActive(false);
            RefreshOwned();
            return;
        }
        if (!TokenLedger.TrySpend(SettingsStore, prices[id], out var balance))
        {
            SetPurchaseButton(false);
            return;
        }
        SettingsStore.SetInt(Identifiers.PurchaseKey(id), 1);
        lockedItems1[id]?.SetActive(false);
        if (id < lockedItems2.Length)
        {
            lockedItems2[id]?.SetActive(false);
        }

        SetTokenCount(balance);
        PurchaseDialog?.SetActive(false);
        purchaseCompletedDialog?.SetActive(true);
    }

    public void CancelPurchase() => PurchaseDialog?.SetActive(false);

    // ---- extra-life bundles ----

    public void ShowConfirmDialog(int id)
    {
        Click();
        if (id < 0 || id >= token_prices.Length)
        {
            Log.Error("No extra-life bundle with id " + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        itemIdSelected = id;
        confirmDialog?.SetActive(true);
        SetConfirmMessage(BundleMessage(id));
        Refresh();
    }

    public static string BundleMessage(int id) =>
        "Purchase " + token_names[id] + " for " + token_prices[id].ToString(CultureInfo.InvariantCulture) + " tokens?";

    public void PurchaseExtraLife()
    {
        Click();
        var id = itemIdSelected;
        if (id < 0 || id >= token_prices.Length)
        {
            Log.Error("No extra-life bundle selected to buy");
            return;
        }
        if (!TokenLedger.TrySpend(SettingsStore, token_prices[id], out var balance))
        {
            SetConfirmMessage(BundleMessage(id));
            noTokensTxt?.SetActive(true);
            SetText(noTokensTxt?.GetComponent<Text>(), token_prices[id] - balance);
            return;
        }
        noTokensTxt?.SetActive(false);
        SetTokenCount(balance);
        var lives = (long)ExtraLivesOwned + extraLivesGain[id];
        SettingsStore.SetInt(Identifiers.extraLivesCount, (int)Math.Min(lives, int.MaxValue));
        confirmDialog?.SetActive(false);
    }

    public void CancelConfirmDialog()
    {
        Click();
        confirmDialog?.SetActive(false);
        noTokensTxt?.SetActive(false);
    }

    // ---- word-game aids ----

    /// <summary>Buys a hinted letter, only when the board can show one: nobody pays for nothing.</summary>
    public void PurchaseHint()
    {
        Click();
        var board = WordGame.instance;
        if (board is null || !board.CanShowHint())
        {
            Log.Line("No hint can be shown; nothing was charged");
            Refresh();
            return;
        }
        if (TokenLedger.TrySpend(SettingsStore, hint_price, out var balance))
        {
            board.HintLetter();
            SetTokenCount(balance);
        }
        Refresh();
    }

    /// <summary>Buys a letter check at the current price; the price then rises by 25 and is stored.</summary>
    public void PurchaseCheck()
    {
        Click();
        var board = WordGame.instance;
        if (board is null || !board.HasPlacedTile())
        {
            Log.Line("No tile to check; nothing was charged");
            Refresh();
            return;
        }
        if (!TokenLedger.TrySpend(SettingsStore, check_prices, out var balance))
        {
            Refresh();
            return;
        }
        board.CheckLetter();
        SetTokenCount(balance);
        check_prices += CheckPriceStep;
        SettingsStore.SetInt(Identifiers.checkPrice, check_prices);
        board.ShowCheckPrice(check_prices);
        Refresh();
    }

    public void LockedEventReward(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (lockedRewardText is not null)
        {
            lockedRewardText.Value = text;
        }

        lockedRewardDialog?.SetActive(true);
    }

    private static bool ValidItem(int id) => id >= 0 && id < prices.Length;

    private void SetPurchaseButton(bool enabled)
    {
        if (btnPurchase is null)
        {
            return;
        }

        btnPurchase.Interactable = enabled;
        var label = btnPurchase.SceneObject.GetComponentInChildren<Text>();
        if (label is not null)
        {
            label.Color = enabled ? AffordableLabel : UnaffordableLabel;
        }
    }

    // The message text is the first child of the dialog's second child.
    private void SetConfirmMessage(string message)
    {
        if (confirmDialog is null || confirmDialog.ChildCount < 2)
        {
            return;
        }

        var holder = confirmDialog.GetChild(1);
        if (holder.ChildCount < 1)
        {
            return;
        }

        var text = holder.GetChild(0).GetComponent<Text>();
        if (text is not null)
        {
            text.Value = message;
        }
    }

    private static void Click() => AudioManager.instance?.PlaySound(GameSound.ClickSound);
}
