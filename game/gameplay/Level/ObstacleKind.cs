namespace Orbitrek.Game.Gameplay.Level;

public enum ObstacleKind
{
    /// <summary>A triangle standing on the wall face: jump over it.</summary>
    Spike,
    /// <summary>A box standing on the wall face: jump over it.</summary>
    Block,
    /// <summary>A box hanging away from the wall: stay on the wall to pass under it.</summary>
    Bar,
    /// <summary>A box that slides in and out from the wall face on a loop.</summary>
    Slider,
}
