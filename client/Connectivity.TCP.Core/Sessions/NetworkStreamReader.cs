using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// Reads through one 1024-byte buffer. A read is done synchronously when the socket already
/// holds data, so a frame that has arrived costs no asynchronous wait.
/// </summary>
public sealed class NetworkStreamReader : INetworkStreamReader, IDisposable
{
    public const int BufferSize = 1024;

    private readonly INetworkStream _stream;
    private readonly byte[] _buffer = new byte[BufferSize];

    public NetworkStreamReader(INetworkStream stream)
    {
        _stream = stream ?? throw new ArgumentNullException(nameof(stream));
    }

    public async ValueTask<bool> TryReadMessageAsync(int size, Stream readingStream)
    {
        ArgumentNullException.ThrowIfNull(readingStream);
        var offset = 0;
        while (offset < size)
        {
            var n = Math.Min(size - offset, BufferSize);
            var read = _stream.DataAvailable
                ? _stream.Read(_buffer, 0, n)
                : await _stream.ReadAsync(_buffer, 0, n).ConfigureAwait(false);
            if (read == 0)
            {
                return false;
            }

            readingStream.Write(_buffer, 0, read);
            offset += read;
        }

        return true;
    }

    public void Dispose()
    {
    }
}
