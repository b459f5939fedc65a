namespace Orbitrek.Platform.Purchases;

/// <summary>What the confirm dialog shows: the product, and that the store is a test store taking no payment.</summary>
public sealed record PurchaseRequest(ProductDefinition Product, string StoreName);
