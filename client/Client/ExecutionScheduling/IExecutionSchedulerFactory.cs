namespace Quillmark.Client.ExecutionScheduling;

/// <summary>Binds callbacks to the thread on which the client's events are delivered.</summary>
public interface IExecutionSchedulerFactory
{
    IExecutionScheduler<T> Create<T>(Action<T> callback);

    IExecutionScheduler Create(Action callback);
}
