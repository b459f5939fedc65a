using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Protocol;

/// <summary>The session server's log lines.</summary>
internal sealed partial class SessionServerLog(ILogger logger)
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Session server listening on {Endpoint}")]
    public partial void Listening(string endpoint);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: first envelope was not a handshake")]
    public partial void HandshakeMissing(int sessionId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: handshake unreadable: {Reason}")]
    public partial void HandshakeUnreadable(int sessionId, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Session {SessionId}: handshake refused for application '{AppKey}' environment '{Environment}'")]
    public partial void HandshakeRefused(int sessionId, string? appKey, string? environment);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId} failed: {Reason}")]
    public partial void SessionFailed(int sessionId, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Accepting a connection failed")]
    public partial void AcceptFailed(Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Call failed")]
    public partial void CallFailed(Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: reply could not be sent: {Reason}")]
    public partial void ReplyFailed(int sessionId, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: frame could not be written, closing: {Reason}")]
    public partial void SendFailed(int sessionId, string reason);
}
