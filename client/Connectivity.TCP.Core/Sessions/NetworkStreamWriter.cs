using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// Writes frames queued from many threads to one socket, whole and in queue order, with no loop or
/// task of its own: a sender that finds the socket idle and nothing queued writes its frame itself,
/// and whoever holds the right to write when frames queue up behind it writes them too before it
/// lets go. Frames that queued up while the socket was busy are copied into one buffer and go out
/// together, so a burst of small frames costs a few socket writes instead of one each; each frame
/// or batch is one socket write. A writer with nothing to send holds no buffer, queue or task.
/// After a failed write nothing more is written; closing the writer releases every sender still
/// waiting, without error.
/// A posted frame (<see cref="Post"/>) that finds the socket busy is copied into a gathering buffer
/// instead of being queued with a waiting sender; what was gathered goes out in one write, in its
/// place in the queue. Its sender is done once the frame is copied: a later failure is told to the
/// owner's failure handler instead.
/// </summary>
public sealed class NetworkStreamWriter : INetworkStreamWriter, IDisposable
{
    /// <summary>Frames are gathered into one write only up to this many bytes; a larger frame goes out on its own.</summary>
    public const int MaxBatchBytes = 64 * 1024;

    private const string FailedToWrite = "Network Stream Writer failed to write";

    // Stands in the queue for the posted frames gathered so far; compared by reference only, never completed.
    private static readonly MessageData PostedMark = new(ArraySegment<byte>.Empty);

    private readonly INetworkStream _networkStream;
    // Guards the queue, the gathering state and closing.
    private readonly object _lock = new();
    private readonly IOwner? _owner;
    private readonly bool _logsFailures;
    // Frames waiting behind a write; made on the first burst, so an idle session, of which a server holds many, keeps none.
    private Queue<MessageData>? _queue;
    private List<MessageData>? _batch;
    private byte[] _batchBuffer = [];
    // Entries in the queue; read without the lock to see whether anything waits.
    private volatile int _queued;
    private volatile bool _isClosing;
    private volatile bool _failed;
    // 1 while a frame or batch is on the socket: the one right to write, and with it the duty to write what queued meanwhile.
    private int _writing;
    // Posted frames are copied into one buffer while the other is being written; both made on the first burst.
    private byte[] _posted = [];
    private byte[] _flushing = [];
    private int _postedBytes;
    // Guarded by the lock: the mark is in the queue, and nothing was queued behind it (so a frame may join it).
    private bool _markQueued;
    private bool _markLast;
    private bool _stopped;
    private TaskCompletionSource? _stoppedSignal;

    public NetworkStreamWriter(INetworkStream networkStream)
        : this(networkStream, null, null)
    {
    }

    /// <param name="networkStream">The socket.</param>
    /// <param name="written">Called after every frame or batch that reached the socket.</param>
    /// <param name="postFailed">Called on a worker once, when posted frames could not be written.</param>
    /// <param name="logsFailures">Whether a failed write is told on standard output; an owner with a log of its own says so there.</param>
    public NetworkStreamWriter(INetworkStream networkStream, System.Action? written, System.Action<Exception>? postFailed, bool logsFailures = true)
        : this(networkStream, written is null && postFailed is null ? null : new DelegateOwner(written, postFailed), logsFailures)
    {
    }

    /// <summary>For a session: one object to tell instead of two delegates of its own.</summary>
    internal NetworkStreamWriter(INetworkStream networkStream, IOwner? owner, bool logsFailures)
    {
        _networkStream = networkStream ?? throw new ArgumentNullException(nameof(networkStream));
        _owner = owner;
        _logsFailures = logsFailures;
    }

    /// <summary>Who hears of the writer's writes and of posted frames that could not be written.</summary>
    internal interface IOwner
    {
        /// <summary>After every frame or batch that reached the socket.</summary>
        void Written();

        /// <summary>On a worker once, when posted frames could not be written.</summary>
        void PostFailed(Exception failure);
    }

    /// <summary>Completes once the writer has stopped for good: closed, or after a failed write.</summary>
    public Task Loop
    {
        get
        {
            lock (_lock)
            {
                return _stopped ? Task.CompletedTask : (_stoppedSignal ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            }
        }
    }

    public Task Write(ArraySegment<byte> dataSegments) =>
        TryWriteDirectly(dataSegments) ?? WriteQueued(dataSegments);

    /// <summary>
    /// Sends a frame without waiting for a busy socket: when a write is under way the frame is copied and
    /// the task completes at once; the caller's buffer is free when the task completes. A frame too large
    /// to gather, or one posted after a failure, waits in the queue as with <see cref="Write"/>.
    /// </summary>
    public Task Post(ArraySegment<byte> frame) =>
        TryWriteDirectly(frame) ?? (TryGatherPosted(frame) ? Task.CompletedTask : WriteQueued(frame));

    public void Dispose()
    {
        lock (_lock)
        {
            if (_isClosing)
            {
                return;
            }

            _isClosing = true;
            while (_queue is { Count: > 0 })
            {
                _queue.Dequeue().Done();
            }

            _queued = 0;
        }

        MarkStopped();
    }

    /// <summary>Writes the whole slice in one call: each chunk would cost a system call and a wake-up of the peer.</summary>
    public static Task WriteSegment(INetworkStream destStream, ArraySegment<byte> source)
    {
        ArgumentNullException.ThrowIfNull(destStream);
        return destStream.WriteAsync(ArrayOf(source), source.Offset, source.Count);
    }

    private static byte[] ArrayOf(ArraySegment<byte> source) =>
        source.Array ?? throw new ArgumentException("Segment has no array", nameof(source));

    // Null when the socket is busy or frames are waiting: then the frame must queue behind them.
    private Task? TryWriteDirectly(ArraySegment<byte> dataSegments)
    {
        if (_failed || _isClosing || _queued != 0 || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
        {
            return null;
        }

        // Re-checked with the right held: a frame queued meanwhile goes first.
        if (_failed || _isClosing || _queued != 0)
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
            _owner?.Written();
            ReleaseWriting();
            return Task.CompletedTask;
        }

        return FinishDirectWrite(writing);
    }

    private async Task FinishDirectWrite(Task writing)
    {
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Set before the right is given up, so that no sender writes after a failure.
            _failed = true;
            LogFailure(e);
            Interlocked.Exchange(ref _writing, 0);
            MarkStopped();
            throw new NetworkStreamWriterException(e);
        }

        _owner?.Written();
        ReleaseWriting();
    }

    // Gives up the right to write; frames that queued meanwhile are written first, by this thread.
    private void ReleaseWriting()
    {
        Interlocked.Exchange(ref _writing, 0);
        if (_queued != 0)
        {
            TryDrain();
        }
    }

    // Takes the right when no one holds it and writes what is queued.
    private void TryDrain()
    {
        if (_failed || _isClosing || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
        {
            return;
        }

        _ = DrainAsync();
    }

    private Task WriteQueued(ArraySegment<byte> dataSegments)
    {
        var entry = new MessageData(dataSegments);
        lock (_lock)
        {
            if (_isClosing)
            {
                return Task.FromException(new NetworkStreamWriterException(new ObjectDisposedException(nameof(NetworkStreamWriter))));
            }

            (_queue ??= new Queue<MessageData>()).Enqueue(entry);
            _queued++;
            _markLast = false;
        }

        TryDrain();
        return entry.Task;
    }

    private bool TryGatherPosted(ArraySegment<byte> frame)
    {
        lock (_lock)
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
                (_queue ??= new Queue<MessageData>()).Enqueue(PostedMark);
                _queued++;
            }
        }

        TryDrain();
        return true;
    }

    // Runs with the right held: writes what is queued, in order, until nothing is left, then lets go.
    private async Task DrainAsync()
    {
        while (true)
        {
            MessageData? entry = null;
            lock (_lock)
            {
                if (!_isClosing && !_failed && _queue is { Count: > 0 })
                {
                    entry = _queue.Dequeue();
                    _queued--;
                }
            }

            if (entry is null)
            {
                Interlocked.Exchange(ref _writing, 0);
                // A frame queued after the look but before the right was given up: take the right back for it.
                if (_queued == 0 || _failed || _isClosing || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
                {
                    return;
                }

                continue;
            }

            bool written;
            if (ReferenceEquals(entry, PostedMark))
            {
                written = await WritePostedAsync().ConfigureAwait(false);
            }
            else if (TryGather(entry))
            {
                written = await WriteBatchAsync().ConfigureAwait(false);
            }
            else
            {
                written = await WriteOneAsync(entry).ConfigureAwait(false);
            }

            if (!written)
            {
                _failed = true;
                Interlocked.Exchange(ref _writing, 0);
                MarkStopped();
                return;
            }
        }
    }

    private async Task<bool> WriteOneAsync(MessageData entry)
    {
        try
        {
            await WriteSegment(_networkStream, entry.Segment).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogFailure(e);
            entry.Fail(e);
            return false;
        }

        _owner?.Written();
        entry.Done();
        return true;
    }

    // Writes the frames posted up to now in one write; frames posted meanwhile gather in the other buffer.
    private async Task<bool> WritePostedAsync()
    {
        byte[] buffer;
        int count;
        lock (_lock)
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
            LogFailure(e);
            if (_owner is { } owner)
            {
                // Off the writing thread, as a waiting sender would have heard of it.
                ThreadPool.UnsafeQueueUserWorkItem(static state => state.owner.PostFailed(state.failure), (owner, failure: (Exception)new NetworkStreamWriterException(e)), preferLocal: false);
            }

            return false;
        }

        _owner?.Written();
        return true;
    }

    // Takes the frames queued behind the first one into the batch buffer, in queue order.
    private bool TryGather(MessageData first)
    {
        lock (_lock)
        {
            var size = first.Segment.Count;
            if (size >= MaxBatchBytes || _queue is null || !_queue.TryPeek(out var next) || ReferenceEquals(next, PostedMark) || size + next.Segment.Count > MaxBatchBytes)
            {
                return false;
            }

            var batch = _batch ??= new List<MessageData>();
            batch.Clear();
            var used = Append(first, 0);
            while (_queue.TryPeek(out next)
                && !ReferenceEquals(next, PostedMark)
                && used + next.Segment.Count <= MaxBatchBytes)
            {
                _queue.Dequeue();
                _queued--;
                used = Append(next, used);
            }

            return batch.Count > 1;
        }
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
        _batch!.Add(entry);
        return needed;
    }

    // Writes the batch in one call and releases its senders. A failed write fails every frame of the
    // batch, since none is known to have arrived whole; frames behind it are never written.
    private async Task<bool> WriteBatchAsync()
    {
        var batch = _batch!;
        var total = 0;
        foreach (var entry in batch)
        {
            total += entry.Segment.Count;
        }

        try
        {
            if (_isClosing)
            {
                // Closed while gathering: these go the way of frames still queued, released without error.
                foreach (var entry in batch)
                {
                    entry.Done();
                }

                return true;
            }

            await _networkStream.WriteAsync(_batchBuffer, 0, total).ConfigureAwait(false);
            _owner?.Written();
            foreach (var entry in batch)
            {
                entry.Done();
            }

            return true;
        }
        catch (Exception e)
        {
            LogFailure(e);
            foreach (var entry in batch)
            {
                entry.Fail(e);
            }

            return false;
        }
        finally
        {
            batch.Clear();
        }
    }

    private void LogFailure(Exception e)
    {
        if (_logsFailures)
        {
            e.Log(FailedToWrite);
        }
    }

    private sealed class DelegateOwner(System.Action? written, System.Action<Exception>? postFailed) : IOwner
    {
        public void Written() => written?.Invoke();

        public void PostFailed(Exception failure) => postFailed?.Invoke(failure);
    }

    private void MarkStopped()
    {
        TaskCompletionSource? signal;
        lock (_lock)
        {
            if (_stopped)
            {
                return;
            }

            _stopped = true;
            signal = _stoppedSignal;
        }

        signal?.TrySetResult();
    }
}
