namespace Orbitrek.Engine;

/// <summary>What a sprite renderer draws: a procedural shape, or a named picture from the game's content.</summary>
public enum SpriteShape
{
    Rectangle,
    Circle,
    Triangle,
    Hexagon,
    Polygon,
    Named,
}
