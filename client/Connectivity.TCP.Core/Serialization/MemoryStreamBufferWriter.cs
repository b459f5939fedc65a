using System.Buffers;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// Lets the encoder write straight into a memory stream's own buffer instead of into a rented
/// sequence that is copied over afterwards. Bytes count as written only once committed; an
/// abandoned encoding leaves the stream's length and position as they were.
/// </summary>
internal sealed class MemoryStreamBufferWriter : IBufferWriter<byte>
{
    private const int MinimumGrowth = 256;

    // One per thread, taken while in use, so that a nested encoding on the same thread gets its own.
    [ThreadStatic]
    private static MemoryStreamBufferWriter? _cached;

    private MemoryStream? _stream;
    private byte[] _buffer = [];
    private int _committed;
    private int _pending;
    private long _originalLength;

    /// <summary>
    /// A writer over <paramref name="stream"/> when its buffer can be written in place: a plain
    /// memory stream whose buffer is visible, positioned at its end (so a failed encoding has
    /// overwritten nothing that the stream holds).
    /// </summary>
    public static MemoryStreamBufferWriter? TryRent(Stream stream)
    {
        if (stream.GetType() != typeof(MemoryStream) || !stream.CanWrite)
        {
            return null;
        }

        var memory = (MemoryStream)stream;
        if (!memory.TryGetBuffer(out var visible) || visible.Offset != 0 || memory.Position != memory.Length)
        {
            return null;
        }

        var writer = _cached ?? new MemoryStreamBufferWriter();
        _cached = null;
        writer._stream = memory;
        writer._buffer = visible.Array!;
        writer._committed = (int)memory.Position;
        writer._pending = 0;
        writer._originalLength = memory.Length;
        return writer;
    }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (_committed + _pending + count > _buffer.Length)
        {
            throw new InvalidOperationException("Advanced past the end of the buffer");
        }

        _pending += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        var start = Reserve(sizeHint);
        return _buffer.AsMemory(start);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        var start = Reserve(sizeHint);
        return _buffer.AsSpan(start);
    }

    /// <summary>Makes the written bytes part of the stream: its position moves past them and its length covers them.</summary>
    public void Commit()
    {
        if (_pending > 0)
        {
            // The stream's position is at the first pending byte, so this write only moves position
            // and length over bytes that are already in place.
            _stream!.Write(_buffer, _committed, _pending);
            _committed += _pending;
            _pending = 0;
        }
    }

    /// <summary>Forgets every byte written since the writer was rented.</summary>
    public void Abandon(long originalPosition)
    {
        _pending = 0;
        _stream!.SetLength(_originalLength);
        _stream.Position = originalPosition;
    }

    public void Return()
    {
        _stream = null;
        _buffer = [];
        _cached = this;
    }

    // Grows the buffer when needed, so it must run before the buffer is read.
    private int Reserve(int sizeHint)
    {
        var start = _committed + _pending;
        var needed = start + Math.Max(sizeHint, 1);
        if (needed > _buffer.Length)
        {
            // Growing copies only the stream's data, so the pending bytes must become data first.
            Commit();
            _stream!.Capacity = Math.Max(needed, Math.Max(MinimumGrowth, _buffer.Length * 2));
            _stream.TryGetBuffer(out var grown);
            _buffer = grown.Array!;
        }

        return start;
    }
}
