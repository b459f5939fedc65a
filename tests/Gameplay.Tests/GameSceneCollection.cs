namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>Game-scene tests share the cross-scene singletons, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSceneCollection
{
    public const string Name = "Game scene";
}
