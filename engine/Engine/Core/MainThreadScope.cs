namespace Orbitrek.Engine;

/// <summary>
/// Makes the host's main-thread context current on this thread until disposed, then puts the previous one
/// back. The host opens one around every tick; a test or tool that calls game code between ticks opens
/// one too, so what that code awaits still resumes inside a later tick.
/// </summary>
public readonly struct MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private readonly SynchronizationContext? _entered;

    internal MainThreadScope(SynchronizationContext context)
    {
        _previous = SynchronizationContext.Current;
        _entered = context;
        if (!ReferenceEquals(_previous, context))
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    public void Dispose()
    {
        if (_entered is not null && ReferenceEquals(SynchronizationContext.Current, _entered) && !ReferenceEquals(_previous, _entered))
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }
}
