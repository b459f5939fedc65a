using System.Globalization;
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Scenes.Menu;

// The places in the menu for the screens that have rules of their own: the token wallet and its shop,
// the customisation shop, the word game, the leaderboard screen, the banner and the purchase buttons.
// Each host is an empty panel with its title and a close button; the screen fills it with its controls.
public sealed partial class MenuSceneBuilder
{
    /// <summary>The hosted panels (their veil roots) and the controls that open or stand for them.</summary>
    private sealed record HostedPanels(SceneObject Shop, SceneObject TokenShop, SceneObject Leaderboard, SceneObject WordGame, SceneObject WordGameConfirm);

    private static HostedPanels BuildHostedPanels(GameHost host, SceneObject canvas, MenuManager menu)
    {
        SceneObject shop = HostPanel(host, canvas, menu, "ShopPanel", "CUSTOMISE", NeonTheme.Gold);
        SceneObject tokenShop = HostPanel(host, canvas, menu, "TokenShopPanel", "TOKEN SHOP", NeonTheme.Gold);
        SceneObject leaderboard = HostPanel(host, canvas, menu, "Leaderboard", "LEADERBOARD", NeonTheme.Cyan);

        SceneObject wordPanel = MenuWidgets.Panel(host, canvas, "WordGamePanel", "WORD GAME", new Vector2(330f, 560f), NeonTheme.Green, out SceneObject wordGame);
        MenuWidgets.FlatButton(host, wordPanel, "CloseButton", "CLOSE", new Vector2(0f, 240f), new Vector2(140f, 36f), NeonTheme.SoftText, menu.OpenCloseWordGame);
        menu.wordGamePanel = wordGame;

        // Shown by the word game when the word is solved; its button ends the word game for good.
        SceneObject confirmPanel = MenuWidgets.Panel(host, canvas, "WordGameConfirmDialog", "AWESOME!", new Vector2(300f, 220f), NeonTheme.Green, out SceneObject confirm);
        UiFactory.Label(host, confirmPanel, "Message", "You found the word.", new Vector2(0f, -10f), new Vector2(260f, 24f), 15f, NeonTheme.Text);
        MenuWidgets.NeonButton(host, confirmPanel, "AwesomeButton", "AWESOME", new Vector2(0f, 52f), new Vector2(180f, 44f), NeonTheme.Green, menu.OnClickWordGameAwesomeBtn);
        menu.wordGameConfirmDialog = confirm;

        OpenTokenShopButton(host, canvas, menu, tokenShop);
        return new HostedPanels(shop, tokenShop, leaderboard, wordGame, confirm);
    }

    private static SceneObject HostPanel(GameHost host, SceneObject canvas, MenuManager menu, string name, string title, Color edge)
    {
        SceneObject panel = MenuWidgets.Panel(host, canvas, name, title, new Vector2(330f, 590f), edge, out SceneObject root);
        MenuWidgets.FlatButton(host, panel, "CloseButton", "CLOSE", new Vector2(0f, 256f), new Vector2(140f, 36f), NeonTheme.SoftText, () => menu.OpenClosePanel(root));
        return root;
    }

    /// <summary>The token counter in the top corner; it opens the token shop and leaves with the sections.</summary>
    private static void OpenTokenShopButton(GameHost host, SceneObject canvas, MenuManager menu, SceneObject tokenShop)
    {
        Button opener = MenuWidgets.FlatButton(host, canvas, "OpenTokenShop", "", new Vector2(122f, -298f), new Vector2(100f, 34f), NeonTheme.Gold, () => menu.OpenClosePanel(tokenShop));
        SceneObject coin = UiFactory.Element(host, opener.SceneObject, "Coin", new Vector2(-32f, 0f), new Vector2(18f, 18f));
        UiFactory.Fill(coin, NeonTheme.Gold, ImageShape.Circle);
        Text count = UiFactory.Label(host, opener.SceneObject, "TokenCount", host.Settings.GetInt(Identifiers.tokenCount, 0).ToString(CultureInfo.InvariantCulture),
            new Vector2(12f, 0f), new Vector2(64f, 30f), 16f, NeonTheme.Gold, bold: true);
        count.SceneObject.Tag = Tags.TokenCount;
        Animator animator = opener.SceneObject.AddComponent<Animator>();
        Vector2 home = opener.SceneObject.RectTransform!.AnchoredPosition;
        animator.AddState(new AnimationClip("TokenShop_out").AddAnchored("", (0f, home), (MenuWidgets.SlideSeconds, home + new Vector2(0f, -80f))));
        animator.AddState(new AnimationClip("TokenShop_in").AddAnchored("", (0f, home + new Vector2(0f, -80f)), (MenuWidgets.SlideSeconds, home)));
        animator.DefaultState = null;
        menu.OpenTokenShop = opener.SceneObject;
    }

    /// <summary>The strip at the bottom of the menu where the ad banner shows; empty while no banner is loaded.</summary>
    private static void BuildBannerHost(GameHost host, SceneObject canvas, MenuManager menu)
    {
        SceneObject banner = UiFactory.Anchored(host, canvas, "BannerArea", new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(320f, 50f));
        banner.SetActive(false);
    }

    /// <summary>The purchase buttons of the side menu (the no-ads product); placed below the side menu's items.</summary>
    private static void BuildStoreButtons(GameHost host, SceneObject drawer, MenuManager menu, HostedPanels hosted, Vector2 at)
    {
        SceneObject slot = UiFactory.Element(host, drawer, "StoreButtons", at, new Vector2(190f, 42f));
        slot.SetActive(false);
    }
}
