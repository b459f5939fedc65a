namespace Orbitrek.Platform.Purchases;

/// <summary>One paid purchase in the ledger.</summary>
public sealed class StoreTransaction
{
    public string Id { get; set; } = "";
    public string ProductId { get; set; } = "";
    public bool Pending { get; set; }
    public DateTime PurchasedUtc { get; set; }
}
