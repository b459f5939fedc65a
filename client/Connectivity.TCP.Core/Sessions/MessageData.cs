namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>One queued frame, shared by its sender and the writer loop.</summary>
public sealed class MessageData
{
    private volatile bool _hasError;

    public MessageData(ArraySegment<byte> segment)
    {
        Segment = segment;
    }

    /// <summary>Released once when the frame is done with.</summary>
    public SemaphoreSlim Semaphore { get; } = new(0);

    public ArraySegment<byte> Segment { get; }

    /// <summary>Set by the writer loop when writing this frame failed.</summary>
    public bool HasError
    {
        get => _hasError;
        set => _hasError = value;
    }
}
