using Orbitrek.Engine;
using Quillmark.Client.ExecutionScheduling;

namespace Quillmark.Client;

/// <summary>
/// Runs the client's queued events on the main thread through the host's context, at most one run per
/// tick, scheduler by scheduler in creation order, so within one frame every connected event runs before
/// any disconnected or failed-to-connect one.
/// </summary>
public sealed class MainThreadExecutionSchedulerFactory : Component, IExecutionSchedulerFactory
{
    private static readonly SendOrPostCallback RunAll = state => ((MainThreadExecutionSchedulerFactory)state!).RunPending();

    // Filled while the client is built, on the main thread, and only read afterwards.
    private readonly List<IScheduler> _schedulers = new();
    private SynchronizationContext? _mainThread;
    private int _runPosted;

    public IExecutionScheduler<T> Create<T>(Action<T> callback)
    {
        var scheduler = new MainThreadExecutionScheduler<T>(callback, Log, RequestRun);
        _schedulers.Add(scheduler);
        return scheduler;
    }

    public IExecutionScheduler Create(Action callback)
    {
        var scheduler = new MainThreadExecutionScheduler(callback, Log, RequestRun);
        _schedulers.Add(scheduler);
        return scheduler;
    }

    protected override void Awake() => _mainThread = Host.MainThread;

    // Called from any thread after an item is queued; one posted run takes everything queued so far.
    private void RequestRun()
    {
        if (Interlocked.Exchange(ref _runPosted, 1) == 0)
        {
            (_mainThread ?? Host.MainThread).Post(RunAll, this);
        }
    }

    private void RunPending()
    {
        Volatile.Write(ref _runPosted, 0);
        if (IsDestroyed)
        {
            return;
        }

        foreach (var scheduler in _schedulers)
        {
            scheduler.RunPending();
        }
    }
}
