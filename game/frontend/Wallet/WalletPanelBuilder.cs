/*
 * Builds the wallet's part of a canvas in code and wires it to a CurrencyManager. CreateWallet
 * comes first, because BuildCounterAndDialogs needs the component it returns. That method then
 * runs one private builder per dialog, and each stores the objects the wallet has to reach later
 * in the wallet's fields and passes wallet methods or small closures as button callbacks. Nothing
 * is returned from the dialog builders, so those fields and the scene tree are the only links
 * between the wallet and its UI.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Wallet;

/// <summary>
/// The wallet of the menu: its object, the token counter (tagged so achievement rewards update it)
/// and its four dialogs. The dialogs are built after the panels that sell things, so they lie on top.
/// </summary>
public static class WalletPanelBuilder
{
    public static CurrencyManager CreateWallet(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.CreateObject("CurrencyManager").AddComponent<CurrencyManager>();
    }

    /// <summary>Builds the dialogs, and a counter unless the host already shows one (<paramref name="tokensText"/>).</summary>
    public static void BuildCounterAndDialogs(GameHost host, SceneObject canvas, CurrencyManager wallet, Text? tokensText = null)
    {
        // All three arguments are checked before anything is created, so a null leaves neither a
        // half-built canvas nor a partly filled wallet.
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(wallet);
        // BuildCounter runs only when no text was passed in. A passed text is used as it is and
        // gets no tag here, so its owner must tag it if rewards are to find it.
        wallet.tokensText = tokensText ?? BuildCounter(host, canvas);
        BuildPurchaseDialog(host, canvas, wallet);
        BuildCompletedDialog(host, canvas, wallet);
        BuildConfirmDialog(host, canvas, wallet);
        BuildLockedRewardDialog(host, canvas, wallet);
    }

    private static Text BuildCounter(GameHost host, SceneObject canvas)
    {

        var chip = UiFactory.Anchored(host, canvas, "TokenChip", new Vector2(1f, 0f), new Vector2(-58f, 22f), new Vector2(96f, 28f));
        // The radius of 14 is half the chip's height of 28, which makes both ends full half
        // circles; change the two together.
        UiFactory.Fill(chip, NeonTheme.Night.WithAlpha(0.85f), ImageShape.RoundedRectangle).CornerRadius = 14f;
        var coin = UiFactory.Element(host, chip, "Coin", new Vector2(-32f, 0f), new Vector2(18f, 18f));
        UiFactory.Fill(coin, NeonTheme.Gold, ImageShape.Circle);
        var counter = UiFactory.Label(host, chip, "TokensText", "0", new Vector2(10f, 0f), new Vector2(64f, 24f), 16f, NeonTheme.Gold, bold: true);
        // The tag sits on the label's own scene object, not on the chip, so a lookup by tag lands
        // on the object that holds the Text.
        counter.SceneObject.Tag = Tags.TokenCount;
        return counter;
    }

    private static void BuildPurchaseDialog(GameHost host, SceneObject canvas, CurrencyManager wallet)
    {
        var panel = UiFactory.Dialog(host, canvas, "PurchaseDialog", "UNLOCK", new Vector2(280f, 230f), NeonTheme.Cyan, out var root);
        wallet.PurchaseDialog = root;
        // The focus scope and the CANCEL button get the same callback, so both ways out run the
        // same wallet code.
        KeyboardFocusSetup.Scope(root, wallet.CancelPurchase);
        wallet.purchaseItemText = UiFactory.Label(host, panel, "ItemText", "", new Vector2(0f, -30f), new Vector2(240f, 34f), 26f, NeonTheme.Text, bold: true);
        var priceRow = UiFactory.Element(host, panel, "PriceRow", new Vector2(0f, 8f), new Vector2(160f, 26f));
        UiFactory.Fill(UiFactory.Element(host, priceRow, "Coin", new Vector2(-34f, 0f), new Vector2(16f, 16f)), NeonTheme.Gold, ImageShape.Circle);
        wallet.purchasePriceText = UiFactory.Label(host, priceRow, "PriceText", "", new Vector2(8f, 0f), new Vector2(70f, 26f), 20f, NeonTheme.Gold, bold: true);
        wallet.shortfallText = UiFactory.Label(host, panel, "ShortfallText", "", new Vector2(0f, 36f), new Vector2(240f, 18f), 13f, NeonTheme.Danger, bold: true);
        // Hidden through its scene object while the wallet keeps the Text, so the wallet can both
        // fill in the message and show it.
        wallet.shortfallText.SceneObject.SetActive(false);
        wallet.btnPurchase = UiFactory.ButtonWith(host, panel, "BuyButton", "BUY", new Vector2(-64f, 70f), new Vector2(110f, 40f), NeonTheme.Secondary, wallet.PurchaseItem);
        // Takes exactly the same place and size as BUY, so only one of the two should be active at
        // a time; this one starts hidden.
        wallet.getTokensButton = StoreUi.Outline(host, panel, "GetTokensButton", "GET TOKENS", new Vector2(-64f, 70f), new Vector2(110f, 40f), NeonTheme.Gold, wallet.GetTokens, fontSize: 12f);
        wallet.getTokensButton.SceneObject.SetActive(false);
        // Shares the row with BUY: centres at -64 and 64 are 128 apart and each button is 110
        // wide, which leaves a gap of 18.
        StoreUi.Outline(host, panel, "CancelButton", "CANCEL", new Vector2(64f, 70f), new Vector2(110f, 40f), NeonTheme.SoftText, wallet.CancelPurchase);
    }

    private static void BuildCompletedDialog(GameHost host, SceneObject canvas, CurrencyManager wallet)
    {
        var panel = UiFactory.Dialog(host, canvas, "PurchaseCompletedDialog", "UNLOCKED!", new Vector2(260f, 170f), NeonTheme.Green, out var root);
        wallet.purchaseCompletedDialog = root;
        // Closing only deactivates the dialog's root and calls nothing on the wallet; the OK
        // button does the same. The closure captures this dialog's own root, not the wallet field.
        KeyboardFocusSetup.Scope(root, () => root.SetActive(false));
        UiFactory.Label(host, panel, "Message", "It is yours. Pick it in the shop.", new Vector2(0f, -4f), new Vector2(230f, 40f), 14f, NeonTheme.Text);
        StoreUi.Outline(host, panel, "OkButton", "OK", new Vector2(0f, 50f), new Vector2(110f, 38f), NeonTheme.Green, () => root.SetActive(false));
    }

    // The confirm dialog's message is the first child of its second child.
    private static void BuildConfirmDialog(GameHost host, SceneObject canvas, CurrencyManager wallet)
    {
        // The returned panel is ignored and the content is parented to root instead, unlike in the
        // other dialogs.
        UiFactory.Dialog(host, canvas, "ConfirmDialog", "EXTRA LIVES", new Vector2(280f, 220f), NeonTheme.Magenta, out var root);
        wallet.confirmDialog = root;
        KeyboardFocusSetup.Scope(root, wallet.CancelConfirmDialog);
        // Must stay the first element added to root after the dialog itself. The label inside is
        // not stored in any wallet field, so its position among the children is what identifies
        // it, and inserting a sibling before it would shift that position.
        var holder = UiFactory.Element(host, root, "Message", new Vector2(0f, -22f), new Vector2(240f, 60f));
        UiFactory.Label(host, holder, "MessageText", "", Vector2.Zero, new Vector2(240f, 60f), 16f, NeonTheme.Text, bold: true);
        var noTokens = UiFactory.Label(host, root, "NoTokensText", "Not enough tokens", new Vector2(0f, 22f), new Vector2(240f, 20f), 14f, NeonTheme.Danger, bold: true);
        noTokens.SceneObject.SetActive(false);
        // This field holds the scene object rather than the Text, since the wording is fixed and
        // only its visibility has to change.
        wallet.noTokensTxt = noTokens.SceneObject;
        wallet.livesBuyButton = UiFactory.ButtonWith(host, root, "YesButton", "BUY", new Vector2(-64f, 72f), new Vector2(110f, 40f), NeonTheme.Secondary, wallet.PurchaseExtraLife);
        wallet.livesGetTokensButton = StoreUi.Outline(host, root, "LivesGetTokensButton", "GET TOKENS", new Vector2(-64f, 72f), new Vector2(110f, 40f), NeonTheme.Gold, wallet.GetTokens, fontSize: 12f);
        // Overlaps the BUY button above it, as in the purchase dialog, so it begins inactive and
        // the two must be switched as a pair.
        wallet.livesGetTokensButton.SceneObject.SetActive(false);
        StoreUi.Outline(host, root, "NoButton", "CANCEL", new Vector2(64f, 72f), new Vector2(110f, 40f), NeonTheme.SoftText, wallet.CancelConfirmDialog);
    }

    private static void BuildLockedRewardDialog(GameHost host, SceneObject canvas, CurrencyManager wallet)
    {
        var panel = UiFactory.Dialog(host, canvas, "LockedRewardDialog", "LOCKED", new Vector2(270f, 190f), NeonTheme.Gold, out var root);
        wallet.lockedRewardDialog = root;
        KeyboardFocusSetup.Scope(root, () => root.SetActive(false));
        // Created empty and kept in the wallet, because the text has to be set before the dialog
        // is shown.
        wallet.lockedRewardText = UiFactory.Label(host, panel, "LockedRewardText", "", new Vector2(0f, -4f), new Vector2(236f, 60f), 14f, NeonTheme.Text);
        StoreUi.Outline(host, panel, "OkButton", "OK", new Vector2(0f, 58f), new Vector2(110f, 38f), NeonTheme.Gold, () => root.SetActive(false));
    }
}
