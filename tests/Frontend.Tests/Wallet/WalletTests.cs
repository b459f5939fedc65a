/*
 * Checks that the token wallet charges exact prices and refuses what the stored count can't cover,
 * for shop goods, extra life bundles, word game hints and letter checks. Nearly all cases start a
 * StoreRig on the shop or word game panel with seeded settings, act through clicks or direct
 * wallet calls, then compare stored tokens, flags and what the panel shows. Settings must be
 * seeded in the Start callback when start-up has to see them, because it runs before the scene
 * loads. Purchases take effect within the call, while buttons and shortfall texts are read after a
 * stepped frame. Restart cases open a second launch on the same data folder.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.WordGame;
using Orbitrek.Game.Rig;

namespace Orbitrek.Frontend.Tests;

/// <summary>
/// Tests in one xunit collection don't run in parallel with each other, which matters here because
/// Achievements.instance is static and shared between launches.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class WalletTests
{
    private const string Shop = StoreStageSceneBuilder.Shop;
    private const string Words = StoreStageSceneBuilder.WordGame;

    /// <summary>
    /// The lock is active while the good is not owned, so an inactive lock is how these tests see
    /// ownership on screen.
    /// </summary>
    private static SceneObject Lock(StoreRig rig, int id) => rig.Wallet.lockedItems1[id]!;

    // Achievement 5 pays 100 tokens at the first start with 100 or more; most cases count tokens without it.
    internal static void NoBigPockets(SettingsStore s) => s.SetInt(Identifiers.AchievementKey(5), 1);

    /// <summary>
    /// The rows sit on the edges of the prices: good 1 costs 120 and ends at 0, good 0 costs 80 and
    /// is refused at 79, and good 8 is refused at 300 only because it is owned. A count of -1
    /// stands for a key that is never written.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, int, bool> Purchases => new()
    {
        // case, tokens, good, owned before, bought, tokens after, owned after
        { "affordable", 100, 2, false, true, 50, true },
        { "exact price", 120, 1, false, true, 0, true },
        { "short by one", 79, 0, false, false, 79, false },
        { "owned already", 300, 8, true, false, 300, true },
        { "nothing stored", -1, 6, false, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_good_is_bought_only_when_the_stored_count_covers_it_and_it_is_not_owned(
        string _, int tokens, int id, bool ownedBefore, bool bought, int after, bool ownedAfter)
    {
        using var rig = StoreRig.Start(Shop, s =>
        {
            // A negative count skips the write, so the wallet starts without a stored token key
            // and must read and show it as 0.
            if (tokens >= 0)
            {
                s.SetInt(Identifiers.tokenCount, tokens);
            }

            // Without this the rows with 100 or more would gain 100 at start: the first would
            // begin at 200 and end at 150 instead of 50.
            NoBigPockets(s);
            if (ownedBefore)
            {
                s.SetInt(Identifiers.PurchaseKey(id), 1);
            }
        });
        rig.Wallet.OpenPurchaseDialog(id);
        // The button's state is brought up to date as frames run, so one is stepped between
        // opening the dialog and reading the button.
        rig.Frames(1);
        Assert.Equal(bought, rig.Wallet.btnPurchase!.Interactable);
        // A key press or a stale button reaches PurchaseItem whatever the button shows.
        rig.Wallet.PurchaseItem();
        rig.Frames(1);

        Assert.Equal(after, rig.Tokens);
        Assert.Equal(ownedAfter, rig.Settings.GetInt(Identifiers.PurchaseKey(id)) == 1);
        Assert.Equal(bought, rig.Wallet.purchaseCompletedDialog!.ActiveSelf);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Wallet.tokensText!.Value);
        // Compared with ownedAfter and not with bought, so the good owned beforehand must show as
        // unlocked too.
        Assert.Equal(!ownedAfter, Lock(rig, id).ActiveSelf);
    }

    [Fact]
    public void A_dialog_opened_while_affordable_cannot_overdraw_after_the_tokens_went_elsewhere()
    {
        // 60 covers either good 3 or the 50-token bundle but not both, and it is below 100, so the
        // start-up reward needs no blocking.
        using var rig = StoreRig.Start(Shop, s => s.SetInt(Identifiers.tokenCount, 60));
        rig.Click(Lock(rig, 3));
        Assert.True(rig.Wallet.PurchaseDialog!.ActiveSelf);
        Assert.True(rig.Wallet.btnPurchase!.Interactable);
        // The tokens are spent elsewhere (a bundle) while the dialog stays open.
        rig.Wallet.ShowConfirmDialog(0);
        rig.Wallet.PurchaseExtraLife();
        Assert.Equal(10, rig.Tokens);
        // No frame has run since the bundle was paid for, so the button has had no chance to
        // refresh; PurchaseItem has to check the stored count itself, and 10 is too little.
        rig.Wallet.PurchaseItem();
        Assert.Equal(10, rig.Tokens);
        Assert.NotEqual(1, rig.Settings.GetInt(Identifiers.PurchaseKey(3)));
        rig.Frames(1);
        Assert.False(rig.Wallet.btnPurchase.Interactable);
    }

    [Fact]
    public void Buying_twice_from_the_same_dialog_pays_once()
    {
        using var rig = StoreRig.Start(Shop, s =>
        {
            s.SetInt(Identifiers.tokenCount, 500);
            NoBigPockets(s);
        });
        rig.Wallet.OpenPurchaseDialog(8);
        rig.Wallet.PurchaseItem();
        // The dialog is not reopened and no frame passes between the calls, so the second one must
        // be stopped by ownership: 500 - 150 = 350, not 200.
        rig.Wallet.PurchaseItem();
        Assert.Equal(350, rig.Tokens);
    }

    /// <summary>
    /// Prices are 50, 220 and 390 for 1, 5 and 10 lives. The last two rows are one token short, and
    /// both counts must then stay as stored.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> Bundles => new()
    {
        // bundle, tokens, bought, tokens after, lives after (2 stored before)
        { 0, 50, true, 0, 3 },
        { 1, 220, true, 0, 7 },
        { 2, 400, true, 10, 12 },
        { 1, 219, false, 219, 2 },
        { 2, 389, false, 389, 2 },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void An_extra_life_bundle_adds_the_lives_its_name_says_for_its_price(int id, int tokens, bool bought, int after, int lives)
    {
        using var rig = StoreRig.Start(Shop, s =>
        {
            s.SetInt(Identifiers.tokenCount, tokens);
            s.SetInt(Identifiers.extraLivesCount, 2);
            NoBigPockets(s);
        });
        rig.Click(rig.Find("Bundle" + id));
        // The message is reached by position, first child of the dialog's second child, so
        // rearranging the dialog's objects breaks this lookup.
        var message = rig.Wallet.confirmDialog!.GetChild(1).GetChild(0).GetComponent<Text>()!;
        Assert.Equal(CurrencyManager.BundleMessage(id), message.Value);
        // The text stops at "li" so that it matches both "life" and "lives".
        Assert.Contains(CurrencyManager.extraLivesGain[id].ToString(System.Globalization.CultureInfo.InvariantCulture) + " extra li", message.Value);
        rig.Click(rig.Find("YesButton"));

        Assert.Equal(after, rig.Tokens);
        Assert.Equal(lives, rig.Settings.GetInt(Identifiers.extraLivesCount));
        // A refused purchase leaves the dialog open with the shortfall text showing, while a
        // completed one closes it.
        Assert.Equal(!bought, rig.Wallet.confirmDialog.ActiveSelf);
        Assert.Equal(!bought, rig.Wallet.noTokensTxt!.ActiveSelf);
    }

    [Fact]
    public void On_a_fresh_install_a_bought_life_adds_to_the_lives_the_run_offers_and_the_shop_shows_the_count()
    {
        // No lives count is stored here, unlike in the bundle cases. If a purchase treated the
        // missing key as 0, the result would be 1 instead of extraLivesStart + 1.
        using var rig = StoreRig.Start(Shop, s =>
        {
            s.SetInt(Identifiers.tokenCount, 50);
            NoBigPockets(s);
        });
        rig.Seconds(0.1f);
        var owned = rig.Find("LivesOwned").GetComponent<Text>()!;
        Assert.Equal("YOU HAVE " + Identifiers.extraLivesStart, owned.Value);
        rig.Click(rig.Find("Bundle0"));
        rig.Click(rig.Find("YesButton"));
        rig.Seconds(0.1f);
        Assert.Equal(Identifiers.extraLivesStart + 1, rig.Settings.GetInt(Identifiers.extraLivesCount));
        // The same Text component is read again, so the label has to be updated in place after the
        // purchase.
        Assert.Equal("YOU HAVE " + (Identifiers.extraLivesStart + 1), owned.Value);
    }

    [Fact]
    public void A_purchase_short_of_tokens_says_how_many_are_missing_and_offers_the_token_shop()
    {
        using var rig = StoreRig.Start(Shop, s =>
        {
            s.SetInt(Identifiers.tokenCount, 20);
            NoBigPockets(s);
        });
        var opened = 0;
        rig.Wallet.openTokenShop = () => opened++;
        rig.Wallet.OpenPurchaseDialog(2);
        rig.Frames(1);
        // Good 2 costs 50 and 20 are held, which leaves 30 missing.
        Assert.Equal("You need 30 more tokens", rig.Wallet.shortfallText!.Value);
        Assert.False(rig.Wallet.btnPurchase!.SceneObject.ActiveSelf);
        rig.Click(rig.Wallet.getTokensButton!);
        Assert.Equal(1, opened);

        // Tokens bought meanwhile: the dialog, still open, offers BUY again.
        rig.Settings.SetInt(Identifiers.tokenCount, 60);
        rig.Frames(1);
        Assert.False(rig.Wallet.shortfallText.SceneObject.ActiveSelf);
        Assert.True(rig.Wallet.btnPurchase.Interactable);

        // The goods dialog is closed first, so that what follows concerns the lives dialog alone;
        // bundle 0 costs 50, and with 0 tokens the whole price is missing.
        rig.Wallet.CancelPurchase();
        rig.Settings.SetInt(Identifiers.tokenCount, 0);
        rig.Wallet.ShowConfirmDialog(0);
        rig.Frames(1);
        Assert.Equal("You need 50 more tokens", rig.Wallet.noTokensTxt!.GetComponent<Text>()!.Value);
        Assert.True(rig.Wallet.livesGetTokensButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hint_short_of_tokens_says_so_under_the_board_instead_of_just_doing_nothing()
    {
        using var rig = StoreRig.Start(Words, s =>
        {
            // One below the hint price of 50. All ten letters are collected and none is placed, so
            // tokens are the only thing that stops the sale.
            s.SetInt(Identifiers.tokenCount, 49);
            NoBigPockets(s);
            StoreRig.CollectLetters(s, 10);
        });
        rig.Frames(1);
        var line = rig.Wallet.aidShortfallButton!;
        Assert.True(line.SceneObject.ActiveSelf);
        Assert.StartsWith("YOU NEED 1 MORE TOKEN", line.SceneObject.GetComponentInChildren<Text>()!.Value);
        Assert.False(rig.Wallet.aidKeysHint!.ActiveSelf);
        rig.Settings.SetInt(Identifiers.tokenCount, 50);
        rig.Frames(1);
        Assert.False(line.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_middle_bundle_is_named_for_the_five_lives_it_gives()
    {
        // The literal text pins both numbers, whereas the bundle cases compare the message with
        // BundleMessage itself.
        Assert.Equal("Purchase 5 extra lives for 220 tokens?", CurrencyManager.BundleMessage(1));
    }

    [Fact]
    public void A_credit_arriving_while_the_shop_is_open_is_kept_and_shown()
    {
        using var rig = StoreRig.Start(Shop, s => s.SetInt(Identifiers.tokenCount, 60));
        rig.Wallet.OpenPurchaseDialog(2);
        // An achievement reward lands while the dialog is open.
        Achievements.instance!.SendAchievement(7, "Competitive Spirit", 25);
        // The two credits come by different routes and must add up: 60 + 25 + 50 = 135. Good 2
        // then costs 50, leaving 85. A count remembered from when the dialog opened would lose
        // them.
        TokenLedger.Credit(rig.Settings, 50);
        rig.Frames(1);
        Assert.Equal("135", rig.Wallet.tokensText!.Value);
        rig.Wallet.PurchaseItem();
        Assert.Equal(85, rig.Tokens);
        // Read without stepping a frame, so the purchase itself has to refresh the text.
        Assert.Equal("85", rig.Wallet.tokensText.Value);
    }

    [Fact]
    public void Big_pockets_is_sent_once_with_a_hundred_or_more_tokens_at_start()
    {
        using var rig = StoreRig.Start(Shop, s => s.SetInt(Identifiers.tokenCount, 100));
        Assert.Equal(200, rig.Tokens);
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.AchievementKey(5)));
        // The new launch also finds 200 tokens, well over the limit, so only the stored
        // achievement flag prevents a second reward. Both rigs share one folder; the later one is
        // disposed first and deletes it, and the earlier one's failed delete is swallowed in
        // StoreRig.Dispose.
        using var again = rig.Restart(Shop);
        Assert.Equal(200, again.Tokens);
    }

    [Fact]
    public void Ninety_nine_tokens_at_start_do_not_send_big_pockets()
    {
        using var rig = StoreRig.Start(Shop, s => s.SetInt(Identifiers.tokenCount, 99));
        Assert.Equal(99, rig.Tokens);
        Assert.Equal(0, rig.Settings.GetInt(Identifiers.AchievementKey(5)));
    }

    [Fact]
    public void A_good_owned_shows_unlocked_on_both_panels_after_a_restart()
    {
        using var rig = StoreRig.Start(Shop, s => s.SetInt(Identifiers.tokenCount, 90));
        rig.Wallet.OpenPurchaseDialog(0);
        rig.Wallet.PurchaseItem();
        using var again = rig.Restart(Shop);
        Assert.False(again.Wallet.lockedItems1[0]!.ActiveSelf);
        Assert.False(again.Wallet.lockedItems2[0]!.ActiveSelf);
        // Good 1 was not bought and must still be locked, which shows that the restart doesn't
        // simply unlock everything.
        Assert.True(again.Wallet.lockedItems1[1]!.ActiveSelf);
        Assert.Equal(10, again.Tokens);
    }

    public static TheoryData<string, int, int, bool, int> Hints => new()
    {
        // case, tokens, slots filled, bought, tokens after
        { "affordable", 80, 0, true, 30 },
        { "exact price", 50, 0, true, 0 },
        { "short by one", 49, 0, false, 49 },
        { "nowhere to show one", 500, 10, false, 500 },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void A_hint_is_sold_only_when_affordable_and_showable(string _, int tokens, int filled, bool bought, int after)
    {
        using var rig = StoreRig.Start(Words, s =>
        {
            s.SetInt(Identifiers.tokenCount, tokens);
            NoBigPockets(s);
            StoreRig.CollectLetters(s, 10);
        });
        // Ten tiles fill the ten-letter word, so the last row has no empty slot for a hint and 500
        // tokens must stay untouched.
        for (var i = 0; i < filled; i++)
        {
            rig.Board.Place(rig.Board.tiles[i], i);
        }

        rig.Frames(1);
        Assert.Equal(bought, rig.Wallet.buyHintBtn!.Interactable);
        // Called even when the button is disabled, so the refusal is tested in the purchase and
        // not just in the button.
        rig.Wallet.PurchaseHint();
        Assert.Equal(after, rig.Tokens);
        Assert.Equal(bought ? 1 : 0, rig.Board.hintLetters.Count(h => h!.ActiveSelf));
    }

    [Fact]
    public void Hints_stop_being_sold_once_every_empty_slot_shows_one()
    {
        using var rig = StoreRig.Start(Words, s =>
        {
            s.SetInt(Identifiers.tokenCount, 2000);
            NoBigPockets(s);
            StoreRig.CollectLetters(s, 10);
        });
        for (var i = 0; i < 7; i++)
        {
            rig.Board.Place(rig.Board.tiles[i], i);
        }

        // Seven tiles leave slots 7 to 9 empty, so three of the five attempts are sold and two
        // must cost nothing: 2000 - 150 = 1850.
        for (var i = 0; i < 5; i++)
        {
            rig.Wallet.PurchaseHint();
        }

        Assert.Equal(2000 - 3 * 50, rig.Tokens);
        Assert.True(rig.Board.hintLetters.Skip(7).All(h => h!.ActiveSelf));
        rig.Frames(1);
        Assert.False(rig.Wallet.buyHintBtn!.Interactable);
    }

    public static TheoryData<int, int, bool> Checks => new()
    {
        // price, tokens, bought
        { 25, 25, true },
        { 25, 24, false },
        { 75, 75, true },
        { 75, 100, true },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_check_is_sold_to_a_player_holding_its_price(int price, int tokens, bool bought)
    {
        using var rig = StoreRig.Start(Words, s =>
        {
            s.SetInt(Identifiers.tokenCount, tokens);
            s.SetInt(Identifiers.checkPrice, price);
            NoBigPockets(s);
            StoreRig.CollectLetters(s, 10);
        });
        // One tile has to be on the board, since a check of an empty board is refused whatever the
        // token count.
        rig.Board.Place(rig.Board.tiles[0], 0);
        rig.Frames(1);
        Assert.Equal(bought, rig.Wallet.buyCheckBtn!.Interactable);
        rig.Wallet.PurchaseCheck();
        Assert.Equal(bought ? tokens - price : tokens, rig.Tokens);
        // The price rises by 25 only after a sale: 75 becomes 100, while the refused row stays at
        // 25.
        Assert.Equal(bought ? price + 25 : price, rig.Settings.GetInt(Identifiers.checkPrice));
    }

    [Fact]
    public void The_check_price_rises_by_25_per_check_across_restarts()
    {
        using var rig = StoreRig.Start(Words, s =>
        {
            s.SetInt(Identifiers.tokenCount, 99);
            NoBigPockets(s);
            StoreRig.CollectLetters(s, 10);
        });
        Assert.Equal("25", rig.Board.checkBtnPriceTxt!.Value);
        rig.Board.Place(rig.Board.tiles[0], 0);
        rig.Wallet.PurchaseCheck();
        Assert.Equal("50", rig.Board.checkBtnPriceTxt.Value);
        // The raised price must come from the stored settings, as the new launch builds its own
        // board and label. The second check then costs 50, leaving 24 of the 99 tokens.
        using var again = rig.Restart(Words);
        Assert.Equal("50", again.Board.checkBtnPriceTxt!.Value);
        again.Board.Place(again.Board.tiles[0], 0);
        again.Wallet.PurchaseCheck();
        Assert.Equal(99 - 25 - 50, again.Tokens);
        Assert.Equal(75, again.Settings.GetInt(Identifiers.checkPrice));
    }

    [Fact]
    public void A_check_of_an_empty_board_is_not_sold()
    {
        using var rig = StoreRig.Start(Words, s => s.SetInt(Identifiers.tokenCount, 60));
        rig.Wallet.PurchaseCheck();
        Assert.Equal(60, rig.Tokens);
        // The test stores no price, so this 25 is the starting price, and the refused check must
        // not raise it to 50.
        Assert.Equal(25, rig.Settings.GetInt(Identifiers.checkPrice));
    }
}
