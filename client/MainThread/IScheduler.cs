namespace Quillmark.Client;

/// <summary>Work queued from any thread and run when the owner says so.</summary>
public interface IScheduler
{
    void RunPending();
}
