using Orbitrek.Platform.Threading;

namespace Orbitrek.Platform.Purchases;

/// <summary>Settings and test hooks of the desktop test store.</summary>
public sealed class TestStoreOptions
{
    public const string LedgerFileName = "store-transactions.json";

    /// <summary>Folder of the transaction ledger (pending purchases and owned products).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The store can't be reached: initialisation fails (a setting).</summary>
    public bool Unavailable { get; set; }

    /// <summary>Test hook: return a reason to fail the purchase of that product after it was confirmed.</summary>
    public Func<string, PurchaseFailureReason?>? PurchaseHook { get; set; }

    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(200);

    public string StoreName { get; set; } = "Test store";

    public CallbackDispatcher Dispatcher { get; set; } = CallbackDispatcher.ThreadPool;

    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
