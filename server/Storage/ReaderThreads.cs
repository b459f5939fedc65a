using System.Collections.Concurrent;

namespace Quillmark.Server.Storage;

/// <summary>
/// Threads of their own for database reads that block while they run (SQLite's): however many and however slow
/// the reads, they wait here in turn and never take the thread pool that every session's calls run on.
/// </summary>
internal sealed class ReaderThreads : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> _work = new();
    private readonly Thread[] _threads;

    public ReaderThreads(int count, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        _threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = name };
            _threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => _threads.Length;

    public Task<T> Run<T>(Func<Task<T>> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this).Unwrap();

    public void Dispose() => _work.CompleteAdding();

    protected override void QueueTask(Task task)
    {
        if (_work.IsAddingCompleted)
        {
            // Closing: what is still asked for runs where it was asked.
            ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
            return;
        }

        _work.Add(task);
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        Array.IndexOf(_threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _work.ToArray();

    private void Work()
    {
        foreach (var task in _work.GetConsumingEnumerable())
        {
            TryExecuteTask(task);
        }
    }
}
