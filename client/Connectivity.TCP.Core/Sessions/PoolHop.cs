using System.Runtime.CompilerServices;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// Awaited to go on on a pool thread when the caller is on another (a socket layer's event thread): completes at once
/// on a pool thread, and otherwise queues the awaiting method's own continuation, so a hop allocates nothing.
/// </summary>
internal readonly struct PoolHop : ICriticalNotifyCompletion
{
    public PoolHop GetAwaiter() => this;

    public bool IsCompleted => Thread.CurrentThread.IsThreadPoolThread;

    public void GetResult()
    {
    }

    public void OnCompleted(System.Action continuation) =>
        ThreadPool.QueueUserWorkItem(static run => run(), continuation, preferLocal: false);

    public void UnsafeOnCompleted(System.Action continuation) =>
        ThreadPool.UnsafeQueueUserWorkItem(static run => run(), continuation, preferLocal: false);
}
