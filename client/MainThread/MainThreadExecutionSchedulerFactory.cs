using Orbitrek.Engine;
using Quillmark.Client.ExecutionScheduling;

namespace Quillmark.Client;

/// <summary>
/// Runs the client's queued events once per frame, scheduler by scheduler in creation order, so
/// within one frame every connected event runs before any disconnected or failed-to-connect one.
/// </summary>
public sealed class MainThreadExecutionSchedulerFactory : Component, IExecutionSchedulerFactory
{
    // Filled while the client is built, on the main thread, and only read afterwards.
    private readonly List<IScheduler> _schedulers = new();

    public IExecutionScheduler<T> Create<T>(Action<T> callback)
    {
        var scheduler = new MainThreadExecutionScheduler<T>(callback, Log);
        _schedulers.Add(scheduler);
        return scheduler;
    }

    public IExecutionScheduler Create(Action callback)
    {
        var scheduler = new MainThreadExecutionScheduler(callback, Log);
        _schedulers.Add(scheduler);
        return scheduler;
    }

    protected override void Update()
    {
        foreach (var scheduler in _schedulers)
        {
            scheduler.RunPending();
        }
    }
}
