namespace Orbitrek.Engine;

/// <summary>
/// Whether the window fills the screen. The game sets it from its settings; the window follows it each frame
/// and flips it on F11, raising <see cref="Changed"/> so the choice can be remembered.
/// </summary>
public sealed class WindowMode
{
    private bool _fullscreen;

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (_fullscreen == value)
            {
                return;
            }

            _fullscreen = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<bool>? Changed;
}
