/*
 * Decides whether a finished purchase leaves the ledger or stays as ownership.
 */
namespace Orbitrek.Platform.Purchases;

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
}
