namespace Quillmark.PluginSDK.Exceptions;

/// <summary>The connection was reported lost while the call was waiting.</summary>
public class UserDisconnectedException : QuillmarkException
{
    public const string FixedMessage = "User disconnected";

    public UserDisconnectedException()
        : base(QuillmarkExceptionCode.UserDisconnected, FixedMessage)
    {
    }
}
