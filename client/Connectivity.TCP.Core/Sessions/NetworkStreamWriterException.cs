/*
 * Reports an unwritten frame to its sender or the post-failure handler under one fixed message.
 */
namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>A queued frame could not be written.</summary>
public class NetworkStreamWriterException : Exception
{
    public const string FixedMessage = "Failed to write to network stream";

    /// <summary>
    /// Carries no cause, since the writer logs the socket's exception before raising this.
    /// </summary>
    public NetworkStreamWriterException()
        : base(FixedMessage)
    {
    }

    public NetworkStreamWriterException(Exception innerException)
        : base(FixedMessage, innerException)
    {
    }
}
