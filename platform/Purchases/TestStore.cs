/*
 * Drives a purchase through refusal checks, the confirm dialog, a ledger write and delivery to the
 * listener, whose answer finishes the transaction or leaves it pending. Initialize comes first,
 * and its posted work must have run, since that opens the ledger and sets the listener the other
 * methods look up. The lock on _gate covers the products and the ledger, while the listener and
 * the dialog are called outside it, so they may call back into the store. Finishing drops a
 * consumable's entry but keeps a non-consumable's as proof of ownership.
 */
namespace Orbitrek.Platform.Purchases;

/// <summary>
/// The desktop store: a catalogue of consumable and non-consumable products, a confirm dialog
/// supplied by the game (clearly a test store; no payment is taken), and a ledger that keeps every
/// purchase until the game confirms it, so a purchase in flight when the game quits is replayed
/// at the next launch, as real stores replay pending transactions. Answers on pool threads.
/// </summary>
public sealed class TestStore : IStoreController
{
    private readonly object _gate = new();
    private readonly TestStoreOptions _options;
    private readonly Dictionary<string, Product> _products = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the catalogue's order for All, which the dictionary does not promise.
    /// </summary>
    private readonly List<Product> _ordered = new();
    /// <summary>
    /// Null until Initialize's posted work has run. It is set under the same lock as _ledger and
    /// after it, so a non-null listener means the ledger is open.
    /// </summary>
    private IStoreListener? _listener;
    private TransactionLedger? _ledger;

    public TestStore(TestStoreOptions options) => _options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>The dialog that asks the player; without one every purchase fails as unavailable.</summary>
    public IPurchaseConfirmation? Confirmation { get; set; }

    /// <summary>Something the listener should hear about but that is no callback (an unreadable ledger, a throwing listener).</summary>
    public event Action<string>? Problem;

    public IReadOnlyList<Product> All
    {
        get
        {
            lock (_gate)
            {
                // Copied under the gate, so a caller can enumerate the result without holding the
                // lock.
                return _ordered.ToArray();
            }
        }
    }

    /// <summary>Registers the catalogue and connects; the listener hears <c>OnInitialized</c>, then any replayed purchases.</summary>
    public void Initialize(IEnumerable<ProductDefinition> catalogue, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(listener);
        // Enumerated now, so later changes to the caller's sequence don't reach the posted work.
        var definitions = catalogue.ToList();
        _options.Dispatcher.PostAfter(_options.Latency, _options.Clock, () =>
        {
            if (_options.Unavailable)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            if (definitions.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }

            List<StoreTransaction> replay;
            lock (_gate)
            {
                _ledger = TransactionLedger.Open(_options.DataDirectory, Report);
                foreach (var definition in definitions)
                {
                    // The first definition of an id wins: two entries with the id "gem" register
                    // one product.
                    if (_products.ContainsKey(definition.Id))
                    {
                        continue;
                    }

                    var product = new Product(definition);
                    _products.Add(definition.Id, product);
                    _ordered.Add(product);
                }
                foreach (var t in _ledger.Entries)
                {
                    // Finish keeps a settled entry only for a non-consumable, so an entry that is
                    // no longer pending marks its product as owned.
                    if (!t.Pending && _products.TryGetValue(t.ProductId, out var owned))
                    {
                        owned.HasReceipt = true;
                    }
                }

                // Copied to a list, because the deliveries below can remove ledger entries while
                // the loop runs.
                replay = _ledger.Entries.Where(t => t.Pending).ToList();
                _listener = listener;
            }

            // Receipts are set and the gate is released by now, so the listener can query products
            // or start a purchase from this call.
            listener.OnInitialized(this);
            foreach (var t in replay)
            {
                Deliver(t, replayed: true);
            }
        }, e => Report("The store listener failed: " + e.Message));
    }

    public Product? WithId(string productId)
    {
        lock (_gate)
        {
            return productId is not null && _products.TryGetValue(productId, out var p) ? p : null;
        }
    }

    public void InitiatePurchase(string productId)
    {
        ArgumentNullException.ThrowIfNull(productId);
        IStoreListener? listener;
        Product? product;
        PurchaseFailureReason? refusal = null;
        lock (_gate)
        {
            listener = _listener;
            product = _products.GetValueOrDefault(productId);
            // The first matching check decides the reason: an unknown id with no dialog set gives
            // ProductUnavailable, not PurchasingUnavailable.
            if (listener is null)
            {
                refusal = PurchaseFailureReason.PurchasingUnavailable;
            }
            else if (product is null)
            {
                refusal = PurchaseFailureReason.ProductUnavailable;
            }
            else if (_ledger!.Entries.Any(t => t.Pending && t.ProductId == productId))
            {
                // Blocks a second purchase of the same product until Finish has settled the first.
                refusal = PurchaseFailureReason.ExistingPurchasePending;
            }
            else if (product.Definition.Type == ProductType.NonConsumable && product.HasReceipt)
            {
                refusal = PurchaseFailureReason.DuplicateTransaction;
            }
            else if (Confirmation is null)
            {
                refusal = PurchaseFailureReason.PurchasingUnavailable;
            }
        }
        // Without a listener nobody can receive a failure callback, so the caller gets an
        // exception instead.
        if (listener is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }

        if (refusal is PurchaseFailureReason reason)
        {
            Fail(listener, product, productId, reason);
            return;
        }

        var answered = 0;
        Confirmation!.Confirm(new PurchaseRequest(product!.Definition, _options.StoreName), confirmed =>
        {
            // Exchange returns 0 to the first answer and 1 to later ones, so a dialog that answers
            // twice can't buy twice.
            if (Interlocked.Exchange(ref answered, 1) == 1)
            {
                return;
            }

            if (!confirmed)
            {
                Fail(listener, product, productId, PurchaseFailureReason.UserCancelled);
                return;
            }
            // Asked after the player's yes but before the ledger write, so a declined purchase
            // leaves no entry. A missing hook or a null reason lets the purchase go on.
            if (_options.PurchaseHook?.Invoke(productId) is PurchaseFailureReason declined)
            {
                Fail(listener, product, productId, declined);
                return;
            }
            var transaction = new StoreTransaction
            {
                Id = Guid.NewGuid().ToString("N"),
                ProductId = productId,
                Pending = true,
                PurchasedUtc = _options.Clock.GetUtcNow().UtcDateTime,
            };
            // Written before the game hears of it: from here on a quit can't lose the purchase.
            lock (_gate)
            {
                _ledger!.Add(transaction);
            }

            _options.Dispatcher.PostAfter(_options.Latency, _options.Clock, () => Deliver(transaction, replayed: false),
                e => Report("The store listener failed: " + e.Message));
        });
    }

    /// <summary>
    /// An unknown or already finished id is ignored by Finish, so confirming twice does no harm.
    /// </summary>
    public void ConfirmPendingPurchase(string transactionId)
    {
        ArgumentNullException.ThrowIfNull(transactionId);
        lock (_gate)
        {
            Finish(transactionId);
        }
    }

    /// <summary>The purchases still waiting for the game's confirmation.</summary>
    public IReadOnlyList<StoreTransaction> PendingTransactions
    {
        get
        {
            lock (_gate)
            {
                // Empty before initialisation. The list is a copy, but its transactions are the
                // ledger's own objects.
                return _ledger?.Entries.Where(t => t.Pending).ToList() ?? new List<StoreTransaction>();
            }
        }
    }

    /// <summary>
    /// Hands one transaction to the listener and finishes it on Complete; on Pending the entry
    /// waits for ConfirmPendingPurchase or the next launch's replay.
    /// </summary>
    private void Deliver(StoreTransaction transaction, bool replayed)
    {
        IStoreListener? listener;
        Product? product;
        lock (_gate)
        {
            listener = _listener;
            product = _products.GetValueOrDefault(transaction.ProductId);
        }
        if (listener is null)
        {
            return;
        }
        // A product this build no longer sells stays pending: a later build that knows it can grant it.
        product ??= new Product(new ProductDefinition(transaction.ProductId, ProductType.Consumable));
        // The listener may call ConfirmPendingPurchase from inside this call; a Complete answer
        // then finds no pending entry and changes nothing.
        var result = listener.ProcessPurchase(new PurchaseEventArgs(product, transaction.Id, replayed));
        if (result == PurchaseProcessingResult.Complete)
        {
            lock (_gate)
            {
                Finish(transaction.Id);
            }
        }
    }

    // Under the gate.
    private void Finish(string transactionId)
    {
        if (_ledger is null)
        {
            return;
        }

        var entry = _ledger.Entries.FirstOrDefault(t => t.Id == transactionId && t.Pending);
        if (entry is null)
        {
            return;
        }

        var product = _products.GetValueOrDefault(entry.ProductId);
        // A non-consumable's entry stays, because Initialize reads it back as the receipt. A
        // consumable's entry goes, so the product can be bought again.
        if (product?.Definition.Type == ProductType.NonConsumable)
        {
            entry.Pending = false;
            product.HasReceipt = true;
            // The entry was changed in place, so it has to be saved here; Remove saves by itself.
            _ledger.Save();
        }
        else
        {
            _ledger.Remove(entry);
        }
    }

    /// <summary>
    /// Posted rather than called directly, so even a refusal decided inside InitiatePurchase
    /// reaches the listener through the dispatcher.
    /// </summary>
    private void Fail(IStoreListener listener, Product? product, string productId, PurchaseFailureReason reason) =>
        _options.Dispatcher.Post(() => listener.OnPurchaseFailed(product, productId, reason),
            e => Report("The store listener failed: " + e.Message));

    private void Report(string message) => Problem?.Invoke(message);
}
