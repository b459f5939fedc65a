/*
 * Declares the session server's log lines; the logging source generator writes each method's body
 * from its attribute, which fixes the level and the template. Placeholders are filled from the
 * parameters of the same name, ignoring case, so renaming one means changing the other with it.
 * The class holds no state but the logger it is given, so the calls need no order.
 */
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

    /// <summary>
    /// The exception has no placeholder: the generator hands a parameter of an exception type to
    /// the logger as the entry's exception, so its stack trace isn't part of the message text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Accepting a connection failed")]
    public partial void AcceptFailed(Exception e);

    /// <summary>
    /// The suppressed text follows the message with nothing between them, so the caller must bring
    /// its own leading space or punctuation; an empty string leaves the line as "Call failed".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Call failed{Suppressed}")]
    public partial void CallFailed(Exception e, string suppressed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection from {Address} refused: connection limit reached ({Open} open){Suppressed}")]
    public partial void ConnectionRefused(string address, int open, string suppressed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: no handshake within {Millis} ms, closing{Suppressed}")]
    public partial void HandshakeTimedOut(int sessionId, int millis, string suppressed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: more than {Budget} bytes of replies waiting to be written, closing")]
    public partial void WriteBudgetExceeded(int sessionId, int budget);

    /// <summary>
    /// Whose is put into the sentence as it stands, before "budget", so it has to be a phrase that
    /// reads well there.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: reply does not fit in {Whose} budget of {Budget} bytes of replies waiting to be written, closing{Suppressed}")]
    public partial void ReplyBudgetExceeded(int sessionId, string whose, long budget, string suppressed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: reply could not be sent: {Reason}")]
    public partial void ReplyFailed(int sessionId, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session {SessionId}: frame could not be written, closing: {Reason}")]
    public partial void SendFailed(int sessionId, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Sessions closed in the last {Seconds} s: {Closed} (Disposing socket: {Closed}, Envelope is null: {Ended})")]
    public partial void SessionsClosed(int seconds, long closed, long ended);
}
