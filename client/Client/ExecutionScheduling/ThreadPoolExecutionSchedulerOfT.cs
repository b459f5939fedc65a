namespace Quillmark.Client.ExecutionScheduling;

/// <summary>Each schedule runs the callback with its item on its own pool thread; a failing handler is logged.</summary>
public sealed class ThreadPoolExecutionScheduler<T> : IExecutionScheduler<T>
{
    private readonly Action<T> _callback;

    public ThreadPoolExecutionScheduler(Action<T> callback)
    {
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
    }

    public void Schedule(T userWorkItem) => ThreadPool.QueueUserWorkItem(
        state =>
        {
            try
            {
                _callback(state);
            }
            catch (Exception e)
            {
                Console.Out.WriteLine("Event handler failed" + Environment.NewLine + e.Message + Environment.NewLine + e.StackTrace);
            }
        },
        userWorkItem,
        preferLocal: false);
}
