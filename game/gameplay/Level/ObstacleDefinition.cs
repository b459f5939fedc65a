namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// One obstacle of a layout. Heights are in world units from the layout's origin; <see cref="Gap"/> is the distance
/// between the wall face and the obstacle's near edge, <see cref="Depth"/> how far it reaches out from there.
/// <see cref="Travel"/> is how far a drifter rises along the wall, <see cref="Open"/> the share of a gate's beat it
/// stands open, and <see cref="KeyY"/>, <see cref="KeySide"/>, <see cref="KeyOffset"/> place a lock's key.
/// </summary>
public sealed record ObstacleDefinition(
    ObstacleKind Kind,
    WallSide Side,
    float Y,
    float Length,
    float Depth,
    float Gap,
    float Period,
    float Phase,
    float Travel = 0f,
    float Open = 0.5f,
    float KeyY = 0f,
    WallSide KeySide = WallSide.Left,
    float KeyOffset = 0f);
