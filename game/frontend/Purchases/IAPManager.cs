using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay;
using Orbitrek.Platform.Purchases;

namespace Orbitrek.Game.Frontend.Purchases;

/// <summary>
/// Sells the token packs and the no-ads product through the store. The store is initialised once
/// per launch; its answers come on pool threads and are granted on the main thread: the stored
/// count is credited (and saved) first, and only then is the purchase confirmed to the store, so a
/// purchase whose grant failed, or that was in flight when the game quit, comes back at the next
/// launch instead of being lost.
/// </summary>
public sealed class IAPManager : Component
{
    public const string kProductIDConsumable = "consumable";
    public const string kProductIDNonConsumable = "nonconsumable";
    public const string RemoveAdsButton = "btn_Ads";

    public static IStoreController? m_StoreController { get; private set; }
    public static TestStore? m_StoreExtensionProvider { get; private set; }

    // The wallet's pack ids (its buyConsumable1..3).
    public string buyConsumable1 = "10tokens";
    public string buyConsumable2 = "50tokens";
    public string buyConsumable3 = "100Tokens";

    protected override void Start()
    {
        CheckRemoveAdsBtn();
        if (!IsInitialized())
        {
            InitializePurchasing();
        }
    }

    /// <summary>The products of the catalogue, with what each grants (the pack sizes; none for the no-ads product).</summary>
    public IReadOnlyList<(ProductDefinition Product, int Tokens)> Catalogue() =>
    [
        (new ProductDefinition(kProductIDNonConsumable, ProductType.NonConsumable, "Remove ads"), 0),
        (new ProductDefinition(buyConsumable1, ProductType.Consumable, "10 tokens"), 10),
        (new ProductDefinition(buyConsumable2, ProductType.Consumable, "50 tokens"), 50),
        (new ProductDefinition(buyConsumable3, ProductType.Consumable, "100 tokens"), 100),
    ];

    public void InitializePurchasing()
    {
        if (IsInitialized())
        {
            return;
        }

        var services = PlatformServices.Of(Host);
        var store = services?.Store;
        if (store is null)
        {
            // Recordings and replays run without the desktop services: no store, as without a store connection.
            Log.Line("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable");
            return;
        }
        // The store is initialised once per launch, whichever menu asks first.
        if (services!.StoreListener is not null)
        {
            return;
        }

        var listener = new StoreListener(Host, store, Catalogue());
        services.StoreListener = listener;
        var log = Host.Log;
        store.Problem += message => log.Error(message);
        store.Initialize(Catalogue().Select(c => c.Product), listener);
    }

    public bool IsInitialized() =>
        m_StoreController is not null && m_StoreExtensionProvider is not null
        && ReferenceEquals(m_StoreExtensionProvider, PlatformServices.Of(Host)?.Store);

    public void BuyNonConsumable() => BuyProductID(kProductIDNonConsumable);
    public void Buy10Tokens() => BuyProductID(buyConsumable1);
    public void Buy50Tokens() => BuyProductID(buyConsumable2);
    public void Buy100Tokens() => BuyProductID(buyConsumable3);

    public void BuyProductID(string productId)
    {
        try
        {
            if (!IsInitialized())
            {
                Log.Line("BuyProductID FAIL. Not initialized.");
                return;
            }
            var product = m_StoreController!.WithId(productId);
            if (product is { AvailableToPurchase: true })
            {
                Log.Line(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.Id));
                m_StoreController.InitiatePurchase(productId);
            }
            else
            {
                Log.Line("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            }
        }
        catch (Exception e)
        {
            Log.Line("BuyProductID: FAIL. Exception during purchase. " + e);
        }
    }

    public void CheckRemoveAdsBtn()
    {
        if (SettingsStore.GetInt(Identifiers.ads, 0) != 1)
        {
            return;
        }

        var button = Host.Find(RemoveAdsButton);
        button?.SetActive(false);
    }

    /// <summary>Grants a paid purchase on the main thread; true when it was granted (and may be confirmed).</summary>
    internal static bool Grant(GameHost host, PurchaseEventArgs args, IReadOnlyList<(ProductDefinition Product, int Tokens)> catalogue)
    {
        var id = args.PurchasedProduct.Id;
        var settings = host.Settings;
        var grantedKey = GrantedKey(args.TransactionId);
        if (settings.GetInt(grantedKey, 0) == 1)
        {
            // Credited by an earlier launch that could not confirm it: confirm without paying twice.
            return true;
        }
        var tokens = -1;
        foreach ((var product, var amount) in catalogue)
        {
            if (string.Equals(product.Id, id, StringComparison.Ordinal))
            {
                tokens = amount;
            }
        }

        if (tokens < 0)
        {
            host.Log.Line(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: FAIL. Unrecognized product: '{0}'", id));
            return false;
        }

        if (string.Equals(id, kProductIDNonConsumable, StringComparison.Ordinal))
        {
            settings.SetInt(Identifiers.ads, 1);
            settings.SetInt(grantedKey, 1);
            if (!settings.Save())
            {
                return false;
            }

            MobileAdManager.instance?.RemoveAds();
            host.FindComponent<IAPManager>()?.CheckRemoveAdsBtn();
        }
        else
        {
            var balance = TokenLedger.Credit(settings, tokens);
            settings.SetInt(grantedKey, 1);
            if (!settings.Save())
            {
                return false;
            }
            // The wallet of the menu live at this moment shows the new count at once.
            var wallet = host.FindWithTag(Tags.TokenCount)?.GetComponent<Text>();
            if (wallet is not null)
            {
                wallet.Value = balance.ToString(CultureInfo.InvariantCulture);
            }
        }
        host.Log.Line(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: PASS. Product: '{0}'", id));
        return true;
    }

    internal static string GrantedKey(string transactionId) => "iap-granted_" + transactionId;

    internal static void Initialized(TestStore store)
    {
        m_StoreController = store;
        m_StoreExtensionProvider = store;
    }

    /// <summary>The store's listener for the whole launch: hands every answer to the main thread.</summary>
    private sealed class StoreListener(GameHost host, TestStore store, IReadOnlyList<(ProductDefinition Product, int Tokens)> catalogue) : IStoreListener
    {
        public void OnInitialized(IStoreController controller) => Post(() => Initialized(store));

        public void OnInitializeFailed(InitializationFailureReason reason) =>
            Post(() => host.Log.Line("OnInitializeFailed InitializationFailureReason:" + reason));

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            // Nothing is granted on this thread; the main thread confirms once the grant is stored.
            Post(() =>
            {
                bool granted;
                try
                {
                    granted = Grant(host, args, catalogue);
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
                {
                    host.Log.Error("ProcessPurchase: FAIL. The purchase of '" + args.PurchasedProduct.Id + "' is kept for the next launch: " + e.Message);
                    granted = false;
                }
                if (!granted)
                {
                    return;
                }

                store.ConfirmPendingPurchase(args.TransactionId);
                host.Settings.DeleteKey(GrantedKey(args.TransactionId));
            });
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product? product, string productId, PurchaseFailureReason reason) =>
            Post(() => host.Log.Line(string.Format(CultureInfo.InvariantCulture,
                "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product?.Id ?? productId, reason)));

        private void Post(Action work)
        {
            if (host.IsDisposed)
            {
                return;
            }

            host.MainThread.Post(static s => ((Action)s!)(), work);
        }
    }
}
