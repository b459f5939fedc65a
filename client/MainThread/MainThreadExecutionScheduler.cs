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

    public MainThreadExecutionScheduler(Action callback, ILog log)
    {
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public void Schedule() => _queue.Enqueue(0);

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
