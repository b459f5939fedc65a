namespace Quillmark.PluginSDK.Exceptions;

/// <summary>Error codes of failed remote calls, as carried in a reply's error code.</summary>
public enum QuillmarkExceptionCode
{
    Unhandled = 0,
    Unauthorized = 1,
    Timeout = 2,
    UserDisconnected = 3,
}
