using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Frontend.Menu;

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
    /// shop's preview carries along; pass null when the host's camera climbs on its own at the preview's
    /// speed. A host may bring its own token counter, its own way of closing the word game and its own
    /// end of a solved word; otherwise the panels bring theirs.
    /// </summary>
    public static StorePanels Build(GameHost host, SceneObject canvas, Transform? cameraMove, Text? tokensText = null,
        Action? closeWordGame = null, Action? wordSolved = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        var wallet = WalletPanelBuilder.CreateWallet(host);
        var shop = ShopPanelBuilder.Build(host, canvas, wallet, cameraMove);
        StorePanels? panels = null;
        var board = WordGamePanelBuilder.Build(host, canvas, wallet, out var wordPanel, closeWordGame ?? (() => panels!.CloseWordGame()), wordSolved);
        WalletPanelBuilder.BuildCounterAndDialogs(host, canvas, wallet, tokensText);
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
