namespace Orbitrek.Platform.Purchases;

/// <summary>What the store reports; every call arrives on a pool thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(InitializationFailureReason reason);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(Product? product, string productId, PurchaseFailureReason reason);
}
