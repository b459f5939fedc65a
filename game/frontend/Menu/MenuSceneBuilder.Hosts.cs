using System.Globalization;
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Frontend.Purchases;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Menu;

// The places in the menu for the screens that have rules of their own: the token wallet and its shop,
// the customisation shop, the word game, the leaderboard screen, the banner and the purchase buttons.
// Each host is an empty panel with its title and a close button; the screen fills it with its controls.
public sealed partial class MenuSceneBuilder
{
    /// <summary>The hosted panels (their veil roots) and the controls that open or stand for them.</summary>
    private sealed record HostedPanels(StorePanels Store, SceneObject TokenShop, SceneObject Leaderboard, Leaderboard.Leaderboard Board);

    private static HostedPanels BuildHostedPanels(GameHost host, SceneObject canvas, MenuManager menu)
    {
        // The title's runners, found before the shop adds preview runners of the same names.
        var titleRunner1 = host.Find("Player1");
        var titleRunner2 = host.Find("Player2");
        var tokenShop = HostPanel(host, canvas, menu, "TokenShopPanel", "TOKEN SHOP", NeonTheme.Gold, TokenShopSize);
        var leaderboard = HostPanel(host, canvas, menu, "Leaderboard", "LEADERBOARD", NeonTheme.Cyan, new Vector2(330f, MenuWidgets.TallPanelHeight));
        var board = LeaderboardScreenBuilder.Build(host, leaderboard, leaderboard.GetChild(0));
        var tokens = OpenTokenShopButton(host, canvas, menu, tokenShop);

        var store = StorePanels.Build(host, canvas, cameraMove: null, tokens, menu.OpenCloseWordGame, menu.OnClickWordGameAwesomeBtn);
        menu.wordGamePanel = store.WordGamePanel;
        // A purchase the player can't pay for offers the token shop; it opens on top of the dialog that asked.
        store.Wallet.openTokenShop = () =>
        {
            tokenShop.SetAsLastSibling();
            tokenShop.SetActive(true);
        };
        menu.wordGameConfirmDialog = store.Board.wordConfirmDialog;
        // The shop's preview is the world behind the menu: everything in front of it steps aside while it is open.
        store.Shop.hideWhileOpen =
        [
            canvas.Find("Veil"), canvas.Find("OnlineStatus"), canvas.Find("MenuButton"), menu.Logo,
            menu.FirstSection, menu.SecondSection, menu.ThirdSection, menu.FourthSection, menu.FifthSection, titleRunner1, titleRunner2,
        ];
        return new HostedPanels(store, tokenShop, leaderboard, board);
    }

    // The token shop holds one row of packs: a short panel, not a tall empty one.
    private static readonly Vector2 TokenShopSize = new(320f, 250f);

    private static SceneObject HostPanel(GameHost host, SceneObject canvas, MenuManager menu, string name, string title, Color edge, Vector2 size)
    {
        var panel = MenuWidgets.Panel(host, canvas, name, title, size, edge, out var root);
        MenuWidgets.FlatButton(host, panel, "CloseButton", "CLOSE", new Vector2(0f, size.Y * 0.5f - 26f), new Vector2(140f, 36f), NeonTheme.SoftText, () => menu.OpenClosePanel(root));
        return root;
    }

    /// <summary>The token counter in the top corner; it opens the token shop and leaves with the sections.</summary>
    private static Text OpenTokenShopButton(GameHost host, SceneObject canvas, MenuManager menu, SceneObject tokenShop)
    {
        var opener = MenuWidgets.FlatButton(host, canvas, "OpenTokenShop", "", new Vector2(122f, -298f), new Vector2(100f, 34f), NeonTheme.Gold, () => menu.OpenClosePanel(tokenShop));
        var coin = UiFactory.Element(host, opener.SceneObject, "Coin", new Vector2(-32f, 0f), new Vector2(18f, 18f));
        UiFactory.Fill(coin, NeonTheme.Gold, ImageShape.Circle);
        var count = UiFactory.Label(host, opener.SceneObject, "TokenCount", host.Settings.GetInt(Identifiers.tokenCount, 0).ToString(CultureInfo.InvariantCulture),
            new Vector2(12f, 0f), new Vector2(64f, 30f), 16f, NeonTheme.Gold, bold: true);
        count.SceneObject.Tag = Tags.TokenCount;
        var animator = opener.SceneObject.AddComponent<Animator>();
        var home = opener.SceneObject.RectTransform!.AnchoredPosition;
        animator.AddState(new AnimationClip("TokenShop_out").AddAnchored("", (0f, home), (MenuWidgets.SlideSeconds, home + new Vector2(0f, -80f))));
        animator.AddState(new AnimationClip("TokenShop_in").AddAnchored("", (0f, home + new Vector2(0f, -80f)), (MenuWidgets.SlideSeconds, home)));
        animator.DefaultState = null;
        menu.OpenTokenShop = opener.SceneObject;
        return count;
    }

    /// <summary>The strip at the bottom of the menu where the ad banner shows; empty while no banner is loaded.</summary>
    private static void BuildBannerHost(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var banner = UiFactory.Anchored(host, canvas, "BannerArea", new Vector2(0.5f, 1f), new Vector2(0f, -PlatformSetup.BannerHeight * 0.5f), new Vector2(360f, PlatformSetup.BannerHeight));
        banner.SetActive(false);
    }

    /// <summary>The purchase buttons of the side menu (the no-ads product); placed below the side menu's items.</summary>
    private static void BuildStoreButtons(GameHost host, SceneObject drawer, MenuManager menu, HostedPanels hosted, Vector2 at)
    {
        // The token packs sit in the token shop, above its close button.
        var shop = hosted.TokenShop.Find("Panel");
        if (!StoreEdition.Of(host).TestStore)
        {
            // Nothing is for sale in this edition: no NO ADS, no packs, and the shop says where tokens come from.
            if (shop is not null)
            {
                UiFactory.Label(host, shop, "PacksTitle", StoreEdition.NotAvailable, new Vector2(0f, -40f), new Vector2(300f, 18f), 11f, NeonTheme.SoftText, bold: true);
                UiFactory.Label(host, shop, "PacksAbout", StoreEdition.EarnInstead, new Vector2(0f, -16f), new Vector2(290f, 18f), 11f, NeonTheme.SoftText);
            }

            return;
        }

        var slot = UiFactory.Element(host, drawer, "StoreButtons", at, new Vector2(190f, 42f));
        var iap = PurchasesBuilder.CreateManager(host);
        MenuWidgets.NeonButton(host, slot, IAPManager.RemoveAdsButton, "NO ADS", Vector2.Zero, new Vector2(180f, 40f), NeonTheme.Magenta, iap.BuyNonConsumable);
        if (shop is null)
        {
            return;
        }

        UiFactory.Label(host, shop, "PacksTitle", "BUY TOKENS  ·  TEST STORE, NO PAYMENT", new Vector2(0f, -40f), new Vector2(300f, 18f), 11f, NeonTheme.Gold, bold: true);
        UiFactory.Label(host, shop, "PacksAbout", "Tokens buy colours, skins and extra lives in the SHOP.", new Vector2(0f, -16f), new Vector2(290f, 18f), 11f, NeonTheme.SoftText);
        PurchasesBuilder.AddPackButtons(host, shop, iap, new Vector2(0f, 24f));
    }
}
