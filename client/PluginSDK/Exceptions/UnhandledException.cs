namespace Quillmark.PluginSDK.Exceptions;

/// <summary>A remote failure without a more specific code; carries the server's own message.</summary>
public class UnhandledException : QuillmarkException
{
    public UnhandledException(string? message)
        : base(QuillmarkExceptionCode.Unhandled, message)
    {
    }

    public UnhandledException(string? message, Exception? inner)
        : base(QuillmarkExceptionCode.Unhandled, message, inner)
    {
    }
}
