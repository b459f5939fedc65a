using System.Collections.Concurrent;

namespace Orbitrek.Engine;

/// <summary>
/// The host's synchronization context: an awaited operation started during a frame continues on the main
/// thread, in the next frame's pump, so game code simply awaits and never polls a task.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();
    private readonly ILog _log;

    internal MainThreadContext(ILog log) => _log = log;

    /// <summary>Continuations waiting for the next pump.</summary>
    public int Pending => _posted.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _posted.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main thread is never waited on; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs <paramref name="action"/> now with this context current, so what it awaits continues on the main thread
    /// even when it is called from outside a frame (start-up code, a test pressing a button between frames).
    /// </summary>
    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var outside = Current;
        SetSynchronizationContext(this);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(outside);
        }
    }

    /// <summary>Runs what was posted before this call; what those post in turn waits for the next frame.</summary>
    internal void Pump()
    {
        for (var count = _posted.Count; count > 0 && _posted.TryDequeue(out var work); count--)
        {
            try
            {
                work.Callback(work.State);
            }
            catch (Exception e)
            {
                _log.Error("A continuation on the main thread failed: " + e);
            }
        }
    }
}
