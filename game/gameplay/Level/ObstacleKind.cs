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
    /// <summary>A box that is solid for part of its beat and open (passable) for the rest.</summary>
    Gate,
    /// <summary>A barrier nothing jumps over; it opens when a runner takes its key, which lies on the other face by default.</summary>
    Lock,
    /// <summary>A box that drifts up and down along the wall on a loop.</summary>
    Drifter,
    /// <summary>A box that waits on one face, crosses the wall to the other face and comes back, on a loop.</summary>
    Crosser,
}
