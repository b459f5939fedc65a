/*
 * Says why the store failed to start: unreachable, or an empty catalogue.
 */
namespace Orbitrek.Platform.Purchases;

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
}
