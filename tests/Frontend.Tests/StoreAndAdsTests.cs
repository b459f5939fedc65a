/*
 * Exercises purchases and ads on the desktop test services with real files. A Launch stands for
 * one run of the game: it builds a small menu scene, adds the platform services and waits until
 * store and ads are ready. A purchase goes from the button to the dialog, into the store's ledger
 * file and then to IAPManager, which credits the tokens. Starting a second Launch on the same
 * folder plays a restart. Work finishes over several frames, so tests wait with Settle before they
 * check results.
 */
using System.Numerics;
using System.Text.Json;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Frontend.Purchases;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Rig;
using Orbitrek.Game.Ui;
using Orbitrek.Platform.Ads;
using Orbitrek.Platform.Purchases;

namespace Orbitrek.Frontend.Tests;

/// <summary>A launch with the menu's store open: the desktop services, the managers and the store buttons on a real data folder.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class StoreAndAdsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so tests do not see each other's ledgers and
    /// settings, while launches within one test share them.
    /// </summary>
    private readonly TempFolder _folder = new("orbitrek-game-platform-");

    public void Dispose() => _folder.Dispose();

    private sealed class Launch : GameRig
    {
        /// <summary>
        /// Creates the log first so that the host and the rig's base class receive the same one,
        /// and tests can read what the host wrote.
        /// </summary>
        public Launch(string folder, Action<AdServiceOptions>? ads = null)
            : this(new RecordingLog(), folder, ads)
        {
        }

        private Launch(RecordingLog log, string folder, Action<AdServiceOptions>? ads)
            : base(NewHost(log, folder), log)
        {
            // The scene is only registered here; it is loaded below, once the platform services
            // have been added.
            Host.RegisterScene(1, "Menu", h =>
            {
                var canvas = h.CreateObject("Canvas");
                canvas.AddComponent<RectTransform>().SetStretch();
                canvas.AddComponent<Canvas>();
                PurchasesBuilder.AddStore(h, canvas, new Vector2(0f, 240f));
                var wallet = UiFactory.Label(h, canvas, "TokenCount", "0", new Vector2(120f, -298f), new Vector2(64f, 30f), 16f, NeonTheme.Gold);
                // The tag is how a test finds this label again to compare it with the stored
                // count.
                wallet.SceneObject.Tag = Tags.TokenCount;
            });
            PlatformRig.Add(Host, folder, ads);
            Host.LoadScene(1);
            // Tests begin with products and a rewarded ad available; without this wait an early
            // purchase would meet a store that is not initialised.
            Settle(() => IAP.IsInitialized() && Ads.IsRewardedLoaded("rewarded"), "the store and the ads");
        }

        public IAPManager IAP => Host.FindComponent<IAPManager>()!;
        public MobileAdManager Ads => MobileAdManager.instance!;
        public TestStoreDialog Dialog => Host.FindComponent<TestStoreDialog>()!;
        public TestStore Store => PlatformServices.Of(Host)!.Store!;
        public int Tokens => Host.Settings.GetInt(Identifiers.tokenCount, 0);

        /// <summary>
        /// Invokes the click handlers directly, without pointer input or keyboard focus. The
        /// presses that take a Key go through the input instead.
        /// </summary>
        public void Press(string button) => Host.Find(button)!.GetComponent<Button>()!.OnClick.Invoke();

        /// <summary>Presses a store button and confirms in the dialog, checking it says it is a test store.</summary>
        public void Buy(string button)
        {
            Press(button);
            Assert.True(Dialog.IsOpen);
            Assert.Equal("Test store", Dialog.storeTitle!.Value);
            Assert.True(Dialog.dialog!.ActiveSelf);
            Dialog.Buy();
            Assert.False(Dialog.dialog.ActiveSelf);
        }
    }

    [Fact]
    public void Two_100_token_packs_add_200_tokens_with_the_shop_open()
    {
        using var launch = new Launch(_folder);
        // A start value other than zero shows that packs are added to the balance: 7, then 107,
        // then 207.
        launch.Host.Settings.SetInt(Identifiers.tokenCount, 7);
        launch.Buy("Buy100Button");
        // Tokens alone are not enough: the transaction must also have left the pending list, so
        // that the second pack starts from a settled store.
        launch.Settle(() => launch.Tokens == 107 && launch.Store.PendingTransactions.Count == 0, "the first pack");
        launch.Buy("Buy100Button");
        launch.Settle(() => launch.Tokens == 207 && launch.Store.PendingTransactions.Count == 0, "the second pack");
        Assert.Equal("207", launch.Host.FindWithTag(Tags.TokenCount)!.GetComponent<Text>()!.Value);
        Assert.Contains(launch.Log.Lines, l => l.Text == "Purchasing product asychronously: '100Tokens'");
        Assert.Equal(2, launch.Log.Lines.Count(l => l.Text == "ProcessPurchase: PASS. Product: '100Tokens'"));
        // Saved at once: a crash right after the purchase keeps the tokens.
        Assert.Equal(207, new SettingsStore(_folder, new RecordingLog()).GetInt(Identifiers.tokenCount));
    }

    [Fact]
    public void The_keyboard_answers_the_store_dialog_and_not_the_panel_under_it()
    {
        using var launch = new Launch(_folder);
        var canvas = launch.Host.Find("Canvas")!;
        var panelClosed = false;
        KeyboardFocusSetup.Attach(launch.Host, canvas);
        // The panel's close action only sets a flag, which reveals an Escape that passes through
        // the dialog to the panel.
        KeyboardFocusSetup.Scope(canvas, () => panelClosed = true, launch.Host.Find("Buy100Button")!.GetComponent<Button>());
        launch.Host.Step(1, 0.02f);

        launch.Press(Engine.Key.Enter);
        launch.Settle(() => launch.Dialog.IsOpen, "the store's dialog");
        // Escape leaves the dialog; the panel under it stays open and its button is not pressed again.
        launch.Press(Engine.Key.Back);
        Assert.False(launch.Dialog.IsOpen);
        Assert.False(panelClosed);
        launch.Settle(() => launch.Log.Lines.Any(l => l.Text.StartsWith("OnPurchaseFailed", StringComparison.Ordinal)), "the cancelled purchase");

        // The same key does two things in turn: the first Enter presses the focused buy button,
        // the second confirms in the dialog.
        launch.Press(Engine.Key.Enter);
        launch.Settle(() => launch.Dialog.IsOpen, "the store's dialog");
        launch.Press(Engine.Key.Enter);
        Assert.False(launch.Dialog.IsOpen);
        launch.Settle(() => launch.Tokens == 100 && launch.Store.PendingTransactions.Count == 0, "the confirmed pack");
        // A single entry shows that the confirming Enter did not also press the button underneath
        // and buy again.
        Assert.Single(launch.Log.Lines, l => l.Text == "ProcessPurchase: PASS. Product: '100Tokens'");
        Assert.False(panelClosed);
    }

    [Fact]
    public void A_cancelled_purchase_grants_nothing_and_the_product_that_grants_nothing_is_not_sold()
    {
        using var launch = new Launch(_folder);
        launch.Press("Buy50Button");
        launch.Dialog.Cancel();
        launch.Settle(() => launch.Log.Lines.Any(l => l.Text.StartsWith("OnPurchaseFailed", StringComparison.Ordinal)), "the cancelled purchase");
        Assert.Contains(launch.Log.Lines, l => l.Text == "OnPurchaseFailed: FAIL. Product: '50tokens', PurchaseFailureReason: UserCancelled");
        Assert.Equal(0, launch.Tokens);
        // This product is absent from the store's catalogue, so looking it up gives null.
        Assert.Null(IAPManager.m_StoreController!.WithId(IAPManager.kProductIDConsumable));
    }

    [Fact]
    public void The_no_ads_purchase_stops_the_banner_and_the_interstitials_at_once_and_at_the_next_launch()
    {
        using (var launch = new Launch(_folder))
        {
            var card = PlatformRig.Card(launch.Host);
            launch.Settle(() => card.banner!.ActiveSelf, "the banner");
            // Marks an interstitial as due before the purchase, so that stopping the ads has a
            // waiting one to deal with.
            launch.Ads.interstitialRequested = true;
            launch.Buy(IAPManager.RemoveAdsButton);
            launch.Settle(() => launch.Ads.removeAds && !card.banner!.ActiveSelf, "ads to stop");
            Assert.Equal(1, launch.Host.Settings.GetInt(Identifiers.ads));
            // Accepts a button that is hidden as well as one that can no longer be found.
            Assert.False(launch.Host.Find(IAPManager.RemoveAdsButton) is { ActiveSelf: true });
            // Even a request set by hand after the purchase must not bring up a card.
            launch.Ads.interstitialRequested = true;
            launch.Ads.ShowInter();
            Assert.Null(card.Current);
            launch.Host.Step(10000, 0.02f); // 200 s: no interstitial becomes due any more
            Assert.False(launch.Ads.interstitialRequested);
            // The rewarded ad stays: the player still chooses to watch it.
            Assert.True(launch.Ads.IsRewardedLoaded("rewarded"));
        }

        // The new run reads the purchase back from the folder: no banner or interstitial is
        // created, and the product still has its receipt.
        using var next = new Launch(_folder);
        Assert.True(next.Ads.removeAds);
        Assert.Null(next.Ads.GetBannerAd());
        Assert.Null(next.Ads.GetInterstitialAd());
        Assert.True(next.Store.WithId(IAPManager.kProductIDNonConsumable)!.HasReceipt);
    }

    [Fact]
    public void A_purchase_in_flight_when_the_game_quits_is_credited_at_the_next_launch()
    {
        using (var launch = new Launch(_folder))
        {
            launch.Press("Buy50Button");
            launch.Dialog.Buy();
            // The game quits before the main thread heard of the purchase.
        }
        // The purchase is already on disk at this point although no tokens were credited, which is
        // what lets the next launch replay it.
        Assert.Single(JsonSerializer.Deserialize<List<StoreTransaction>>(File.ReadAllText(Path.Combine(_folder, TestStoreOptions.LedgerFileName)))!);

        using var next = new Launch(_folder);
        next.Settle(() => next.Tokens == 50 && next.Store.PendingTransactions.Count == 0, "the replayed purchase");
        // A third run must stay at 50. A transaction left pending after the credit would be
        // replayed and make it 100.
        using var third = new Launch(_folder);
        Assert.Equal(50, third.Tokens);
    }

    [Fact]
    public void A_purchase_of_an_unknown_product_is_logged_and_kept_for_a_build_that_knows_it()
    {
        Directory.CreateDirectory(_folder);
        // Written before the launch so that the store finds a pending transaction when it starts.
        File.WriteAllText(Path.Combine(_folder, TestStoreOptions.LedgerFileName),
            JsonSerializer.Serialize(new[] { new StoreTransaction { Id = "t1", ProductId = "1000tokens", Pending = true, PurchasedUtc = DateTime.UtcNow } }));
        using var launch = new Launch(_folder);
        launch.Settle(() => launch.Log.Lines.Any(l => l.Text == "ProcessPurchase: FAIL. Unrecognized product: '1000tokens'"), "the unknown product");
        Assert.Equal(0, launch.Tokens);
        // It stays pending because it was not confirmed; confirming it would lose a purchase that
        // was never credited.
        Assert.Equal("t1", Assert.Single(launch.Store.PendingTransactions).Id);
    }

    [Fact]
    public void Interstitials_come_at_most_once_every_180_seconds()
    {
        using var launch = new Launch(_folder);
        var card = PlatformRig.Card(launch.Host);
        launch.Settle(() => launch.Ads.GetInterstitialAd() is { IsLoaded: true }, "the interstitial");
        launch.Host.Step(8900, 0.02f); // 178 s
        // A break point before the 180 s are over is simply passed by.
        launch.Ads.ShowInter();
        Assert.Null(card.Current);
        launch.Host.Step(150, 0.02f); // 181 s
        launch.Ads.ShowInter();
        Assert.Equal(AdFormat.Interstitial, card.Current!.Format);
        Assert.Equal(0f, launch.Host.TimeScale); // the game waits under the card
        launch.Ads.ShowInter(); // a second break point at once shows nothing more
        Assert.False(card.closeButton!.Interactable);
        // 260 steps are 5.2 s. The close button opens up although TimeScale is 0, so its countdown
        // must not run on scaled game time.
        launch.Host.Step(260, 0.02f);
        Assert.True(card.closeButton.Interactable);
        card.Close();
        Assert.Null(card.Current);
        Assert.Equal(1f, launch.Host.TimeScale);
        launch.Settle(() => launch.Ads.GetInterstitialAd() is { IsLoaded: true }, "the next interstitial");
        // The timer stood still while one was due and while the card held the game: 174 s after the close nothing yet.
        launch.Host.Step(8700, 0.02f);
        launch.Ads.ShowInter();
        Assert.Null(card.Current);
        // 7 s more make 181 s since the interval started again, so this break point shows a card.
        launch.Host.Step(350, 0.02f);
        launch.Ads.ShowInter();
        Assert.NotNull(card.Current);
    }

    [Fact]
    public void Without_a_store_connection_every_buy_logs_that_the_store_is_not_initialised()
    {
        var log = new RecordingLog();
        using var host = new GameHost(new GameHostOptions { Log = log, DataDirectory = _folder });
        PlatformRig.Add(host, _folder, more: o => o.StoreUnavailable = true);
        var holder = host.CreateObject("Store");
        var iap = holder.AddComponent<IAPManager>();
        GameRig.Settle(host, () => log.Lines.Any(l => l.Text == "OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"), "the failed initialisation");
        // Tries a token pack and the one-time product, so both kinds of purchase are refused: two
        // log lines and no tokens.
        iap.Buy100Tokens();
        iap.BuyNonConsumable();
        Assert.Equal(2, log.Lines.Count(l => l.Text == "BuyProductID FAIL. Not initialized."));
        Assert.Equal(0, host.Settings.GetInt(Identifiers.tokenCount));
    }

    [Fact]
    public void Without_a_fill_the_units_stay_empty_and_the_failure_is_logged()
    {
        var log = new RecordingLog();
        using var host = new GameHost(new GameHostOptions { Log = log, DataDirectory = _folder });
        // Makes each load fail, so the wait below ends on three logged errors and not on a loaded
        // ad.
        PlatformRig.Add(host, _folder, o => o.FailLoads = true);
        host.Tick(0f);
        GameRig.Settle(host, () => log.Errors.Count(e => e.Contains(" failed to Load ", StringComparison.Ordinal)) == 3, "three failed loads");
        Assert.Contains("rewarded failed to Load orbitrek-house/rewarded_No fill", log.Errors);
        Assert.False(MobileAdManager.instance!.IsRewardedLoaded("rewarded"));
    }

    [Fact]
    public void An_edition_without_the_test_store_sells_nothing_and_still_shows_the_house_ads()
    {
        var log = new RecordingLog();
        using var host = new GameHost(new GameHostOptions { Log = log, DataDirectory = _folder });
        // Registered before PlatformRig.Add, which then sets up the ads but no store and no store
        // dialog.
        host.AddService(new StoreEdition(testStore: false));
        var services = PlatformRig.Add(host, _folder);
        var iap = host.CreateObject("Store").AddComponent<IAPManager>();
        host.Tick(0f);
        SceneRig.Settle(host, () => MobileAdManager.instance!.IsRewardedLoaded("rewarded"), "the house ads");

        Assert.Null(services.Store);
        Assert.Null(host.FindComponent<TestStoreDialog>());
        Assert.Contains(log.Lines, l => l.Text == "Purchases: none in this edition (built without the test store)");
        iap.Buy100Tokens();
        Assert.Contains(log.Lines, l => l.Text == "BuyProductID FAIL. Not initialized.");
        Assert.Equal(0, host.Settings.GetInt(Identifiers.tokenCount));
        // Without a store, no ledger file may appear in the data folder.
        Assert.False(File.Exists(Path.Combine(_folder, "store-transactions.json")));
    }
}
