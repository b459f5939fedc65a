namespace Quillmark.Client.ExecutionScheduling;

/// <summary>Arranges for its bound callback to run once per call.</summary>
public interface IExecutionScheduler
{
    void Schedule();
}
