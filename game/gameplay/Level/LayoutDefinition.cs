namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// A level layout or a level part as read from a content file. A level starts at its origin and ends at
/// <see cref="Length"/> with the finish line; a part spans local heights −5 to +5 around its origin and has no finish.
/// </summary>
public sealed record LayoutDefinition(
    string Name,
    float Length,
    bool HasFinishLine,
    PartTier? Tier,
    IReadOnlyList<ObstacleDefinition> Obstacles,
    IReadOnlyList<TokenDefinition> Tokens,
    IReadOnlyList<LetterDefinition> Letters,
    IReadOnlyList<TutorialZoneDefinition> TutorialZones)
{
    /// <summary>Half the height of a generated part; parts are placed 10 units apart.</summary>
    public const float PartHalfHeight = 5f;
}
