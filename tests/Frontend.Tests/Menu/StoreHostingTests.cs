/*
 * Checks the wallet, shop, word game and token packs from inside the running menu rather than on
 * their own. Progress such as tokens and collected letters is written to the settings before the
 * start, and the tests then open a feature by a click or a menu call and look at both its own
 * state and the menu's. Waits between steps give the menu time to finish opening or closing. The
 * last test starts the menu with and without the test store and compares what is offered.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Purchases;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Frontend.Tests;

/// <summary>The wallet, shop and word game as the menu hosts them: its buttons open them and its rules close them.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class StoreHostingTests
{
    /// <summary>
    /// Presses and releases at the centre of the object's canvas rectangle, with one frame after
    /// each, so the input sees the press and the release in separate frames.
    /// </summary>
    private static void Click(MenuRig rig, SceneObject obj)
    {
        var at = obj.RectTransform!.GetCanvasRect().Center;
        rig.Host.Input.PushPointerDown(at);
        rig.Host.Step(1, MenuRig.Frame);
        rig.Host.Input.PushPointerUp(at);
        rig.Host.Step(1, MenuRig.Frame);
    }

    [Fact]
    public void The_shop_button_opens_the_shop_over_the_preview_and_closing_brings_the_menu_back()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tokenCount, 40));
        rig.Seconds(1.5f);
        var first = rig.Menu.FirstSection!;
        Assert.True(first.ActiveSelf);
        Click(rig, rig.Find("ShopButton"));
        var shop = rig.Host.FindComponent<ShopManager>()!;
        Assert.True(shop.IsOpen);
        Assert.False(first.ActiveSelf);
        Assert.False(rig.Menu.SecondSection!.ActiveSelf);
        Assert.True(shop.Player1!.SceneObject.ActiveInHierarchy);
        // The counter of the menu is the wallet's counter.
        Assert.Equal("40", rig.Host.FindComponent<CurrencyManager>()!.tokensText!.Value);

        rig.Seconds(0.5f);
        shop.CloseShop();
        rig.Seconds(0.6f);
        Assert.False(shop.IsOpen);
        Assert.True(first.ActiveSelf);
        Assert.False(rig.Menu.SecondSection.ActiveSelf);
    }

    [Fact]
    public void Solving_the_word_in_the_menu_ends_the_word_game_for_good()
    {
        using var rig = MenuRig.Start(s =>
        {
            // "futuristic" has ten letters, numbered from 1, and the loop marks them as collected
            // so that the whole word can be laid.
            for (var n = 1; n <= 10; n++)
            {
                s.SetInt(Identifiers.LetterCollected("futuristic", n), 1);
            }
        });
        rig.Seconds(1.5f);
        rig.Menu.OpenCloseWordGame();
        rig.Seconds(0.5f);
        var board = WordGame.instance!;
        Assert.True(rig.Menu.wordGamePanel!.ActiveSelf);
        foreach (var tile in board.tiles)
        {
            // Letter ids start at 1 and slots at 0, so the tile with id 1 goes to slot 0 and the
            // one with id 10 to slot 9.
            board.Place(tile, tile.letterId - 1);
        }

        Assert.True(rig.Menu.wordGameConfirmDialog!.ActiveSelf);
        rig.Seconds(0.3f);
        Click(rig, rig.Find("GreatButton"));
        Assert.False(rig.Menu.wordGamePanel.ActiveSelf);
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.wordGame));
        // Solving the word also sets the purchase entry of item 9, besides the word game's own
        // flag.
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.PurchaseKey(9)));
        Assert.False(rig.Menu.wordGameBtn!.Interactable);
    }

    [Fact]
    public void Closing_the_word_game_from_the_menu_sends_unchecked_tiles_home()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.LetterCollected("futuristic", 1), 1));
        rig.Seconds(1.5f);
        rig.Menu.OpenCloseWordGame();
        rig.Seconds(0.5f);
        var board = WordGame.instance!;
        board.Place(board.tiles[0], 4);
        // The word has one character per slot and 0 for an empty one: the f of the first tile
        // stands at index 4.
        Assert.Equal("0000f00000", board.currentWord);
        Click(rig, board.wordGPanel!.Find("CloseButton")!);
        Assert.False(rig.Menu.wordGamePanel!.ActiveSelf);
        Assert.Equal("0000000000", board.currentWord);

        rig.Menu.OpenCloseWordGame();
        rig.Seconds(0.5f);
        // The second round closes the panel with the back key instead of its button.
        rig.Press(Key.Back);
        Assert.False(rig.Menu.wordGamePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_offers_the_token_packs_and_no_ads_only_in_an_edition_with_the_test_store(bool testStore)
    {
        using var rig = MenuRig.Start(edition: new StoreEdition(testStore));
        string[] purchases = [IAPManager.RemoveAdsButton, "Buy10Button", "Buy50Button", "Buy100Button"];
        Assert.All(purchases, name => Assert.Equal(testStore, rig.FindAnywhere(name) is not null));
        Assert.Equal(testStore, rig.Host.FindComponent<IAPManager>() is not null);
        var title = rig.Find("PacksTitle").GetComponent<Text>()!.Value;
        // The title must be the not-available text exactly when there is no test store, so both
        // editions are covered by one comparison.
        Assert.Equal(!testStore, title == StoreEdition.NotAvailable);
    }
}
