namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>Reads exact byte counts from one socket.</summary>
public interface INetworkStreamReader
{
    /// <summary>True when exactly <paramref name="size"/> more bytes were appended to <paramref name="readingStream"/>; false at end of stream.</summary>
    ValueTask<bool> TryReadMessageAsync(int size, Stream readingStream);

    /// <summary>
    /// Completes when there is something to read (or the stream has ended), holding no buffer while it waits, so that
    /// an idle connection costs little; a reader that cannot wait without one completes at once. Completes with 0.
    /// </summary>
    ValueTask<int> WaitForDataAsync() => new(0);
}
