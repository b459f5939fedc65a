namespace Orbitrek.Frontend.Tests;

/// <summary>Menu and game-scene tests share the managers' and the scene-local boards' instance, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStaticsCollection
{
    public const string Name = "Shared statics";
}
