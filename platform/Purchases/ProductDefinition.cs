namespace Orbitrek.Platform.Purchases;

/// <summary>A product of the catalogue: its id and kind, and the title the confirm dialog shows.</summary>
public sealed record ProductDefinition(string Id, ProductType Type, string Title = "", string Price = "")
{
    public string DisplayTitle => Title.Length > 0 ? Title : Id;
}
