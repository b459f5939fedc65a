namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>Writes whole frames to one socket, one after another.</summary>
public interface INetworkStreamWriter
{
    /// <summary>Completes once the slice has been written; fails with <see cref="NetworkStreamWriterException"/> when it could not be.</summary>
    Task Write(ArraySegment<byte> dataSegments);
}
