namespace Quillmark.Client.ExecutionScheduling;

/// <summary>Arranges for its bound callback to run once per call, with the item.</summary>
public interface IExecutionScheduler<in T>
{
    void Schedule(T userWorkItem);
}
