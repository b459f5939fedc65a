/*
 * Declares the calls a client makes to log in and to manage an account. The four Authenticate
 * methods answer with an AuthenticationResult, whose data holds the user and an optional
 * remember-me token; the rest answer with a plain OperationResult. AOTAuthenticationPlugin
 * implements it for the client, and AuthenticationService calls it.
 */
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>The server's authentication plugin.</summary>
[QuillmarkPlugin(10)]
public interface IAuthenticationPlugin : IPlugin
{
    [QuillmarkMethod(0)]
    Task<AuthenticationResult> AuthenticateUsernamePassword(AuthenticateWithUsernamePasswordLoginRequest request);

    [QuillmarkMethod(1)]
    Task<AuthenticationResult> AuthenticateEmailPassword(AuthenticateWithEmailPasswordLoginRequest request);

    [QuillmarkMethod(2)]
    Task<OperationResult> SetDisplayName(string displayName);

    [QuillmarkMethod(3)]
    Task<OperationResult> LogOut();

    [QuillmarkMethod(4)]
    Task<AuthenticationResult> AuthenticateDeviceId(AuthenticateWithDeviceIdLoginRequest request);

    [QuillmarkMethod(5)]
    Task<AuthenticationResult> AuthenticateToken(AuthenticateWithTokenRequest token);

    [QuillmarkMethod(6)]
    Task<OperationResult> RequestResetPasswordToken(string email);

    /// <summary>
    /// Depends on an earlier RequestResetPasswordToken call, since the request has to carry the
    /// token that step produced.
    /// </summary>
    [QuillmarkMethod(7)]
    Task<OperationResult> ResetPassword(ResetPasswordRequest request);

    /// <summary>Deletes the logged-in account with everything stored of it and logs out every session of it.</summary>
    [QuillmarkMethod(8)]
    Task<OperationResult> DeleteAccount(DeleteAccountRequest request);
}
