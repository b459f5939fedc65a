namespace Orbitrek.Engine;

/// <summary>The value a property had before any clip touched it, restored by Rebind.</summary>
internal readonly record struct PropertySnapshot(TrackBinding Binding, float Value);
