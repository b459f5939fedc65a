/*
 * Gives the game its account operations and forwards each one to the matching method of the plugin
 * it was built with. The names differ slightly: AuthenticateWithDeviceIdAsync, for example, calls
 * AuthenticateDeviceId. AuthenticationServiceFactory.Create obtains the plugin from the proxy
 * provider and passes it in. The class holds no login state of its own.
 */
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Authentication.Client;

/// <summary>Passes each request to the contract unchanged and hands back its operation unchanged.</summary>
public sealed class AuthenticationService : IAuthenticationService
{
    private readonly IAuthenticationPlugin _authenticationPlugin;

    public AuthenticationService(IAuthenticationPlugin authenticationPlugin)
    {
        // A missing plugin fails here, at construction, instead of as a null reference on the
        // first request.
        ArgumentNullException.ThrowIfNull(authenticationPlugin);
        _authenticationPlugin = authenticationPlugin;
    }

    /// <summary>
    /// This is not an async method, so an exception thrown before the plugin returns its task
    /// leaves this call directly and not through the await.
    /// </summary>
    public Task<AuthenticationResult> AuthenticateWithUsernamePasswordAsync(AuthenticateWithUsernamePasswordLoginRequest request) =>
        _authenticationPlugin.AuthenticateUsernamePassword(request);

    public Task<AuthenticationResult> AuthenticateWithEmailPasswordAsync(AuthenticateWithEmailPasswordLoginRequest request) =>
        _authenticationPlugin.AuthenticateEmailPassword(request);

    public Task<AuthenticationResult> AuthenticateWithDeviceIdAsync(AuthenticateWithDeviceIdLoginRequest request) =>
        _authenticationPlugin.AuthenticateDeviceId(request);

    public Task<AuthenticationResult> AuthenticateWithTokenAsync(AuthenticateWithTokenRequest request) =>
        _authenticationPlugin.AuthenticateToken(request);

    public Task<OperationResult> SetDisplayNameAsync(string displayName) =>
        _authenticationPlugin.SetDisplayName(displayName);

    public Task<OperationResult> LogOutAsync() =>
        _authenticationPlugin.LogOut();

    public Task<OperationResult> RequestResetPasswordTokenAsync(string email) =>
        _authenticationPlugin.RequestResetPasswordToken(email);

    /// <summary>
    /// The request has to hold the token that follows from RequestResetPasswordTokenAsync, so the
    /// two calls cannot be swapped.
    /// </summary>
    public Task<OperationResult> ResetPasswordAsync(ResetPasswordRequest request) =>
        _authenticationPlugin.ResetPassword(request);

    public Task<OperationResult> DeleteAccountAsync(DeleteAccountRequest request) =>
        _authenticationPlugin.DeleteAccount(request);
}
