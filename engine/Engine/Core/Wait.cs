namespace Orbitrek.Engine;

/// <summary>
/// What a timed sequence waits for between two of its steps. A struct, so yielding one allocates nothing.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }
    public float Duration { get; }
    public Func<bool>? Condition { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0f, null);

    /// <summary>Waits in game time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Wait time must be a number.");
        }

        return new(WaitKind.Seconds, seconds, null);
    }

    public static Wait RealSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Wait time must be a number.");
        }

        return new(WaitKind.RealSeconds, seconds, null);
    }

    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.Until, 0f, condition);
    }
}
