/*
 * Turns each call on the authentication contract into a call to Execute on the proxy, passing the
 * method's own name and its arguments as a list. AuthenticationServiceFactory registers a lambda
 * that builds this class around the proxy it is handed, and AuthenticationService then reaches it
 * through IAuthenticationPlugin. No method awaits, so the task from Execute goes back to the
 * caller as it is.
 */
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Authentication.Client;

/// <summary>Hand-written proxy of the authentication contract: each method names itself to the untyped proxy.</summary>
public sealed class AOTAuthenticationPlugin : IAuthenticationPlugin
{
    private readonly IProxy<IAuthenticationPlugin> _proxy;

    public AOTAuthenticationPlugin(IProxy<IAuthenticationPlugin> proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        _proxy = proxy;
    }

    /// <summary>
    /// The class must use the interface's method names, so nameof follows the contract: renaming a
    /// method there also changes the string handed to Execute.
    /// </summary>
    public Task<AuthenticationResult> AuthenticateUsernamePassword(AuthenticateWithUsernamePasswordLoginRequest request) =>
        _proxy.Execute<Task<AuthenticationResult>>(nameof(AuthenticateUsernamePassword), [request]);

    public Task<AuthenticationResult> AuthenticateEmailPassword(AuthenticateWithEmailPasswordLoginRequest request) =>
        _proxy.Execute<Task<AuthenticationResult>>(nameof(AuthenticateEmailPassword), [request]);

    public Task<OperationResult> SetDisplayName(string displayName) =>
        _proxy.Execute<Task<OperationResult>>(nameof(SetDisplayName), [displayName]);

    /// <summary>
    /// The empty list means no arguments; the other methods pass exactly one element, even when
    /// that argument is null.
    /// </summary>
    public Task<OperationResult> LogOut() =>
        _proxy.Execute<Task<OperationResult>>(nameof(LogOut), []);

    public Task<AuthenticationResult> AuthenticateDeviceId(AuthenticateWithDeviceIdLoginRequest request) =>
        _proxy.Execute<Task<AuthenticationResult>>(nameof(AuthenticateDeviceId), [request]);

    /// <summary>
    /// Despite its name, the parameter is a whole request object and travels as the single
    /// argument.
    /// </summary>
    public Task<AuthenticationResult> AuthenticateToken(AuthenticateWithTokenRequest token) =>
        _proxy.Execute<Task<AuthenticationResult>>(nameof(AuthenticateToken), [token]);

    public Task<OperationResult> RequestResetPasswordToken(string email) =>
        _proxy.Execute<Task<OperationResult>>(nameof(RequestResetPasswordToken), [email]);

    public Task<OperationResult> ResetPassword(ResetPasswordRequest request) =>
        _proxy.Execute<Task<OperationResult>>(nameof(ResetPassword), [request]);

    public Task<OperationResult> DeleteAccount(DeleteAccountRequest request) =>
        _proxy.Execute<Task<OperationResult>>(nameof(DeleteAccount), [request]);
}
