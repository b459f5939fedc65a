namespace Orbitrek.Engine;

/// <summary>The host's clock as components see it. One per host; nothing here is static.</summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most fixed steps run in one frame; the rest of a long frame is dropped so the game slows down rather than spirals.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Longest real frame time taken into account; longer frames (a debugger stop, a window drag) count as this.</summary>
    public float MaxFrameSeconds { get; set; } = 0.25f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame; inside FixedUpdate it is the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game (scaled) seconds since the host started.</summary>
    public float TimeSinceStart => (float)GameTime;

    /// <summary>Real seconds since the host started, whatever the time scale.</summary>
    public float UnscaledTimeSinceStart => (float)RealTime;

    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps run during the current frame.</summary>
    public int StepsThisFrame { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double GameTime;
    internal double RealTime;
    internal double Accumulator;
}
