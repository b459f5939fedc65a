namespace Orbitrek.Levels.Tests;

/// <summary>Game components reach static managers; tests that build scenes run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SequentialCollection
{
    public const string Name = "Game scene";
}
