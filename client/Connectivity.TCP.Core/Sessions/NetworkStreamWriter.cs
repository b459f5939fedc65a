using System.Collections.Concurrent;
using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// One writer loop per socket, so that frames queued from many threads are written whole and in
/// queue order. Frames that queued up while the socket was busy are copied into one buffer and
/// go out together, so a burst of small frames costs a few socket writes instead of one each.
/// A frame that finds the socket idle and nothing queued is written by its sender directly, with
/// no hand-over to the loop and nothing allocated; each frame or batch is one socket write.
/// After a failed write the loop stops for good; closing the writer releases every sender still
/// waiting, without error.
/// </summary>
public sealed class NetworkStreamWriter : INetworkStreamWriter, IDisposable
{
    /// <summary>Frames are gathered into one write only up to this many bytes; a larger frame goes out on its own.</summary>
    public const int MaxBatchBytes = 64 * 1024;

    private readonly INetworkStream _networkStream;
    private readonly ConcurrentQueue<MessageData> _dataSegments = new();
    private readonly SemaphoreSlim _dataSignal = new(0);
    // Orders queueing against closing, so that no entry slips into the queue after it was drained.
    private readonly object _closeLock = new();
    private readonly List<MessageData> _batch = new();
    // Made on the first burst: an idle session, of which a server holds many, keeps none.
    private byte[] _batchBuffer = [];
    private volatile bool _isClosing;
    private volatile bool _failed;
    // 1 while a frame or batch is on the socket, by a sender or by the loop: the one right to write.
    private int _writing;

    public NetworkStreamWriter(INetworkStream networkStream)
    {
        _networkStream = networkStream ?? throw new ArgumentNullException(nameof(networkStream));
        Loop = Task.Run(RunLoopAsync);
    }

    /// <summary>The writer loop; completes when the loop has stopped.</summary>
    public Task Loop { get; }

    public Task Write(ArraySegment<byte> dataSegments)
    {
        if (_failed || _isClosing || !_dataSegments.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
        {
            return WriteQueued(dataSegments);
        }

        // Re-checked with the right held: a frame queued meanwhile goes first.
        if (_failed || _isClosing || !_dataSegments.IsEmpty)
        {
            ReleaseWriting();
            return WriteQueued(dataSegments);
        }

        Task writing;
        try
        {
            writing = _networkStream.WriteAsync(ArrayOf(dataSegments), dataSegments.Offset, dataSegments.Count);
        }
        catch (Exception e)
        {
            writing = Task.FromException(e);
        }

        if (writing.IsCompletedSuccessfully)
        {
            ReleaseWriting();
            return Task.CompletedTask;
        }

        return FinishDirectWrite(writing);
    }

    private async Task FinishDirectWrite(Task writing)
    {
        var failed = false;
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failed = true;
            _failed = true;
            e.Log("Network Stream Writer failed to write");
        }
        finally
        {
            ReleaseWriting();
        }

        if (failed)
        {
            // Wakes the loop so that it sees the failure and stops.
            SignalLoop();
            throw new NetworkStreamWriterException();
        }
    }

    // Gives up the right to write; frames that queued meanwhile are the loop's to write.
    private void ReleaseWriting()
    {
        Interlocked.Exchange(ref _writing, 0);
        if (!_dataSegments.IsEmpty)
        {
            SignalLoop();
        }
    }

    private void SignalLoop()
    {
        lock (_closeLock)
        {
            if (!_isClosing)
            {
                _dataSignal.Release();
            }
        }
    }

    private async Task WriteQueued(ArraySegment<byte> dataSegments)
    {
        var entry = new MessageData(dataSegments);
        lock (_closeLock)
        {
            if (_isClosing)
            {
                throw new NetworkStreamWriterException(new ObjectDisposedException(nameof(NetworkStreamWriter)));
            }

            _dataSegments.Enqueue(entry);
            _dataSignal.Release();
        }

        await entry.Semaphore.WaitAsync().ConfigureAwait(false);
        if (entry.HasError)
        {
            throw new NetworkStreamWriterException();
        }
    }

    public void Dispose()
    {
        lock (_closeLock)
        {
            if (_isClosing)
            {
                return;
            }

            _isClosing = true;
            while (_dataSegments.TryDequeue(out var entry))
            {
                entry.Semaphore.Release();
            }

            _dataSignal.Release();
            _dataSignal.Dispose();
        }
    }

    /// <summary>Writes the whole slice in one call: each chunk would cost a system call and a wake-up of the peer.</summary>
    public static Task WriteSegment(INetworkStream destStream, ArraySegment<byte> source)
    {
        ArgumentNullException.ThrowIfNull(destStream);
        return destStream.WriteAsync(ArrayOf(source), source.Offset, source.Count);
    }

    private static byte[] ArrayOf(ArraySegment<byte> source) =>
        source.Array ?? throw new ArgumentException("Segment has no array", nameof(source));

    private async Task RunLoopAsync()
    {
        var hasError = false;
        while (!_isClosing && !hasError && !_failed)
        {
            // A sender writing directly holds the right; it wakes the loop again when it lets go.
            if (_dataSegments.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
            {
                try
                {
                    await _dataSignal.WaitAsync().ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    // Closed between the check and the wait; the loop ends as on any close.
                    return;
                }

                continue;
            }

            try
            {
                if (!_dataSegments.TryDequeue(out var entry))
                {
                    continue;
                }

                if (!TryGather(entry))
                {
                    hasError = !await WriteOneAsync(entry).ConfigureAwait(false);
                    continue;
                }

                hasError = !await WriteBatchAsync().ConfigureAwait(false);
            }
            finally
            {
                // Set before the right is given up, so that no sender writes after a failure.
                _failed |= hasError;
                Interlocked.Exchange(ref _writing, 0);
            }
        }
    }

    private async Task<bool> WriteOneAsync(MessageData entry)
    {
        var written = true;
        try
        {
            await WriteSegment(_networkStream, entry.Segment).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            entry.HasError = true;
            written = false;
            e.Log("Network Stream Writer failed to write");
        }

        entry.Semaphore.Release();
        return written;
    }

    // Takes the frames queued behind the first one into the batch buffer, in queue order. Only this
    // loop dequeues apart from closing, which drains everything, so a peeked entry is the one taken.
    private bool TryGather(MessageData first)
    {
        var size = first.Segment.Count;
        if (size >= MaxBatchBytes || !_dataSegments.TryPeek(out var next) || size + next.Segment.Count > MaxBatchBytes)
        {
            return false;
        }

        _batch.Clear();
        var used = Append(first, 0);
        while (_dataSegments.TryPeek(out next)
            && used + next.Segment.Count <= MaxBatchBytes
            && _dataSegments.TryDequeue(out next))
        {
            used = Append(next, used);
        }

        return _batch.Count > 1;
    }

    private int Append(MessageData entry, int used)
    {
        var segment = entry.Segment;
        var needed = used + segment.Count;
        if (needed > _batchBuffer.Length)
        {
            Array.Resize(ref _batchBuffer, Math.Min(MaxBatchBytes, Math.Max(needed, Math.Max(4 * 1024, _batchBuffer.Length * 2))));
        }

        segment.AsSpan().CopyTo(_batchBuffer.AsSpan(used));
        _batch.Add(entry);
        return needed;
    }

    // Writes the batch in one call and releases its senders. A failed write fails every frame of the
    // batch, since none is known to have arrived whole; frames behind it are never written.
    private async Task<bool> WriteBatchAsync()
    {
        var total = 0;
        foreach (var entry in _batch)
        {
            total += entry.Segment.Count;
        }

        try
        {
            if (_isClosing)
            {
                // Closed while gathering: these go the way of frames still queued, released without error.
                foreach (var entry in _batch)
                {
                    entry.Semaphore.Release();
                }

                return true;
            }

            await _networkStream.WriteAsync(_batchBuffer, 0, total).ConfigureAwait(false);
            foreach (var entry in _batch)
            {
                entry.Semaphore.Release();
            }

            return true;
        }
        catch (Exception e)
        {
            e.Log("Network Stream Writer failed to write");
            foreach (var entry in _batch)
            {
                entry.HasError = true;
                entry.Semaphore.Release();
            }

            return false;
        }
        finally
        {
            _batch.Clear();
        }
    }
}
