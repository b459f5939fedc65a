/*
 * Checks credentials and turns them into logins, and creates, renames, deletes and resets the
 * accounts behind them. The login methods normalise and validate their input first, then either
 * register, limited by the registration throttle, or look up the account; password logins run
 * inside an attempt of the login throttle. Successful registrations and logins by name, address or
 * device end in SucceedAsync, which issues a new remember-me token, while a login by token hands
 * the same token back. A password reset takes two calls: the first queues the sending of a token,
 * the second spends that token and revokes the account's remembered logins. Refusals come back as
 * outcomes carrying one of the messages below or a throttle's own text, not as exceptions.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Accounts;

/// <summary>
/// Accounts and logins. Wrong names and wrong passwords fail alike and cost the same hashing work; repeated
/// failures are throttled (<see cref="LoginThrottle"/>); remember-me and reset tokens are stored only as hashes.
/// </summary>
public sealed class AccountService
{
    /// <summary>
    /// Given both for an unknown name and for a wrong password, so the text does not tell which one
    /// it was.
    /// </summary>
    public const string InvalidCredentials = "Invalid user name or password";
    public const string InvalidEmailCredentials = "Invalid e-mail or password";
    public const string UserNameTaken = "User name is already taken";
    public const string EmailTaken = "E-mail is already registered";
    public const string DeviceTaken = "Device id is already registered";
    public const string UnknownDevice = "Unknown device id";
    public const string InvalidToken = "Invalid or expired token";
    public const string InvalidResetToken = "Invalid or expired reset token";
    public const string InvalidUserName = "User name must be 1 to 64 characters without blank spaces";
    public const string InvalidEmail = "E-mail address is not valid";
    public const string InvalidPassword = "Password must be 1 to 1024 characters";
    public const string InvalidDisplayName = "Display name must be 1 to 64 characters";
    public const string InvalidDeviceId = "Device id must be 1 to 128 characters";
    public const string UserNotFound = "User not found";
    /// <summary>
    /// Used where the account is already known from its id, so naming the password as the cause
    /// gives nothing away.
    /// </summary>
    public const string WrongPassword = "The password is not right";
    public const string DisguisingCharacter = "Names must not contain control, format or invisible characters";
    public const string AccountDisabled = "This account is disabled";

    public static readonly IReadOnlyList<string> DefaultRoles = ["Player"];

    /// <summary>
    /// Tokens are stored with their time of issue, and look-ups pass now minus this span as the
    /// oldest time accepted. Changing it therefore also changes how long tokens already issued
    /// last.
    /// </summary>
    private static readonly TimeSpan RememberTokenLifetime = TimeSpan.FromDays(90);

    private readonly IAccountStore _store;
    private readonly PasswordHasher _hasher;
    private readonly LoginThrottle _throttle;
    private readonly ResetRequestThrottle _resetRequests;
    private readonly RegistrationThrottle _registrations;
    /// <summary>
    /// Guards the _resets field: appending to the chain reads its tail and replaces it, which must
    /// happen as one step.
    /// </summary>
    private readonly Lock _resetQueue = new();
    // Reset requests are answered before their account is looked up; their work runs here, one after another.
    private Task _resets = Task.CompletedTask;
    private readonly IOperatorOutbox _outbox;
    private readonly TimeProvider _time;
    private readonly SecurityOptions _options;
    private readonly ILogger _logger;

    /// <summary>
    /// The hasher, the three throttles and the reset chain are created per instance from the same
    /// options and clock, so callers have to share one service for them to share those counts and
    /// that order.
    /// </summary>
    public AccountService(
        IAccountStore store,
        SecurityOptions options,
        IOperatorOutbox outbox,
        TimeProvider time,
        ILogger<AccountService> logger)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(outbox);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(logger);
        _store = store;
        _options = options;
        _outbox = outbox;
        _time = time;
        _logger = logger;
        _hasher = new PasswordHasher(options.Pbkdf2Iterations);
        _throttle = new LoginThrottle(options, time);
        _resetRequests = new ResetRequestThrottle(options, time);
        _registrations = new RegistrationThrottle(options, time);
    }

    public LoginThrottle Throttle => _throttle;

    /// <summary>Raised with the account's id when all its logins are revoked (a password reset).</summary>
    public event Action<string>? CredentialsRevoked;

    /// <summary>Whether the remembered token of a login still opens <paramref name="userId"/>: not revoked, not expired.</summary>
    public async Task<bool> IsLoginStillValidAsync(string userId, string? rememberMeToken)
    {
        if (string.IsNullOrEmpty(rememberMeToken))
        {
            return false;
        }

        // The store knows tokens by hash, so the raw token is hashed before the look-up.
        var account = await _store.FindByRememberTokenAsync(SecretTokens.HashOf(rememberMeToken), _time.GetUtcNow() - RememberTokenLifetime).ConfigureAwait(false);
        // Also rejects a live token that belongs to another account; when nothing was found the
        // left side is null and does not match a real id.
        return account?.Id == userId;
    }

    /// <summary>Completes once every reset request answered so far has been looked up and delivered.</summary>
    public Task ResetRequestsHandled
    {
        get
        {
            lock (_resetQueue)
            {
                // The tail of the chain covers what was queued up to now; a request that arrives
                // later becomes a new tail that this task does not wait for.
                return _resets;
            }
        }
    }

    /// <summary>Where operators' holds are kept; once set, a disabled account's logins are refused after its credentials check out.</summary>
    public IAccountHolds? Holds { get; set; }

    public PasswordHasher Hasher => _hasher;

    /// <summary>
    /// Login opens an existing account, Register only creates one, and LoginOrRegister looks first
    /// and takes whichever path fits. A null displayName means none was given, and currentUserId
    /// only serves to report whether the login switched accounts.
    /// </summary>
    public async Task<AuthenticationOutcome> AuthenticateWithUserNameAsync(
        string? userName,
        string? password,
        AccountOperation operation,
        string? displayName = null,
        bool syncDisplayName = false,
        string? currentUserId = null,
        LoginSource source = default)
    {
        // Normalising comes before the checks so that they judge the form that is stored: an e
        // followed by a combining acute accent becomes one character and counts once towards the
        // 64.
        userName = userName is null ? null : AccountKeys.Normalize(userName);
        displayName = displayName is null ? null : AccountKeys.Normalize(displayName);
        if (!IsValidUserName(userName))
        {
            return AuthenticationOutcome.Fail(InvalidUserName);
        }

        // Catches what the blank and control tests let through, such as a zero-width space. It
        // must follow IsValidUserName, which rules out null.
        if (AccountKeys.HasDisguisingCharacter(userName) || (displayName is not null && AccountKeys.HasDisguisingCharacter(displayName)))
        {
            return AuthenticationOutcome.Fail(DisguisingCharacter);
        }

        if (!IsValidPassword(password))
        {
            return AuthenticationOutcome.Fail(InvalidPassword);
        }

        if (displayName is not null && !IsValidDisplayName(displayName))
        {
            return AuthenticationOutcome.Fail(InvalidDisplayName);
        }

        // Folding makes "Ada" and "ADA" share the key "name:ADA", so changing the case gives no
        // fresh set of tries. DeleteAccountAsync builds the same key and must stay in step.
        var throttleKey = "name:" + AccountKeys.Fold(userName);
        // Only LoginOrRegister needs the account now, to choose its path; a plain Login looks it
        // up after the throttle has let it in.
        var existing = operation == AccountOperation.LoginOrRegister ? await _store.FindByUserNameAsync(userName).ConfigureAwait(false) : null;
        if (operation == AccountOperation.Register || (operation == AccountOperation.LoginOrRegister && existing is null))
        {
            // Asked before the password is hashed, so a refused registration costs no hashing
            // work.
            if (!_registrations.TryRegister(source, out var tooMany))
            {
                return AuthenticationOutcome.Fail(tooMany);
            }

            var account = NewAccount(userName: userName, email: null, deviceId: null, displayName ?? userName, _hasher.Hash(password));
            // The store has the last word on uniqueness: of two requests that both found the name
            // free, the one whose creation fails gets UserNameTaken, even if it asked for
            // LoginOrRegister.
            return await _store.TryCreateAsync(account).ConfigureAwait(false)
                ? await SucceedAsync(account, created: true, currentUserId).ConfigureAwait(false)
                : AuthenticationOutcome.Fail(UserNameTaken);
        }

        var start = await _throttle.BeginAsync(throttleKey, source).ConfigureAwait(false);
        // Either an attempt was granted, or there is none and Refusal holds the message for the
        // client.
        if (start.Attempt is not { } attempt)
        {
            return AuthenticationOutcome.Fail(start.Refusal);
        }

        // The attempt stays open across look-up and verification and is disposed on every way out,
        // including when the store throws.
        using (attempt)
        {
            // A missing account is passed on as null instead of being answered here, so it goes
            // through the same password verification as an existing one.
            var found = existing ?? await _store.FindByUserNameAsync(userName).ConfigureAwait(false);
            return await CompletePasswordLoginAsync(found, password, attempt, InvalidCredentials, displayName, syncDisplayName, currentUserId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Follows the same steps as the user name login, with the address as key and its own messages.
    /// </summary>
    public async Task<AuthenticationOutcome> AuthenticateWithEmailAsync(
        string? email,
        string? password,
        AccountOperation operation,
        string? displayName = null,
        bool syncDisplayName = false,
        string? currentUserId = null,
        LoginSource source = default)
    {
        email = email is null ? null : AccountKeys.Normalize(email);
        displayName = displayName is null ? null : AccountKeys.Normalize(displayName);
        if (!IsValidEmail(email))
        {
            return AuthenticationOutcome.Fail(InvalidEmail);
        }

        if (displayName is not null && AccountKeys.HasDisguisingCharacter(displayName))
        {
            return AuthenticationOutcome.Fail(DisguisingCharacter);
        }

        if (!IsValidPassword(password))
        {
            return AuthenticationOutcome.Fail(InvalidPassword);
        }

        if (displayName is not null && !IsValidDisplayName(displayName))
        {
            return AuthenticationOutcome.Fail(InvalidDisplayName);
        }

        // The prefix keeps this key apart from a user name or a reset request with the same text.
        var throttleKey = "email:" + AccountKeys.Fold(email);
        var existing = operation == AccountOperation.LoginOrRegister ? await _store.FindByEmailAsync(email).ConfigureAwait(false) : null;
        if (operation == AccountOperation.Register || (operation == AccountOperation.LoginOrRegister && existing is null))
        {
            if (!_registrations.TryRegister(source, out var tooMany))
            {
                return AuthenticationOutcome.Fail(tooMany);
            }

            // IsValidEmail has ensured a single @ that is not the first character, so the slice
            // cannot be empty or throw: "a@b" gives "a".
            var fallbackName = email[..email.IndexOf('@')];
            var account = NewAccount(userName: null, email: email, deviceId: null, displayName ?? fallbackName, _hasher.Hash(password));
            return await _store.TryCreateAsync(account).ConfigureAwait(false)
                ? await SucceedAsync(account, created: true, currentUserId).ConfigureAwait(false)
                : AuthenticationOutcome.Fail(EmailTaken);
        }

        var start = await _throttle.BeginAsync(throttleKey, source).ConfigureAwait(false);
        if (start.Attempt is not { } attempt)
        {
            return AuthenticationOutcome.Fail(start.Refusal);
        }

        using (attempt)
        {
            var found = existing ?? await _store.FindByEmailAsync(email).ConfigureAwait(false);
            return await CompletePasswordLoginAsync(found, password, attempt, InvalidEmailCredentials, displayName, syncDisplayName, currentUserId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The device id is the only credential here, so there is no password step; source is used only
    /// when an account is created.
    /// </summary>
    public async Task<AuthenticationOutcome> AuthenticateWithDeviceIdAsync(
        string? deviceId,
        AccountOperation operation,
        string? displayName = null,
        bool syncDisplayName = false,
        string? currentUserId = null,
        LoginSource source = default)
    {
        // An id of 128 characters passes and one of 129 is refused; blank ids are refused as well.
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > 128)
        {
            return AuthenticationOutcome.Fail(InvalidDeviceId);
        }

        displayName = displayName is null ? null : AccountKeys.Normalize(displayName);
        if (displayName is not null && AccountKeys.HasDisguisingCharacter(displayName))
        {
            return AuthenticationOutcome.Fail(DisguisingCharacter);
        }

        if (displayName is not null && !IsValidDisplayName(displayName))
        {
            return AuthenticationOutcome.Fail(InvalidDisplayName);
        }

        // Accounts are stored and found under this derived key, not under the id the client sent,
        // so a change to DeviceKey would cut existing device accounts off from their devices.
        var deviceKey = SecretTokens.DeviceKey(deviceId);
        // Looked up for all three operations, since each one's answer depends on whether the
        // device is known.
        var existing = await _store.FindByDeviceIdAsync(deviceKey).ConfigureAwait(false);
        if (existing is null)
        {
            if (operation == AccountOperation.Login)
            {
                return AuthenticationOutcome.Fail(UnknownDevice);
            }

            if (!_registrations.TryRegister(source, out var tooMany))
            {
                return AuthenticationOutcome.Fail(tooMany);
            }

            var account = NewAccount(userName: null, email: null, deviceId: deviceKey, displayName ?? "Player", password: null);
            return await _store.TryCreateAsync(account).ConfigureAwait(false)
                ? await SucceedAsync(account, created: true, currentUserId).ConfigureAwait(false)
                : AuthenticationOutcome.Fail(DeviceTaken);
        }

        if (operation == AccountOperation.Register)
        {
            return AuthenticationOutcome.Fail(DeviceTaken);
        }

        // The returned record replaces the old one so that the user reported to the client carries
        // the new name.
        existing = await SyncDisplayNameAsync(existing, displayName, syncDisplayName).ConfigureAwait(false);
        return await SucceedAsync(existing, created: false, currentUserId).ConfigureAwait(false);
    }

    /// <summary>Logs in with a remember-me token; the same token stays valid until it expires or is revoked.</summary>
    public async Task<AuthenticationOutcome> AuthenticateWithTokenAsync(string? token, string? currentUserId = null)
    {
        // Overlong input is turned away before any hashing or store access.
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return AuthenticationOutcome.Fail(InvalidToken);
        }

        var hash = SecretTokens.HashOf(token);
        var account = await _store.FindByRememberTokenAsync(hash, _time.GetUtcNow() - RememberTokenLifetime).ConfigureAwait(false);
        // Unknown, revoked and expired tokens all end here and get the same message.
        if (account is null)
        {
            return AuthenticationOutcome.Fail(InvalidToken);
        }

        if (await IsDisabledAsync(account).ConfigureAwait(false))
        {
            return AuthenticationOutcome.Fail(AccountDisabled);
        }

        // Does not go through SucceedAsync, which would store another token for each login; the
        // caller keeps the one it sent.
        return AuthenticationOutcome.Success(AccountUser.From(account), token, userCreated: false, userSwitched: IsSwitch(currentUserId, account));
    }

    public async Task<OperationOutcome> SetDisplayNameAsync(string userId, string? displayName)
    {
        ArgumentNullException.ThrowIfNull(userId);
        // Unlike at login, where null means no name was given, null is an error here.
        displayName = displayName is null ? null : AccountKeys.Normalize(displayName);
        if (displayName is null || !IsValidDisplayName(displayName))
        {
            return OperationOutcome.Fail(InvalidDisplayName);
        }

        if (AccountKeys.HasDisguisingCharacter(displayName))
        {
            return OperationOutcome.Fail(DisguisingCharacter);
        }

        return await _store.SetDisplayNameAsync(userId, displayName).ConfigureAwait(false)
            ? OperationOutcome.Succeeded
            : OperationOutcome.Fail(UserNotFound);
    }

    /// <summary>
    /// Deletes the account with everything stored of it, once its password is confirmed. Wrong passwords count as
    /// failed logins on the account's name, so a session left open cannot be used to guess the password faster.
    /// </summary>
    public async Task<(OperationOutcome Outcome, AccountErasure? Erased)> DeleteAccountAsync(string accountId, string? password, LoginSource source = default)
    {
        ArgumentNullException.ThrowIfNull(accountId);
        if (!IsValidPassword(password))
        {
            return (OperationOutcome.Fail(InvalidPassword), null);
        }

        var account = await _store.FindByIdAsync(accountId).ConfigureAwait(false);
        if (account is null)
        {
            return (OperationOutcome.Fail(UserNotFound), null);
        }

        // Picks the key under which the account's password logins are counted, so wrong guesses
        // here and there add up. The user name comes first: an account with both name and address
        // counts under "name:", and one with neither under "id:" and its id.
        var throttleKey = account.UserName is { } name ? "name:" + AccountKeys.Fold(name)
            : account.Email is { } email ? "email:" + AccountKeys.Fold(email)
            : "id:" + account.Id;
        var start = await _throttle.BeginAsync(throttleKey, source).ConfigureAwait(false);
        if (start.Attempt is not { } attempt)
        {
            return (OperationOutcome.Fail(start.Refusal), null);
        }

        using (attempt)
        {
            if (!_hasher.Verify(password, account.Password))
            {
                attempt.Failed();
                return (OperationOutcome.Fail(WrongPassword), null);
            }

            attempt.Succeeded();
            var erased = await _store.EraseAsync(account.Id).ConfigureAwait(false);
            // The account can vanish between the look-up and the erasure, for instance through a
            // second deletion, and is then reported as not found.
            if (erased is null)
            {
                return (OperationOutcome.Fail(UserNotFound), null);
            }

            _logger.LogInformation("Deleted account {AccountId} with {Rows} rows", account.Id, erased.Rows);
            // The erasure goes back to the caller because it lists the score boards that still
            // need unranking.
            return (OperationOutcome.Succeeded, erased);
        }
    }

    /// <summary>Ends the remembered login that the session used or was given, so the token no longer opens the account.</summary>
    public async Task<OperationOutcome> LogOutAsync(string? rememberMeToken)
    {
        // Having no token is not an error: there is nothing to revoke, and the logout still
        // succeeds.
        if (!string.IsNullOrEmpty(rememberMeToken))
        {
            await _store.RevokeRememberTokenAsync(SecretTokens.HashOf(rememberMeToken)).ConfigureAwait(false);
        }

        return OperationOutcome.Succeeded;
    }

    /// <summary>
    /// Sends a reset token to the operator outbox when the address belongs to an account. The answer is the same
    /// either way, so the call cannot be used to find out which addresses are registered.
    /// </summary>
    public async Task<OperationOutcome> RequestPasswordResetAsync(string? email, LoginSource source = default)
    {
        if (!IsValidEmail(email))
        {
            return OperationOutcome.Fail(InvalidEmail);
        }

        // Comes before any look-up and counts registered and unknown addresses alike, so a refusal
        // does not tell them apart either.
        if (!_resetRequests.TryRequest(AccountKeys.Fold(email), source, out var tooSoon))
        {
            return OperationOutcome.Fail(tooSoon);
        }

        // The answer must not wait for the lookup, or its timing would tell which addresses have an account.
        lock (_resetQueue)
        {
            // Each request starts once the previous one has finished, whatever its result. Unwrap
            // makes the stored task end with the sending itself; without it the task would count
            // as done at the first await, and sendings could overlap. The default scheduler keeps
            // the work off the caller's context.
            _resets = _resets.ContinueWith(_ => SendResetTokenAsync(email), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }

        return OperationOutcome.Succeeded;
    }

    /// <summary>
    /// Nobody sees this task's result, since the client was answered long before, so failures are
    /// caught and logged here.
    /// </summary>
    private async Task SendResetTokenAsync(string email)
    {
        try
        {
            var account = await _store.FindByEmailAsync(email).ConfigureAwait(false);
            if (account is null)
            {
                _logger.LogInformation("Password reset requested for an address without account");
                return;
            }

            // The plain token exists only in the message; the store receives its hash.
            var token = SecretTokens.Create();
            var expires = _time.GetUtcNow().AddMinutes(_options.PasswordResetTokenLifetimeMinutes);
            // Saved before delivery, so the token already works when the message arrives.
            await _store.SetPasswordResetAsync(new PasswordResetTicket(account.Id, SecretTokens.HashOf(token), expires)).ConfigureAwait(false);
            await _outbox.DeliverAsync(account.Email!, "Password reset", $"Reset token: {token} (valid until {expires:u})").ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "A password reset token could not be delivered");
        }
    }

    /// <summary>
    /// Sets a new password for the holder of a valid reset token, then ends the account's
    /// remembered logins. It does not log the caller in.
    /// </summary>
    public async Task<OperationOutcome> ResetPasswordAsync(string? email, string? token, string? newPassword, LoginSource source = default)
    {
        if (!IsValidEmail(email))
        {
            return OperationOutcome.Fail(InvalidEmail);
        }

        if (!IsValidPassword(newPassword))
        {
            return OperationOutcome.Fail(InvalidPassword);
        }

        // Tries at a reset token are keyed apart from logins, so they are not counted under the
        // login key of the same address.
        var throttleKey = "reset:" + AccountKeys.Fold(email);
        var start = await _throttle.BeginAsync(throttleKey, source).ConfigureAwait(false);
        if (start.Attempt is not { } attempt)
        {
            return OperationOutcome.Fail(start.Refusal);
        }

        // This second name exists only to dispose the attempt when the method ends.
        using var running = attempt;
        var account = await _store.FindByEmailAsync(email).ConfigureAwait(false);
        var ticket = account is null ? null : await _store.FindPasswordResetAsync(account.Id).ConfigureAwait(false);
        // The ticket must exist and expire strictly later than now, and the hashes must match;
        // FixedTimeEquals takes equally long wherever they differ. An unknown address, a missing
        // ticket, and a wrong or expired token share one answer.
        var valid = ticket is not null
            && !string.IsNullOrEmpty(token)
            && ticket.ExpiresAt > _time.GetUtcNow()
            && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(SecretTokens.HashOf(token), ticket.TokenHash);
        if (!valid)
        {
            attempt.Failed();
            return OperationOutcome.Fail(InvalidResetToken);
        }

        attempt.Succeeded();
        // A valid ticket implies an account, hence the null override. The password is written
        // before the ticket is deleted, so if that write throws, the token can still be used
        // again; the deletion then makes it work only once.
        await _store.SetPasswordAsync(account!.Id, _hasher.Hash(newPassword)).ConfigureAwait(false);
        await _store.DeletePasswordResetAsync(account.Id).ConfigureAwait(false);
        // A new password must also shut out every device that stayed logged in with the old one.
        await _store.RevokeAllRememberTokensAsync(account.Id).ConfigureAwait(false);
        // Raised after the tokens are revoked, so a handler that calls IsLoginStillValidAsync sees
        // them gone. Handlers run synchronously, and an exception from one reaches the caller
        // although the password has already changed.
        CredentialsRevoked?.Invoke(account.Id);
        return OperationOutcome.Succeeded;
    }

    /// <summary>
    /// Shared end of the name and address logins; the caller supplies the failure message that fits
    /// its kind of login.
    /// </summary>
    private async Task<AuthenticationOutcome> CompletePasswordLoginAsync(
        AccountRecord? account,
        string password,
        LoginThrottle.LoginAttempt attempt,
        string failure,
        string? displayName,
        bool syncDisplayName,
        string? currentUserId)
    {
        // Verification runs even without an account, on a null hash, so that a missing name costs
        // the same work. The code below relies on a null hash never verifying.
        if (!_hasher.Verify(password, account?.Password))
        {
            attempt.Failed();
            return AuthenticationOutcome.Fail(failure);
        }

        attempt.Succeeded();
        // The plain password is at hand only during a login, so this is the moment to strengthen
        // an old hash: one made with 100,000 iterations is replaced when the hasher uses 200,000,
        // while one with more iterations is kept.
        if (account!.Password!.Iterations < _hasher.Iterations)
        {
            await _store.SetPasswordAsync(account.Id, _hasher.Hash(password)).ConfigureAwait(false);
        }

        account = await SyncDisplayNameAsync(account, displayName, syncDisplayName).ConfigureAwait(false);
        return await SucceedAsync(account, created: false, currentUserId).ConfigureAwait(false);
    }

    private async Task<AccountRecord> SyncDisplayNameAsync(AccountRecord account, string? displayName, bool syncDisplayName)
    {
        // The comparison is exact, so a change of case alone is still written; an unchanged name
        // costs no store call.
        if (!syncDisplayName || displayName is null || displayName == account.DisplayName)
        {
            return account;
        }

        await _store.SetDisplayNameAsync(account.Id, displayName).ConfigureAwait(false);
        return account with { DisplayName = displayName };
    }

    /// <summary>
    /// The hold is checked only after the credentials were accepted, so only someone who holds them
    /// learns that the account is disabled. A just created account skips the check, as its id is
    /// new.
    /// </summary>
    private async Task<AuthenticationOutcome> SucceedAsync(AccountRecord account, bool created, string? currentUserId)
    {
        if (!created && await IsDisabledAsync(account).ConfigureAwait(false))
        {
            return AuthenticationOutcome.Fail(AccountDisabled);
        }

        var token = SecretTokens.Create();
        // The time stored here is the one the token's lifetime is measured from.
        await _store.AddRememberTokenAsync(SecretTokens.HashOf(token), account.Id, _time.GetUtcNow()).ConfigureAwait(false);
        return AuthenticationOutcome.Success(AccountUser.From(account), token, created, IsSwitch(currentUserId, account));
    }

    /// <summary>
    /// Without a Holds service no account counts as disabled.
    /// </summary>
    private async Task<bool> IsDisabledAsync(AccountRecord account) =>
        Holds is { } holds && await holds.IsDisabledAsync(account.Id).ConfigureAwait(false);

    /// <summary>
    /// Only builds the record; the caller must pass it to TryCreateAsync before it exists. The id
    /// is a GUID as 32 hexadecimal digits without dashes.
    /// </summary>
    private AccountRecord NewAccount(string? userName, string? email, string? deviceId, string displayName, PasswordHash? password) =>
        new(Guid.NewGuid().ToString("N"), userName, email, deviceId, displayName, DefaultRoles, password, _time.GetUtcNow());

    /// <summary>
    /// Without a current user this is a first login, not a switch.
    /// </summary>
    private static bool IsSwitch(string? currentUserId, AccountRecord account) =>
        currentUserId is not null && currentUserId != account.Id;

    /// <summary>
    /// Blanks are refused anywhere in the name, not just at its ends. Length counts UTF-16 units,
    /// so an emoji outside the basic plane takes two of the 64.
    /// </summary>
    private static bool IsValidUserName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? userName) =>
        !string.IsNullOrEmpty(userName)
        && userName.Length <= 64
        && !userName.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));

    /// <summary>
    /// The password is neither trimmed nor normalised, so blanks count as characters; the upper
    /// limit bounds what the hasher is given.
    /// </summary>
    private static bool IsValidPassword([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? password) =>
        !string.IsNullOrEmpty(password) && password.Length <= 1024;

    /// <summary>
    /// Spaces inside a name are allowed, but a name of nothing but blanks is not.
    /// </summary>
    private static bool IsValidDisplayName(string displayName) =>
        !string.IsNullOrWhiteSpace(displayName) && displayName.Length <= 64 && !displayName.Any(char.IsControl);

    private static bool IsValidEmail([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254 || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return false;
        }

        var at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1;
    }
}
