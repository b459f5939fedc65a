/*
 * Wraps each callback in a new thread-pool scheduler, whose constructor rejects a null callback
 * with an ArgumentNullException.
 */
namespace Quillmark.Client.ExecutionScheduling;

public sealed class ThreadPoolExecutionSchedulerFactory : IExecutionSchedulerFactory
{
    public IExecutionScheduler<T> Create<T>(Action<T> callback) => new ThreadPoolExecutionScheduler<T>(callback);

    public IExecutionScheduler Create(Action callback) => new ThreadPoolExecutionScheduler(callback);
}
