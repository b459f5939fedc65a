using System.Buffers;
using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// Reads the socket a buffer at a time and serves exact byte counts from what it holds, so one
/// socket read can deliver the marker, the length and the payload of several small frames.
/// A read is done synchronously when the socket already holds data. It must be the only reader
/// of its stream: bytes past the current frame stay in its buffer for the next call.
/// The buffer is taken from the shared pool when data arrives and given back whenever it is empty
/// and the reader waits (<see cref="WaitForDataAsync"/>): an idle connection holds none.
/// </summary>
public sealed class BufferedNetworkStreamReader : INetworkStreamReader, IDisposable
{
    public const int BufferSize = 1024;

    private readonly INetworkStream _stream;
    private byte[]? _buffer;
    private int _start;
    private int _end;
    // The socket was just seen to hold data (or to have ended): the next read needs no look first.
    private bool _knownReadable;

    public BufferedNetworkStreamReader(INetworkStream stream)
    {
        _stream = stream ?? throw new ArgumentNullException(nameof(stream));
    }

    /// <summary>Bytes received from the socket and not yet handed out.</summary>
    public int Buffered => _end - _start;

    /// <summary>Socket reads that had to wait for data to arrive.</summary>
    public long Waits { get; private set; }

    /// <summary>
    /// Set where the reader runs on the socket layer's event thread: a blocking read there would wait for the very
    /// thread it holds, so even a read of data known to be there goes through the socket's own queue.
    /// </summary>
    public bool NeverBlocks { get; set; }

    /// <summary>Bytes taken from the socket so far; read by the loop's own thread or as a rough figure by metrics.</summary>
    public long BytesRead { get; private set; }

    /// <summary>The bytes received from the socket and not yet handed out.</summary>
    public ReadOnlySpan<byte> BufferedBytes => _buffer.AsSpan(_start, _end - _start);

    public ValueTask<bool> TryReadMessageAsync(int size, Stream readingStream)
    {
        ArgumentNullException.ThrowIfNull(readingStream);
        if (size <= Buffered)
        {
            // The common case for small frames: everything asked for has already been read.
            if (size > 0)
            {
                readingStream.Write(_buffer!, _start, size);
                _start += size;
            }

            return new ValueTask<bool>(true);
        }

        return ReadSlowAsync(size, readingStream);
    }

    /// <summary>With nothing buffered and nothing on the socket, gives the buffer back and waits for data without one.</summary>
    public ValueTask<int> WaitForDataAsync()
    {
        if (_start != _end)
        {
            return new ValueTask<int>(0);
        }

        // A read of no bytes looks at the socket itself, so no look of our own comes first.
        var waiting = _stream.WaitForDataAsync();
        if (!waiting.IsCompleted)
        {
            Waits++;
            if (_buffer is { } buffer)
            {
                _buffer = null;
                _start = 0;
                _end = 0;
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        // Read by the first read after the caller has awaited the wait.
        _knownReadable = true;
        return waiting;
    }

    public void Dispose()
    {
        // The buffer is not handed back here: a read may still be filling it on another thread.
    }

    private async ValueTask<bool> ReadSlowAsync(int size, Stream readingStream)
    {
        var remaining = size;
        while (remaining > 0)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = 0;
                var buffer = _buffer ??= ArrayPool<byte>.Shared.Rent(BufferSize);
                int read;
                if (!NeverBlocks && (_knownReadable || _stream.DataAvailable))
                {
                    _knownReadable = false;
                    read = _stream.Read(buffer, 0, BufferSize);
                }
                else
                {
                    var reading = _stream.ReadAsync(buffer, 0, BufferSize);
                    if (!reading.IsCompleted)
                    {
                        Waits++;
                    }

                    read = await reading.ConfigureAwait(false);
                }
                if (read == 0)
                {
                    return false;
                }

                _end = read;
                BytesRead += read;
            }

            var n = Math.Min(remaining, _end - _start);
            readingStream.Write(_buffer!, _start, n);
            _start += n;
            remaining -= n;
        }

        return true;
    }
}
