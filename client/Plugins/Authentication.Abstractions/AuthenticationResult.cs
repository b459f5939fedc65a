using MessagePack;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>The outcome of a login or registration.</summary>
[MessagePackObject]
public sealed class AuthenticationResult : OperationResult<AuthResultData>
{
    public static AuthenticationResult Success(User user, string? rememberMeToken, bool userCreated, bool userSwitched) => new()
    {
        IsSuccessful = true,
        Data = new AuthResultData { User = user, RememberMeToken = rememberMeToken, UserCreated = userCreated, UserSwitched = userSwitched },
    };

    /// <remarks>Unlike the base result, a null message is kept as it is: the server decides what a failure says.</remarks>
    public static new AuthenticationResult Fail(string? message) => new() { IsSuccessful = false, Message = message };
}
