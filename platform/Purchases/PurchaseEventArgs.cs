namespace Orbitrek.Platform.Purchases;

/// <summary>A paid purchase to grant; <see cref="Replayed"/> when it comes back from an earlier launch.</summary>
public sealed record PurchaseEventArgs(Product PurchasedProduct, string TransactionId, bool Replayed);
