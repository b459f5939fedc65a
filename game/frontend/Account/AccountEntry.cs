/*
 * Turns typed or remembered credentials into one authentication request, and the answer into an
 * AccountOutcome. ConfirmAsync works in stages: it checks the state and the connection, chooses
 * between a token login, a password login and a registration, awaits the request in one try block,
 * then maps the result to a message or stores the player. Guarded and Request serve the stage that
 * starts the request. The guest flag and player name are written only after the server has
 * accepted, so a failed attempt leaves them as they were.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;

namespace Orbitrek.Game.Frontend.Account;

/// <summary>
/// Logs a player in or registers them through the backend and, when it worked, makes them this device's logged-in
/// player: stored name, remembered token, the session owner told to send what was kept. The loading scene's forms
/// and the menu's account panel both go through it, so a login means the same wherever it was typed.
/// </summary>
public sealed class AccountEntry(GameHost host)
{
    public const string NoInternet = "You must be connected to internet to Login/Register";
    public const string NoAnswer = "The game server did not answer, please try again";
    public const string Unreachable = "The game server could not be reached, please try again";
    public const string RememberedExpired = "The remembered login has expired. Please log in with your password";
    public const string BothEmptyForRemembered = "Type a user name and a password, or leave both empty to log in as the remembered player";

    private readonly GameHost _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Shown while a remembered login travels; null when the caller shows nothing meanwhile.</summary>
    public Action<string>? progress;

    /// <summary>State 1 logs in (both fields empty: as the remembered player), state 2 registers.</summary>
    /// <summary>The authentication service to use; by default one made from the session owner's client.</summary>
    public IAuthenticationService? service;

    public async Task<AccountOutcome> ConfirmAsync(int state, string? userNameInput, string? password, string? repeat = null)
    {
        if (state is not (1 or 2))
        {
            _host.Log.Error("Bad input state");
            // The null message leaves the wording to the caller; MenuAccount falls back to
            // NoAnswer.
            return new AccountOutcome(false, null);
        }

        var client = NetworkManager.Client;
        // Created on first use and kept in the field, so later calls reuse it and a service set by
        // the caller is not replaced. Without a connected client or a factory it stays null, which
        // the next check reports as NoInternet.
        if (service is null && client is { IsConnected: true } && NetworkManager.AuthFactory is { } auth)
        {
            service = auth.Create(client);
        }

        // A service supplied by the caller does not bypass this check: the network client must
        // still be connected.
        if (_host.Device.Reachability == NetworkReachability.NotReachable || client is not { IsConnected: true } || service is null)
        {
            return new AccountOutcome(false, NoInternet);
        }

        string userName;
        var remembering = false;
        Task<AuthenticationResult> request;
        var remembered = RememberedLogin.UserName(_host);
        password ??= "";
        if (state == 1)
        {
            userName = AccountInput.CleanUserName(userNameInput);
            // The token path needs a stored name and both fields empty, the name after cleaning.
            // With "ann" remembered, an empty form logs in as ann, while an empty name with a
            // typed password goes on to CheckLogin.
            if (userName.Length == 0 && password.Length == 0 && remembered.Length > 0)
            {
                var token = await RememberedLogin.ReadTokenAsync(_host);
                // A name can be remembered without a readable token; the player is then told about
                // the empty fields, as if nothing were remembered.
                if (string.IsNullOrEmpty(token))
                {
                    return new AccountOutcome(false, AccountInput.EmptyFields);
                }

                userName = remembered;
                remembering = true;
                progress?.Invoke("Logging in as " + remembered + "...");
                request = Guarded(() => service.AuthenticateWithTokenAsync(new AuthenticateWithTokenRequest { Token = token, AppVersion = Identifiers.appVersion }));
            }
            else
            {
                var problem = AccountInput.CheckLogin(userName, password);
                if (problem is not null)
                {
                    // EmptyFields is swapped for the longer hint only when a remembered player
                    // exists, because only then is leaving both fields empty a valid choice. Other
                    // problems pass through unchanged.
                    return new AccountOutcome(false, remembered.Length > 0 && problem == AccountInput.EmptyFields ? BothEmptyForRemembered : problem);
                }

                request = Guarded(() => service.AuthenticateWithUsernamePasswordAsync(Request(userName, password, AuthenticateOperation.Login)));
            }
        }
        else
        {
            userName = AccountInput.CleanUserName(userNameInput);
            var problem = AccountInput.CheckRegistration(userName, password, repeat ?? "");
            if (problem is not null)
            {
                return new AccountOutcome(false, problem);
            }

            request = Guarded(() => service.AuthenticateWithUsernamePasswordAsync(Request(userName, password, AuthenticateOperation.Register)));
        }

        AuthenticationResult? result;
        try
        {
            // All three kinds of request are awaited here, so a failure in any of them is logged
            // and becomes Unreachable instead of reaching the caller.
            result = await request;
        }
        catch (Exception e)
        {
            _host.Log.Error((state == 1 ? "Login" : "Registration") + " failed: " + e.Message);
            return new AccountOutcome(false, Unreachable);
        }

        if (result is null)
        {
            return new AccountOutcome(false, NoAnswer);
        }

        // A login needs only IsSuccessful. A registration must also report UserCreated as true: a
        // successful answer with UserCreated false, or with no Data, counts as failed.
        var success = result.IsSuccessful && (state == 1 || result.Data?.UserCreated == true);
        if (!success)
        {
            if (remembering)
            {
                // The server no longer takes the remembered login (expired or revoked): forget it, ask for the password.
                _host.Log.Line("Remembered login refused: " + (result.Message ?? "no reason given"));
                // Only an actual refusal gets this far. An exception or a null result has returned
                // earlier, so a connection failure does not cost the player the remembered login.
                await RememberedLogin.ForgetAsync(_host);
                return new AccountOutcome(false, RememberedExpired, RememberedRefused: true);
            }

            return new AccountOutcome(false, result.Message ?? NoAnswer);
        }

        var settings = _host.Settings;
        // Zero marks a logged-in player; MenuAccount.LoggedIn and AccountButtonCaption read this
        // key and treat a missing value as 1, a guest.
        settings.SetInt(Identifiers.guest, 0);
        settings.SetInt(Identifiers.connectionFlag, 1);
        settings.SetString(Identifiers.player1name, userName);
        await RememberedLogin.RememberAsync(_host, userName, result.Data?.RememberMeToken);
        settings.Save();
        _host.Log.Line("Logged in as " + userName + (result.Data?.UserCreated == true ? " (new player)" : ""));
        // Signalled last, once the name, flags and token are stored. With no manager instance the
        // signal is skipped and the login still counts as successful.
        NetworkManager.instance?.LoggedIn();
        return new AccountOutcome(true, null);
    }

    private static AuthenticateWithUsernamePasswordLoginRequest Request(string userName, string password, AuthenticateOperation operation) => new()
    {
        Username = userName,
        Password = password,
        DisplayName = userName,
        SyncDisplayName = false,
        Operation = operation,
    };

    /// <summary>
    /// Turns an exception thrown while the call is being started into a faulted task. The requests
    /// start before ConfirmAsync enters its try block, so without this such an exception would
    /// escape instead of becoming Unreachable.
    /// </summary>
    private static Task<T> Guarded<T>(Func<Task<T>> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }
}
