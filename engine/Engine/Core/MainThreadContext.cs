using System.Collections.Concurrent;

namespace Orbitrek.Engine;

/// <summary>
/// The host's main thread as a synchronization context: continuations posted from any thread wait in
/// one queue until the host pumps it, once per tick, just before the Update pass. Game code awaits a
/// backend call and carries on inside a frame, on the game's own thread, in arrival order.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameHost _host;

    public MainThreadContext(GameHost host) => _host = host;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs at once on the main thread; from another thread it waits until a tick has run the callback.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Current == this)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
    }

    // Copies must post to the same queue, or a continuation would escape the frame loop.
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued when the pump began; what those callbacks post waits for the next tick.</summary>
    public void Pump()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out (SendOrPostCallback Callback, object? State) item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex) when (_host.ReportContinuationException(ex))
            {
            }
        }
    }

    public bool IsEmpty => _queue.IsEmpty;
}
