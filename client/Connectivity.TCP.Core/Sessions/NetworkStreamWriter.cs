using System.Collections.Concurrent;
using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// One writer loop per socket, so that frames queued from many threads are written whole and in
/// queue order. After a failed write the loop stops for good; closing the writer releases every
/// sender still waiting, without error.
/// </summary>
public sealed class NetworkStreamWriter : INetworkStreamWriter, IDisposable
{
    public const int ChunkSize = 1024;

    private readonly INetworkStream _networkStream;
    private readonly ConcurrentQueue<MessageData> _dataSegments = new();
    private readonly SemaphoreSlim _dataSignal = new(0);
    // Orders queueing against closing, so that no entry slips into the queue after it was drained.
    private readonly object _closeLock = new();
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

            try
            {
                await WriteSegment(_networkStream, entry.Segment).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                entry.HasError = true;
                hasError = true;
                e.Log("Network Stream Writer failed to write");
            }

            entry.Semaphore.Release();
        }
    }
}
