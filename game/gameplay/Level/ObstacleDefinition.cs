namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// One obstacle of a layout. Heights are in world units from the layout's origin; <see cref="Gap"/> is the distance
/// between the wall face and the obstacle's near edge, <see cref="Depth"/> how far it reaches out from there.
/// </summary>
public sealed record ObstacleDefinition(
    ObstacleKind Kind,
    WallSide Side,
    float Y,
    float Length,
    float Depth,
    float Gap,
    float Period,
    float Phase);
