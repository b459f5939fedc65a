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
/// A posted frame (<see cref="Post"/>) that finds the socket busy is copied into a gathering buffer
/// instead of being queued with a waiting sender; the loop writes what was gathered in one write, in
/// its place in the queue. Its sender is done once the frame is copied: a later failure is told to
/// the owner's failure handler instead.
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

    // Stands in the queue for the posted frames gathered so far; the loop writes them when it comes to it.
    private readonly MessageData _postedMark = new(ArraySegment<byte>.Empty);
    private readonly System.Action? _written;
    private readonly System.Action<Exception>? _postFailed;
    // Posted frames are copied into one buffer while the loop writes the other; both made on the first burst.
    private byte[] _posted = [];
    private byte[] _flushing = [];
    private int _postedBytes;
    // Guarded by the close lock: the mark is in the queue, and nothing was queued behind it (so a frame may join it).
    private bool _markQueued;
    private bool _markLast;

    public NetworkStreamWriter(INetworkStream networkStream)
        : this(networkStream, null, null)
    {
    }

    /// <param name="networkStream">The socket.</param>
    /// <param name="written">Called after every frame or batch that reached the socket.</param>
    /// <param name="postFailed">Called on a worker once, when posted frames could not be written.</param>
    public NetworkStreamWriter(INetworkStream networkStream, System.Action? written, System.Action<Exception>? postFailed)
    {
        _networkStream = networkStream ?? throw new ArgumentNullException(nameof(networkStream));
        _written = written;
        _postFailed = postFailed;
        Loop = Task.Run(RunLoopAsync);
    }

    /// <summary>The writer loop; completes when the loop has stopped.</summary>
    public Task Loop { get; }

    public Task Write(ArraySegment<byte> dataSegments) =>
        TryWriteDirectly(dataSegments) ?? WriteQueued(dataSegments);

    /// <summary>
    /// Sends a frame without waiting for a busy socket: when a write is under way the frame is copied and
    /// the task completes at once; the caller's buffer is free when the task completes. A frame too large
    /// to gather, or one posted after a failure, waits in the queue as with <see cref="Write"/>.
    /// </summary>
    public Task Post(ArraySegment<byte> frame) =>
        TryWriteDirectly(frame) ?? (TryGatherPosted(frame) ? Task.CompletedTask : WriteQueued(frame));

    // Null when the socket is busy or frames are waiting: then the frame must queue behind them.
    private Task? TryWriteDirectly(ArraySegment<byte> dataSegments)
    {
        if (_failed || _isClosing || !_dataSegments.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
        {
            return null;
        }

        // Re-checked with the right held: a frame queued meanwhile goes first.
        if (_failed || _isClosing || !_dataSegments.IsEmpty)
        {
            ReleaseWriting();
            return null;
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
            _written?.Invoke();
            return Task.CompletedTask;
        }

        return FinishDirectWrite(writing);
    }

    private bool TryGatherPosted(ArraySegment<byte> frame)
    {
        lock (_closeLock)
        {
            // Closed or failed: the queue's own answer applies.
            if (_isClosing || _failed || (_markQueued && !_markLast))
            {
                return false;
            }

            var needed = _postedBytes + frame.Count;
            if (needed > MaxBatchBytes)
            {
                return false;
            }

            if (needed > _posted.Length)
            {
                Array.Resize(ref _posted, Math.Min(MaxBatchBytes, Math.Max(needed, Math.Max(4 * 1024, _posted.Length * 2))));
            }

            frame.AsSpan().CopyTo(_posted.AsSpan(_postedBytes));
            _postedBytes = needed;
            if (!_markQueued)
            {
                _markQueued = true;
                _markLast = true;
                _dataSegments.Enqueue(_postedMark);
                _dataSignal.Release();
            }

            return true;
        }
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

        _written?.Invoke();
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
            _markLast = false;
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

                if (ReferenceEquals(entry, _postedMark))
                {
                    hasError = !await WritePostedAsync().ConfigureAwait(false);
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

        if (written)
        {
            _written?.Invoke();
        }

        entry.Semaphore.Release();
        return written;
    }

    // Writes the frames posted up to now in one write; frames posted meanwhile gather in the other buffer.
    private async Task<bool> WritePostedAsync()
    {
        byte[] buffer;
        int count;
        lock (_closeLock)
        {
            buffer = _posted;
            count = _postedBytes;
            _posted = _flushing;
            _flushing = buffer;
            _postedBytes = 0;
            _markQueued = false;
            _markLast = false;
            if (_isClosing)
            {
                // As with queued frames: never written once the writer is closed.
                return true;
            }
        }

        try
        {
            await _networkStream.WriteAsync(buffer, 0, count).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            e.Log("Network Stream Writer failed to write");
            if (_postFailed is { } postFailed)
            {
                // Off the loop, as a waiting sender would have heard of it.
                ThreadPool.UnsafeQueueUserWorkItem(static state => state.postFailed(state.failure), (postFailed, failure: (Exception)new NetworkStreamWriterException()), preferLocal: false);
            }

            return false;
        }

        _written?.Invoke();
        return true;
    }

    // Takes the frames queued behind the first one into the batch buffer, in queue order. Only this
    // loop dequeues apart from closing, which drains everything, so a peeked entry is the one taken.
    private bool TryGather(MessageData first)
    {
        var size = first.Segment.Count;
        if (size >= MaxBatchBytes || !_dataSegments.TryPeek(out var next) || ReferenceEquals(next, _postedMark) || size + next.Segment.Count > MaxBatchBytes)
        {
            return false;
        }

        _batch.Clear();
        var used = Append(first, 0);
        while (_dataSegments.TryPeek(out next)
            && !ReferenceEquals(next, _postedMark)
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
            _written?.Invoke();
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
