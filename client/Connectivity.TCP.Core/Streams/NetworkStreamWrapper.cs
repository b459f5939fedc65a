using System.Net.Sockets;

namespace Quillmark.Connectivity.TCP.Core.Streams;

/// <summary>Forwards every call to a connected socket's stream.</summary>
public sealed class NetworkStreamWrapper : INetworkStream
{
    private readonly NetworkStream _stream;

    public NetworkStreamWrapper(NetworkStream stream)
    {
        _stream = stream ?? throw new ArgumentNullException(nameof(stream));
    }

    public bool DataAvailable => _stream.DataAvailable;

    public Task WriteAsync(byte[] buffer, int offset, int count) =>
        _stream.WriteAsync(buffer, offset, count);

    public int Read(byte[] buffer, int offset, int count) => _stream.Read(buffer, offset, count);

    /// <summary>
    /// The array overload returns a Task&lt;int&gt;; the Memory overload gives the
    /// ValueTask&lt;int&gt; the interface asks for.
    /// </summary>
    public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) =>
        _stream.ReadAsync(buffer.AsMemory(offset, count));

    /// <summary>A read of no bytes: the socket completes it once data has arrived, and nothing is pinned meanwhile.</summary>
    public ValueTask<int> WaitForDataAsync() => _stream.ReadAsync(Memory<byte>.Empty);
}
