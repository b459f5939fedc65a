/*
 * Pairs the Unauthorized code with a fixed text that replaces any given message.
 */
namespace Quillmark.PluginSDK.Exceptions;

public class UnauthorizedException : QuillmarkException
{
    public const string FixedMessage = "Unauthorized";

    public UnauthorizedException()
        : base(QuillmarkExceptionCode.Unauthorized, FixedMessage)
    {
    }
}
