namespace Orbitrek.Platform.Purchases;

/// <summary>A product as the store knows it after initialisation.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition) => Definition = definition;

    public ProductDefinition Definition { get; }
    public string Id => Definition.Id;
    public bool AvailableToPurchase => true;

    /// <summary>A non-consumable the player owns; the store restores it at every launch.</summary>
    public bool HasReceipt { get; internal set; }
}
