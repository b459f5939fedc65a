/*
 * Gives the reason a purchase was refused, cancelled or declined, passed to OnPurchaseFailed.
 */
namespace Orbitrek.Platform.Purchases;

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    UserCancelled = 3,
    PaymentDeclined = 4,
    DuplicateTransaction = 5,
    Unknown = 6,
}
