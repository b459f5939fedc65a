/*
 * Pairs the Timeout code with a fixed text, so FromStatusCode drops the message it was given.
 */
namespace Quillmark.PluginSDK.Exceptions;

/// <summary>No reply arrived in time.</summary>
public class TimeoutException : QuillmarkException
{
    public const string FixedMessage = "Timeout occurred";

    public TimeoutException()
        : base(QuillmarkExceptionCode.Timeout, FixedMessage)
    {
    }
}
