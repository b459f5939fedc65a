/*
 * Declares the authentication calls that AOTAuthenticationPlugin implements and
 * AuthenticationService forwards to. The proxy is given method names as text, so a rename here
 * changes what it receives.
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

    /// <summary>
    /// Takes the RememberMeToken that an earlier AuthResultData carried.
    /// </summary>
    [QuillmarkMethod(5)]
    Task<AuthenticationResult> AuthenticateToken(AuthenticateWithTokenRequest token);

    [QuillmarkMethod(6)]
    Task<OperationResult> RequestResetPasswordToken(string email);

    /// <summary>
    /// Needs the token asked for with RequestResetPasswordToken, so that call comes first.
    /// </summary>
    [QuillmarkMethod(7)]
    Task<OperationResult> ResetPassword(ResetPasswordRequest request);
}
