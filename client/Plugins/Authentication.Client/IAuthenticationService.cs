using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Authentication.Client;

/// <summary>
/// Logs the player in, registers, and manages the account. Results come back as the server sent them; a
/// failed call (error reply, timeout, lost connection) fails the operation with a QuillmarkException.
/// </summary>
public interface IAuthenticationService
{
    Task<AuthenticationResult> AuthenticateWithUsernamePasswordAsync(AuthenticateWithUsernamePasswordLoginRequest request);

    Task<AuthenticationResult> AuthenticateWithEmailPasswordAsync(AuthenticateWithEmailPasswordLoginRequest request);

    Task<AuthenticationResult> AuthenticateWithDeviceIdAsync(AuthenticateWithDeviceIdLoginRequest request);

    Task<AuthenticationResult> AuthenticateWithTokenAsync(AuthenticateWithTokenRequest request);

    Task<OperationResult> SetDisplayNameAsync(string displayName);

    Task<OperationResult> LogOutAsync();

    Task<OperationResult> RequestResetPasswordTokenAsync(string email);

    Task<OperationResult> ResetPasswordAsync(ResetPasswordRequest request);

    Task<OperationResult> DeleteAccountAsync(DeleteAccountRequest request);
}
