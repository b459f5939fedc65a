namespace Quillmark.Client.ExecutionScheduling;

/// <summary>Each schedule runs the callback on its own pool thread; a failing handler is logged and goes no further.</summary>
public sealed class ThreadPoolExecutionScheduler : IExecutionScheduler
{
    private readonly Action _callback;

    public ThreadPoolExecutionScheduler(Action callback)
    {
        _callback = callback ?? throw new ArgumentNullException(nameof(callback));
    }

    public void Schedule() => ThreadPool.UnsafeQueueUserWorkItem(static callback => Run(callback), _callback, preferLocal: false);

    private static void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Console.Out.WriteLine("Event handler failed" + Environment.NewLine + e.Message + Environment.NewLine + e.StackTrace);
        }
    }
}
