using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Scenes.Store;

/// <summary>
/// What a menu hosts: the wallet, the shop and the word game board, with the openers its buttons
/// call. Built by <see cref="Build"/> onto the host's canvas.
/// </summary>
public sealed class StorePanels
{
    private StorePanels(CurrencyManager wallet, ShopManager shop, WordGame board, SceneObject wordGamePanel)
    {
        Wallet = wallet;
        Shop = shop;
        Board = board;
        WordGamePanel = wordGamePanel;
    }

    public CurrencyManager Wallet { get; }
    public ShopManager Shop { get; }
    public WordGame Board { get; }
    public SceneObject WordGamePanel { get; }

    /// <summary>
    /// Builds the three onto <paramref name="canvas"/>. <paramref name="cameraMove"/> is the camera the
    /// shop's preview carries along; pass null when the host's camera climbs on its own at the preview's speed.
    /// </summary>
    public static StorePanels Build(GameHost host, SceneObject canvas, Transform? cameraMove, float cameraY = 0f)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        CurrencyManager wallet = WalletPanelBuilder.CreateWallet(host);
        ShopManager shop = ShopPanelBuilder.Build(host, canvas, wallet, cameraMove, cameraY);
        StorePanels? panels = null;
        WordGame board = WordGamePanelBuilder.Build(host, canvas, wallet, out SceneObject wordPanel, () => panels!.CloseWordGame());
        WalletPanelBuilder.BuildCounterAndDialogs(host, canvas, wallet);
        panels = new StorePanels(wallet, shop, board, wordPanel);
        return panels;
    }

    public void OpenShop() => Shop.OpenShop();

    public void OpenWordGame() => WordGamePanel.SetActive(true);

    /// <summary>Hides the board; tiles not proven right go back to the tray first.</summary>
    public void CloseWordGame()
    {
        Board.ClearWordGame();
        WordGamePanel.SetActive(false);
    }
}
