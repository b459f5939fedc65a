using System.Collections.Concurrent;
using Orbitrek.Engine;
using Quillmark.Client.ExecutionScheduling;

namespace Quillmark.Client;

/// <summary>Queues each item from any thread; the main thread runs the callback once per item, in arrival order.</summary>
public sealed class MainThreadExecutionScheduler<T> : IExecutionScheduler<T>, IScheduler
{
    private readonly ConcurrentQueue<T> _queue = new();
    private readonly Action<T> _callback;
    private readonly ILog _log;
    private readonly Action _scheduled;

    /// <param name="scheduled">Told after each item is queued, so the owner can have the queue run on the main thread.</param>
    public MainThreadExecutionScheduler(Action<T> callback, ILog log, Action scheduled)
    {
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _scheduled = scheduled ?? throw new ArgumentNullException(nameof(scheduled));
    }

    public void Schedule(T userWorkItem)
    {
        _queue.Enqueue(userWorkItem);
        _scheduled();
    }

    public void RunPending()
    {
        while (_queue.TryDequeue(out var item))
        {
            try
            {
                _callback(item);
            }
            catch (Exception e)
            {
                _log.Error(e.Message);
                _log.Error(e.StackTrace ?? string.Empty);
            }
        }
    }
}
