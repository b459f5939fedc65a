namespace Quillmark.Connectivity.TCP.Core.PoolableObjects;

/// <summary>
/// Large frame buffers live on the large-object heap, which only a full collection frees; a process that goes
/// quiet after a burst of them would otherwise keep that memory for good. Once enough has been let go, one
/// background collection is asked for, at most every few seconds.
/// </summary>
public static class ReleasedMemory
{
    public const long CollectAfterBytes = 64L * 1024 * 1024;
    private static readonly long MinTicksBetween = TimeSpan.FromSeconds(5).Ticks;

    private static long _released;
    private static long _lastCollection;

    // Compacting the large-object heap is what lets the collector hand the freed space back to the system.
    private static void Collect()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    public static void Note(long bytes)
    {
        if (Interlocked.Add(ref _released, bytes) < CollectAfterBytes)
        {
            return;
        }

        var now = Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
        var last = Interlocked.Read(ref _lastCollection);
        if (now - last < MinTicksBetween || Interlocked.CompareExchange(ref _lastCollection, now, last) != last)
        {
            return;
        }

        Interlocked.Exchange(ref _released, 0);
        // A later collection frees what is still held by buffers on their way back when this one runs.
        _ = Task.Run(async () =>
        {
            Collect();
            await Task.Delay(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            if (Interlocked.Read(ref _released) > 0)
            {
                Collect();
            }
        });
    }
}
