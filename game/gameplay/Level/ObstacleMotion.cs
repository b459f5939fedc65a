using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// The loop of a sliding obstacle, kept beside its animation so anything planning a run (the automated player)
/// can tell where the obstacle will be: it ping-pongs out from the wall by <see cref="travel"/> and back each period.
/// </summary>
public sealed class ObstacleMotion : Component
{
    public const string SlideState = "Slide";

    public Animator? animator;
    public float period = 2f;
    public float travel;
    public WallSide side = WallSide.Right;

    /// <summary>Outward offset of the moving part, in world units, <paramref name="secondsAhead"/> of play from now.</summary>
    public float OffsetAt(float secondsAhead)
    {
        var now = animator?.CurrentState == SlideState ? animator.StateTime : 0f;
        var running = animator is null || animator.Speed <= 0f ? 0f : secondsAhead;
        return OffsetAtTime(now + running);
    }

    /// <summary>Outward offset at a time into the loop.</summary>
    public float OffsetAtTime(float t)
    {
        var u = t / period;
        u -= MathF.Floor(u);
        var tri = u < 0.5f ? u * 2f : 2f - u * 2f;
        return tri * travel;
    }
}
