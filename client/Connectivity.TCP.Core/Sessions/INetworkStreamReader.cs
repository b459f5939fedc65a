namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>Reads exact byte counts from one socket.</summary>
public interface INetworkStreamReader
{
    /// <summary>True when exactly <paramref name="size"/> more bytes were appended to <paramref name="readingStream"/>; false at end of stream.</summary>
    ValueTask<bool> TryReadMessageAsync(int size, Stream readingStream);
}
