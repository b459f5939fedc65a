using System.Collections.Concurrent;
using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// One writer loop per socket, so that frames queued from many threads are written whole and in
/// queue order. Frames that queued up while the socket was busy are copied into one buffer and
/// go out together, so a burst of small frames costs a few socket writes instead of one each.
/// After a failed write the loop stops for good; closing the writer releases every sender still
/// waiting, without error.
/// </summary>
public sealed class NetworkStreamWriter : INetworkStreamWriter, IDisposable
{
    public const int ChunkSize = 1024;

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
    // Frames taken from the queue but never written because an earlier write failed; like frames
    // still queued, their senders are released only by closing.
    private List<MessageData>? _stranded;
    private volatile bool _isClosing;

    public NetworkStreamWriter(INetworkStream networkStream)
    {
        _networkStream = networkStream ?? throw new ArgumentNullException(nameof(networkStream));
        Loop = Task.Run(RunLoopAsync);
    }

    /// <summary>The writer loop; completes when the loop has stopped.</summary>
    public Task Loop { get; }

    public async Task Write(ArraySegment<byte> dataSegments)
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

            if (_stranded is { } stranded)
            {
                foreach (var entry in stranded)
                {
                    entry.Semaphore.Release();
                }

                _stranded = null;
            }

            _dataSignal.Release();
            _dataSignal.Dispose();
        }
    }

    public static async Task WriteSegment(INetworkStream destStream, ArraySegment<byte> source)
    {
        ArgumentNullException.ThrowIfNull(destStream);
        var array = source.Array ?? throw new ArgumentException("Segment has no array", nameof(source));
        var position = source.Offset;
        var end = source.Offset + source.Count;
        while (position < end)
        {
            var count = Math.Min(end - position, ChunkSize);
            await destStream.WriteAsync(array, position, count).ConfigureAwait(false);
            position += count;
        }
    }

    private async Task RunLoopAsync()
    {
        var hasError = false;
        while (!_isClosing && !hasError)
        {
            if (!_dataSegments.TryDequeue(out var entry))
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

            if (!TryGather(entry))
            {
                hasError = !await WriteOneAsync(entry).ConfigureAwait(false);
                continue;
            }

            hasError = !await WriteBatchAsync().ConfigureAwait(false);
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
            Array.Resize(ref _batchBuffer, Math.Min(MaxBatchBytes, Math.Max(needed, Math.Max(4 * ChunkSize, _batchBuffer.Length * 2))));
        }

        segment.AsSpan().CopyTo(_batchBuffer.AsSpan(used));
        _batch.Add(entry);
        return needed;
    }

    // Writes the batch in chunks and releases each sender as soon as its frame is out. On a failure
    // the frame being written fails its sender and the frames behind it are never written.
    private async Task<bool> WriteBatchAsync()
    {
        var total = 0;
        foreach (var entry in _batch)
        {
            total += entry.Segment.Count;
        }

        var position = 0;
        var done = 0;
        var frameEnd = _batch[0].Segment.Count;
        try
        {
            while (position < total)
            {
                if (_isClosing && position == frameEnd - _batch[done].Segment.Count)
                {
                    // Closed between two frames: the rest go the way of frames still queued,
                    // released without error and never written.
                    for (; done < _batch.Count; done++)
                    {
                        _batch[done].Semaphore.Release();
                    }

                    return true;
                }

                // Once closing, a chunk stops at the end of the frame in progress.
                var count = Math.Min((_isClosing ? frameEnd : total) - position, ChunkSize);
                await _networkStream.WriteAsync(_batchBuffer, position, count).ConfigureAwait(false);
                position += count;
                while (done < _batch.Count && frameEnd <= position)
                {
                    _batch[done].Semaphore.Release();
                    done++;
                    if (done < _batch.Count)
                    {
                        frameEnd += _batch[done].Segment.Count;
                    }
                }
            }

            // Empty frames at the end of the batch are written as soon as everything before them is.
            for (; done < _batch.Count; done++)
            {
                _batch[done].Semaphore.Release();
            }

            return true;
        }
        catch (Exception e)
        {
            var failed = _batch[done];
            failed.HasError = true;
            e.Log("Network Stream Writer failed to write");
            failed.Semaphore.Release();
            Strand(done + 1);
            return false;
        }
        finally
        {
            _batch.Clear();
        }
    }

    private void Strand(int from)
    {
        lock (_closeLock)
        {
            for (var i = from; i < _batch.Count; i++)
            {
                if (_isClosing)
                {
                    _batch[i].Semaphore.Release();
                    continue;
                }

                (_stranded ??= new List<MessageData>()).Add(_batch[i]);
            }
        }
    }
}
