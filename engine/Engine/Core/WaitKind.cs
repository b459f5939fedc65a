namespace Orbitrek.Engine;

public enum WaitKind
{
    /// <summary>Resume on the next frame.</summary>
    NextFrame,
    /// <summary>Resume after this many seconds of game (scaled) time.</summary>
    Seconds,
    /// <summary>Resume after this many seconds of real time, even while the time scale is 0.</summary>
    RealSeconds,
    /// <summary>Resume on the first frame where the condition holds.</summary>
    Until,
}
