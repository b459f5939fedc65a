using Microsoft.Extensions.Logging;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Plugins;

/// <summary>
/// Logs sessions in and out. A successful login binds the calling session to the account; a failed one
/// leaves the session as it was. Refusals come back as failed results with the account service's fixed texts.
/// </summary>
public sealed class AuthenticationPlugin : IAuthenticationPlugin
{
    private readonly AccountService _accounts;
    private readonly SessionUsers _users;
    private readonly CallerSession _caller;
    private readonly ILogger _logger;
    private readonly Func<SessionId, string?> _addressOf;
    private readonly Leaderboards.LeaderboardService? _leaderboards;

    /// <param name="addressOf">The remote address of a session, for throttling by source; unknown when absent.</param>
    /// <param name="leaderboards">The rankings a deleted account's scores leave; without it they drop out at the next rebuild.</param>
    public AuthenticationPlugin(AccountService accounts, SessionUsers users, CallerSession caller, ILogger<AuthenticationPlugin> logger, Func<SessionId, string?>? addressOf = null,
        Leaderboards.LeaderboardService? leaderboards = null)
    {
        _addressOf = addressOf ?? (_ => null);
        _leaderboards = leaderboards;
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(users);
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(logger);
        _accounts = accounts;
        _users = users;
        _caller = caller;
        _logger = logger;
        // A reset shuts out every login of the account on this node at once; other nodes find out on their next check.
        _accounts.CredentialsRevoked += userId => _users.SignOutAccount(userId);
    }

    /// <summary>
    /// The lambda runs only after Authenticate has refused a null request, so it can read the
    /// properties without a check. The argument current is the id of the user the session is
    /// already signed in as, or null for a guest.
    /// </summary>
    public Task<AuthenticationResult> AuthenticateUsernamePassword(AuthenticateWithUsernamePasswordLoginRequest request) =>
        Authenticate(nameof(AuthenticateUsernamePassword), request, current =>
            _accounts.AuthenticateWithUserNameAsync(request.Username, request.Password, (AccountOperation)request.Operation, request.DisplayName, request.SyncDisplayName, current, Source()));

    public Task<AuthenticationResult> AuthenticateEmailPassword(AuthenticateWithEmailPasswordLoginRequest request) =>
        Authenticate(nameof(AuthenticateEmailPassword), request, current =>
            _accounts.AuthenticateWithEmailAsync(request.Email, request.Password, (AccountOperation)request.Operation, request.DisplayName, request.SyncDisplayName, current, Source()));

    public Task<AuthenticationResult> AuthenticateDeviceId(AuthenticateWithDeviceIdLoginRequest request) =>
        Authenticate(nameof(AuthenticateDeviceId), request, current =>
            _accounts.AuthenticateWithDeviceIdAsync(request.DeviceId, (AccountOperation)request.Operation, request.DisplayName, request.SyncDisplayName, current, Source()));

    public Task<AuthenticationResult> AuthenticateToken(AuthenticateWithTokenRequest token) =>
        Authenticate(nameof(AuthenticateToken), token, current => _accounts.AuthenticateWithTokenAsync(token.Token, current));

    public Task<OperationResult> SetDisplayName(string displayName) => PluginFailures.Guard(_logger, nameof(SetDisplayName), async () =>
    {
        var session = _caller();
        var user = await _users.RequireCurrentAsync(session).ConfigureAwait(false);
        var outcome = await _accounts.SetDisplayNameAsync(user.UserId, displayName).ConfigureAwait(false);
        if (outcome.IsSuccessful)
        {
            _users.Rename(session!.Value, AccountKeys.Normalize(displayName));
        }

        return ToResult(outcome);
    });

    /// <remarks>Logging out of a guest session is harmless and succeeds.</remarks>
    public Task<OperationResult> LogOut() => PluginFailures.Guard(_logger, nameof(LogOut), async () =>
    {
        var session = _caller();
        var user = session is { } id ? _users.SignOut(id) : null;
        var outcome = await _accounts.LogOutAsync(user?.RememberMeToken).ConfigureAwait(false);
        if (user?.RememberMeToken is not null)
        {
            // Other sessions that logged in with the same remembered token lose it too.
            _users.SignOutAccount(user.UserId, user.RememberMeToken);
        }

        return ToResult(outcome);
    });

    /// <summary>
    /// Doesn't call Require, so a guest can use it.
    /// </summary>
    public Task<OperationResult> RequestResetPasswordToken(string email) => PluginFailures.Guard(_logger, nameof(RequestResetPasswordToken), async () =>
        ToResult(await _accounts.RequestPasswordResetAsync(email, Source()).ConfigureAwait(false)));

    public Task<OperationResult> ResetPassword(ResetPasswordRequest request) => PluginFailures.Guard(_logger, nameof(ResetPassword), async () =>
    {
        var reset = request ?? throw new ServiceException("The request is missing");
        return ToResult(await _accounts.ResetPasswordAsync(reset.Email, reset.Token, reset.Password, Source()).ConfigureAwait(false));
    });

    /// <remarks>
    /// Every session of the account is logged out before anything is deleted, so none of them can store a score for
    /// an account that is going away; a wrong password leaves all of them as they were.
    /// </remarks>
    public Task<OperationResult> DeleteAccount(DeleteAccountRequest request) => PluginFailures.Guard(_logger, nameof(DeleteAccount), async () =>
    {
        var delete = request ?? throw new ServiceException("The request is missing");
        var session = _caller();
        var user = await _users.RequireCurrentAsync(session).ConfigureAwait(false);
        var (outcome, erased) = await _accounts.DeleteAccountAsync(user.UserId, delete.Password, Source()).ConfigureAwait(false);
        if (!outcome.IsSuccessful || erased is null)
        {
            return ToResult(outcome);
        }

        _users.SignOutAccount(user.UserId);
        if (_leaderboards is not null)
        {
            await _leaderboards.ForgetPlayerAsync(user.UserId, erased.ScoreBoards).ConfigureAwait(false);
        }

        return OperationResult.Success();
    });

    private Task<AuthenticationResult> Authenticate(string operation, object? request, Func<string?, Task<AuthenticationOutcome>> login) =>
        PluginFailures.Guard(_logger, operation, async () =>
        {
            if (request is null)
            {
                throw new ServiceException("The request is missing");
            }

            var session = _caller() ?? throw new UnauthorizedException();
            var outcome = await login(_users.Find(session)?.UserId).ConfigureAwait(false);
            Telemetry.LoginMetrics.Record(operation, outcome);
            if (!outcome.IsSuccessful || outcome.User is null)
            {
                return AuthenticationResult.Fail(outcome.Message);
            }

            _users.SignIn(session, new SignedInUser(outcome.User.Id, outcome.User.DisplayName, outcome.RememberMeToken));
            var user = new User { Id = outcome.User.Id, DisplayName = outcome.User.DisplayName, Roles = outcome.User.Roles.ToArray() };
            return AuthenticationResult.Success(user, outcome.RememberMeToken, outcome.UserCreated, outcome.UserSwitched);
        });

    /// <summary>
    /// The pattern unwraps the nullable first, so HasValue and Value are members of SessionId
    /// itself. A missing session and a SessionId without a value therefore both end as Unknown.
    /// </summary>
    private LoginSource Source() =>
        _caller() is { HasValue: true } id ? new LoginSource(_addressOf(id), id.Value) : LoginSource.Unknown;

    /// <summary>
    /// A refusal without a message gets the generic error text, so the failed result has a text
    /// either way.
    /// </summary>
    private static OperationResult ToResult(OperationOutcome outcome) =>
        outcome.IsSuccessful ? OperationResult.Success() : OperationResult.Fail(outcome.Message ?? PluginFailures.InternalError);
}
