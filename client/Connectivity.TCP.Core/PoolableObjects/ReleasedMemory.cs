namespace Quillmark.Connectivity.TCP.Core.PoolableObjects;

/// <summary>
/// Large frame buffers live on the large-object heap, which only a full collection frees; a process that goes
/// quiet after a burst of them would otherwise keep that memory for good. Once enough has been let go, one
/// compacting collection runs a moment later (so the rest of the burst comes back first), at most one every
/// few seconds.
/// </summary>
public static class ReleasedMemory
{
    public const long CollectAfterBytes = 64L * 1024 * 1024;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Pause = TimeSpan.FromSeconds(5);

    private static long _released;
    private static int _scheduled;

    public static void Note(long bytes)
    {
        if (Interlocked.Add(ref _released, bytes) < CollectAfterBytes || Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            do
            {
                await Task.Delay(Settle).ConfigureAwait(false);
                Interlocked.Exchange(ref _released, 0);
                Collect();
                await Task.Delay(Pause).ConfigureAwait(false);
            }
            while (Interlocked.Read(ref _released) >= CollectAfterBytes);

            Volatile.Write(ref _scheduled, 0);
        });
    }

    // A plain full collection frees the buffers but keeps their memory committed for reuse; the aggressive one
    // hands it back to the system.
    private static void Collect() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
