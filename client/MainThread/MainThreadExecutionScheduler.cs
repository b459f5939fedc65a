using System.Collections.Concurrent;
using Orbitrek.Engine;
using Quillmark.Client.ExecutionScheduling;

namespace Quillmark.Client;

/// <summary>Queues each schedule from any thread; the main thread runs the callback once per entry.</summary>
public sealed class MainThreadExecutionScheduler : IExecutionScheduler, IScheduler
{
    private readonly ConcurrentQueue<byte> _queue = new();
    private readonly Action _callback;
    private readonly ILog _log;
    private readonly Action _scheduled;

    /// <param name="scheduled">Told after each item is queued, so the owner can have the queue run on the main thread.</param>
    public MainThreadExecutionScheduler(Action callback, ILog log, Action scheduled)
    {
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _scheduled = scheduled ?? throw new ArgumentNullException(nameof(scheduled));
    }

    public void Schedule()
    {
        _queue.Enqueue(0);
        _scheduled();
    }

    public void RunPending()
    {
        while (_queue.TryDequeue(out _))
        {
            try
            {
                _callback();
            }
            catch (Exception e)
            {
                _log.Error(e.Message);
                _log.Error(e.StackTrace ?? string.Empty);
            }
        }
    }
}
