/*
 * Replays one in-memory frame to a stream reader: reads copy from a moving position, and Rewind
 * puts it back to the start so that the same bytes can be read again.
 */
using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Client.Bench;

/// <summary>Serves the same already-arrived frame again after every rewind.</summary>
internal sealed class ReplayNetworkStream : INetworkStream
{
    private readonly byte[] _frame;
    private int _position;

    public ReplayNetworkStream(byte[] frame)
    {
        _frame = frame;
    }

    public bool DataAvailable => _position < _frame.Length;

    public void Rewind() => _position = 0;

    public int Read(byte[] buffer, int offset, int count)
    {
        // At the end of the frame n is 0, so Read returns 0 instead of waiting.
        var n = Math.Min(count, _frame.Length - _position);
        Buffer.BlockCopy(_frame, _position, buffer, offset, n);
        _position += n;
        return n;
    }

    public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) => ValueTask.FromResult(Read(buffer, offset, count));

    public Task WriteAsync(byte[] buffer, int offset, int count) => Task.CompletedTask;
}
