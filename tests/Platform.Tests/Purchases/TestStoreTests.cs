/*
 * Runs the test store from purchase to callback against a temporary folder, with the test playing
 * both the game and the player. Open builds a store over that folder, gives it a confirmation that
 * answers at once, and starts it with the catalogue. Listener turns the store's callbacks into
 * tasks and blocking queues, because they arrive on another thread and the test has to wait for
 * them. Opening a second store over the same folder stands for the next launch of the game, so the
 * folder is what the launches share.
 */
using System.Collections.Concurrent;
using Orbitrek.Platform.Purchases;

namespace Orbitrek.Platform.Tests.Purchases;

public sealed class TestStoreTests : IDisposable
{
    private static readonly ProductDefinition[] Catalogue =
    [
        new("10tokens", ProductType.Consumable, "10 tokens"),
        new("nonconsumable", ProductType.NonConsumable, "No ads"),
    ];

    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own
    /// folder, shared by all the stores that test opens.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitrek-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a test that leaves none behind must not
        // reach it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>The player's side of the dialog: says yes or no to every request.</summary>
    private sealed class Answering(bool yes) : IPurchaseConfirmation
    {
        public readonly List<PurchaseRequest> Asked = new();
        public void Confirm(PurchaseRequest request, Action<bool> answer)
        {
            // Recorded before answering, since the answer lets the purchase go on; a test that has
            // received the purchase can then read the list without racing this call.
            Asked.Add(request);
            answer(yes);
        }
    }

    private sealed class Listener(PurchaseProcessingResult answer) : IStoreListener
    {
        /// <summary>
        /// Asynchronous continuations keep code that awaits these tasks from running inside the
        /// store's own callback.
        /// </summary>
        public readonly TaskCompletionSource<IStoreController> Initialized = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<InitializationFailureReason> InitFailed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly BlockingCollection<PurchaseEventArgs> Purchases = new();
        public readonly BlockingCollection<(string, PurchaseFailureReason)> Failures = new();
        public int PurchaseThread;

        /// <summary>
        /// TrySetResult ignores a repeated callback, where SetResult would throw into the store.
        /// </summary>
        public void OnInitialized(IStoreController controller) => Initialized.TrySetResult(controller);
        public void OnInitializeFailed(InitializationFailureReason reason) => InitFailed.TrySetResult(reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            // The thread id is written before the purchase is queued, so whoever takes the
            // purchase from the queue also sees the id.
            PurchaseThread = Environment.CurrentManagedThreadId;
            Purchases.Add(args);
            return answer;
        }

        public void OnPurchaseFailed(Product? product, string productId, PurchaseFailureReason reason) => Failures.Add((productId, reason));

        public PurchaseEventArgs NextPurchase()
        {
            // Blocks until a purchase arrives or Awaited.Limit runs out, so a callback that never
            // comes fails the test instead of hanging it.
            if (!Purchases.TryTake(out var p, Awaited.Limit))
            {
                throw new Xunit.Sdk.XunitException("Timed out waiting for a purchase");
            }

            return p;
        }

        public (string Product, PurchaseFailureReason Reason) NextFailure()
        {
            if (!Failures.TryTake(out var f, Awaited.Limit))
            {
                throw new Xunit.Sdk.XunitException("Timed out waiting for a failed purchase");
            }

            return f;
        }
    }

    /// <summary>
    /// Returns without waiting for the initialisation callback, so a caller that wants to buy must
    /// first wait on the listener. The configure action runs after the defaults are set and before
    /// the store is built, so it can override either of them.
    /// </summary>
    private TestStore Open(Listener listener, bool yes = true, Action<TestStoreOptions>? configure = null)
    {
        var options = new TestStoreOptions { DataDirectory = _folder, Latency = TimeSpan.Zero };
        configure?.Invoke(options);
        var store = new TestStore(options) { Confirmation = new Answering(yes) };
        store.Initialize(Catalogue, listener);
        return store;
    }

    [Fact]
    public void A_confirmed_purchase_is_reported_on_another_thread_after_a_dialog_naming_the_test_store()
    {
        var listener = new Listener(PurchaseProcessingResult.Complete);
        var store = Open(listener);
        Awaited.Result(listener.Initialized, "initialised");
        store.InitiatePurchase("10tokens");
        var purchase = listener.NextPurchase();
        Assert.Equal("10tokens", purchase.PurchasedProduct.Id);
        Assert.False(purchase.Replayed);
        Assert.NotEqual(Environment.CurrentManagedThreadId, listener.PurchaseThread);
        var asked = Assert.Single(((Answering)store.Confirmation!).Asked);
        Assert.Equal("Test store", asked.StoreName);
        Assert.Equal("10 tokens", asked.Product.DisplayTitle);
        Assert.Empty(store.PendingTransactions);
    }

    [Fact]
    public void A_purchase_left_pending_is_replayed_at_the_next_launch_until_confirmed()
    {
        var first = new Listener(PurchaseProcessingResult.Pending);
        var store = Open(first);
        Awaited.Result(first.Initialized, "initialised");
        store.InitiatePurchase("10tokens");
        var transaction = first.NextPurchase().TransactionId;
        // The game quits here, before it confirmed the purchase.

        var second = new Listener(PurchaseProcessingResult.Pending);
        // No wait for Initialized is needed here: the replay comes through ProcessPurchase without
        // a call to InitiatePurchase, and NextPurchase waits for it.
        var relaunched = Open(second);
        var replayed = second.NextPurchase();
        Assert.True(replayed.Replayed);
        Assert.Equal(transaction, replayed.TransactionId);
        relaunched.ConfirmPendingPurchase(transaction);
        Assert.Empty(relaunched.PendingTransactions);

        // A third launch shows that the confirmation itself was kept, not just dropped from the
        // second store's list.
        var third = new Listener(PurchaseProcessingResult.Complete);
        var later = Open(third);
        Awaited.Result(third.Initialized, "initialised");
        Assert.Empty(later.PendingTransactions);
    }

    [Fact]
    public void A_non_consumable_is_restored_at_launch_and_not_sold_twice()
    {
        var first = new Listener(PurchaseProcessingResult.Complete);
        var store = Open(first);
        Awaited.Result(first.Initialized, "initialised");
        store.InitiatePurchase("nonconsumable");
        first.NextPurchase();

        var second = new Listener(PurchaseProcessingResult.Complete);
        var relaunched = Open(second);
        Awaited.Result(second.Initialized, "initialised");
        // The receipt comes from the purchase made by the first store, as this one has sold
        // nothing yet.
        Assert.True(relaunched.WithId("nonconsumable")!.HasReceipt);
        relaunched.InitiatePurchase("nonconsumable");
        Assert.Equal(("nonconsumable", PurchaseFailureReason.DuplicateTransaction), second.NextFailure());
    }

    /// <summary>
    /// The id "decline" is no product: the test swaps it for "10tokens", so that only the hook can
    /// refuse the purchase.
    /// </summary>
    public static TheoryData<string, string, bool, PurchaseFailureReason> Refusals => new()
    {
        { "unknown product", "gold", true, PurchaseFailureReason.ProductUnavailable },
        { "player said no", "10tokens", false, PurchaseFailureReason.UserCancelled },
        { "payment declined by the test hook", "decline", true, PurchaseFailureReason.PaymentDeclined },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_purchase_is_reported_and_grants_nothing(string why, string productId, bool yes, PurchaseFailureReason reason)
    {
        var listener = new Listener(PurchaseProcessingResult.Complete);
        // A null from the hook lets the purchase go on. The choice hangs on the word "declined" in
        // the case's description, so rewording that row changes what is tested.
        var store = Open(listener, yes, o => o.PurchaseHook = id => why.Contains("declined") ? PurchaseFailureReason.PaymentDeclined : null);
        Awaited.Result(listener.Initialized, "initialised");
        store.InitiatePurchase(productId == "decline" ? "10tokens" : productId);
        Assert.Equal(reason, listener.NextFailure().Reason);
        // Checked only after the failure has arrived, when the outcome of the request is known.
        Assert.Empty(listener.Purchases);
        Assert.Empty(store.PendingTransactions);
    }

    [Fact]
    public void An_unreachable_store_fails_initialisation()
    {
        var listener = new Listener(PurchaseProcessingResult.Complete);
        var store = Open(listener, configure: o => o.Unavailable = true);
        Assert.Equal(InitializationFailureReason.PurchasingUnavailable, Awaited.Result(listener.InitFailed, "the failed initialisation"));
        // After a failed initialisation the call throws to the caller at once, rather than
        // reporting through OnPurchaseFailed.
        Assert.Throws<InvalidOperationException>(() => store.InitiatePurchase("10tokens"));
    }
}
