namespace Orbitrek.Platform.Purchases;

/// <summary>The listener's answer to a purchase: finished, or kept to be confirmed later (and replayed at the next launch until then).</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}
