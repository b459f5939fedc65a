namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>One frame queued behind a write; its task completes once the frame is done with.</summary>
public sealed class MessageData : TaskCompletionSource
{
    public MessageData(ArraySegment<byte> segment)
        : base(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        Segment = segment;
    }

    public ArraySegment<byte> Segment { get; }

    /// <summary>The frame was written, or dropped by closing the writer: either way its sender goes on without error.</summary>
    public void Done() => TrySetResult();

    /// <summary>The frame could not be written.</summary>
    public void Fail(Exception cause) => TrySetException(new NetworkStreamWriterException(cause));
}
