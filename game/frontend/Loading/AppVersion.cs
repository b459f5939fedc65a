namespace Orbitrek.Game.Frontend.Loading;

/// <summary>The backend's "version" document of the "core" collection: the lowest version that may still play.</summary>
public sealed class AppVersion
{
    // Named as the stored field, so the document reads back whatever the serializer's naming rules.
    public string? number { get; set; }
}
