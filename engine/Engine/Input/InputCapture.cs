namespace Orbitrek.Engine;

/// <summary>
/// Waits for the next key or pad button of a rebinding: opened by the settings, filled by the window with the first
/// one pressed, taken once by the settings.
/// </summary>
public sealed class InputCapture<T>
{
    private T? _captured;
    private bool _has;

    public bool Capturing { get; private set; }

    public void Begin()
    {
        _has = false;
        Capturing = true;
    }

    public void Cancel()
    {
        Capturing = false;
        _has = false;
    }

    /// <summary>Called with what was pressed; only the first while the capture is open counts.</summary>
    public void Report(T pressed)
    {
        if (!Capturing)
        {
            return;
        }

        _captured = pressed;
        _has = true;
        Capturing = false;
    }

    /// <summary>The captured input once; false while none came.</summary>
    public bool TryTake(out T captured)
    {
        captured = _captured!;
        var had = _has;
        _has = false;
        _captured = default;
        return had;
    }
}
