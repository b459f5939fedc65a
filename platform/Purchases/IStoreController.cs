namespace Orbitrek.Platform.Purchases;

public interface IStoreController
{
    /// <summary>The registered product of that id, or null.</summary>
    Product? WithId(string productId);

    IReadOnlyList<Product> All { get; }

    /// <summary>Asks the player to confirm, then reports the purchase or its failure.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Finishes a purchase answered <see cref="PurchaseProcessingResult.Pending"/>.</summary>
    void ConfirmPendingPurchase(string transactionId);
}
