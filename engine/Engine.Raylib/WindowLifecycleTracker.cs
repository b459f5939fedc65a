namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Turns the window's minimised and focused flags, read once per frame, into edges: minimising is
/// a pause (as a phone backgrounds an app), restoring a resume; focus changes are reported apart.
/// </summary>
public sealed class WindowLifecycleTracker
{
    private bool _minimised;
    private bool _focused = true;

    public event Action<bool>? PauseChanged;

    public event Action<bool>? FocusChanged;

    /// <summary>
    /// No frame for <see cref="StallSeconds"/> of real time while not known to be minimised: the window was out of
    /// sight anyway (some window managers iconify a window without the flag ever reaching us, and drawing blocks
    /// until it is shown again), so the game is told, as it would be of a lost focus, before it ticks on.
    /// </summary>
    public event Action? Stalled;

    public const double StallSeconds = 1.0;

    private double? _lastFrame;

    public bool IsPaused => _minimised;

    /// <summary>Reads the flags as <see cref="Observe(bool, bool)"/> does, and the real time of this frame for stalls.</summary>
    public void Observe(bool minimised, bool focused, double now)
    {
        var stalled = _lastFrame is double last && now - last > StallSeconds && !_minimised && !minimised;
        _lastFrame = now;
        Observe(minimised, focused);
        if (stalled)
        {
            Stalled?.Invoke();
        }
    }

    public void Observe(bool minimised, bool focused)
    {
        if (minimised != _minimised)
        {
            _minimised = minimised;
            PauseChanged?.Invoke(minimised);
        }

        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }
    }
}
