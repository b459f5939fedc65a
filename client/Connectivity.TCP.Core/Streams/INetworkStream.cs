namespace Quillmark.Connectivity.TCP.Core.Streams;

/// <summary>The socket stream as the frame reader and writer use it.</summary>
public interface INetworkStream
{
    /// <summary>Completes when the bytes are handed to the socket.</summary>
    Task WriteAsync(byte[] buffer, int offset, int count);

    /// <summary>True when received bytes are waiting to be read.</summary>
    bool DataAvailable { get; }

    /// <summary>Returns the number of bytes read; 0 at end of stream.</summary>
    int Read(byte[] buffer, int offset, int count);

    ValueTask<int> ReadAsync(byte[] buffer, int offset, int count);

    /// <summary>Completes (with 0) when bytes are waiting to be read or the stream has ended, without a buffer to read into.</summary>
    ValueTask<int> WaitForDataAsync() => new(0);
}
