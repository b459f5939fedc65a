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

    public bool IsPaused => _minimised;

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
