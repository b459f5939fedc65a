namespace Quillmark.PluginSDK.Exceptions;

/// <summary>The failure of a remote call, with the code that travels on the wire.</summary>
public class QuillmarkException : Exception
{
    public QuillmarkException(QuillmarkExceptionCode code, string? message)
        : base(message)
    {
        Code = code;
    }

    /// <summary>A failure whose <paramref name="inner"/> cause stays with the side that logs it; only the message travels.</summary>
    public QuillmarkException(QuillmarkExceptionCode code, string? message, Exception? inner)
        : base(message, inner)
    {
        Code = code;
    }

    public QuillmarkExceptionCode Code { get; }

    /// <summary>The exception for a code; the known codes carry their fixed texts and drop the given message.</summary>
    public static QuillmarkException FromStatusCode(QuillmarkExceptionCode code, string? message) => code switch
    {
        QuillmarkExceptionCode.Unauthorized => new UnauthorizedException(),
        QuillmarkExceptionCode.Timeout => new TimeoutException(),
        QuillmarkExceptionCode.UserDisconnected => new UserDisconnectedException(),
        _ => new UnhandledException(message),
    };

    /// <summary>Turns any failure into a remote-call failure, looking through wrapped failures for the first inner one.</summary>
    public static QuillmarkException FromException(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var current = ex;
        while (true)
        {
            var message = current.Message;
            if (current is QuillmarkException quillmark)
            {
                return FromStatusCode(quillmark.Code, message);
            }

            // Only a list of inner failures (a failed asynchronous operation) is looked through.
            if (current is not AggregateException { InnerExceptions.Count: > 0 } aggregate)
            {
                return FromStatusCode(QuillmarkExceptionCode.Unhandled, message);
            }

            current = aggregate.InnerExceptions[0];
        }
    }
}
