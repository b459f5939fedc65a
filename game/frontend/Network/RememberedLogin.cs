using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Platform.Credentials;

namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// The login remembered between launches: the user name in the settings, and the server's remember-me token
/// (never the password) in the platform's secure credential store, which the program registers with the host.
/// </summary>
public static class RememberedLogin
{
    public const string TokenKey = "remember-me-token";

    public static string UserName(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Settings.GetString(Identifiers.rememberUsername, "");
    }

    /// <summary>The remembered token, or null when none is kept or the store can't be read (logged).</summary>
    public static async Task<string?> ReadTokenAsync(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var store = host.GetService<ICredentialStore>();
        if (store is null)
        {
            return null;
        }

        try
        {
            return await store.ReadAsync(TokenKey);
        }
        catch (CredentialStoreException e)
        {
            host.Log.Error("The remembered login could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Remembers a successful login; without a token from the server an older token is forgotten.</summary>
    public static async Task RememberAsync(GameHost host, string userName, string? token)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(userName);
        host.Settings.SetString(Identifiers.rememberUsername, userName);
        var store = host.GetService<ICredentialStore>();
        if (store is null)
        {
            host.Log.Line("No credential store: the login is not remembered for the next launch");
            return;
        }

        try
        {
            if (string.IsNullOrEmpty(token))
            {
                await store.DeleteAsync(TokenKey);
            }
            else
            {
                await store.WriteAsync(TokenKey, token);
            }
        }
        catch (CredentialStoreException e)
        {
            host.Log.Error("The login could not be remembered: " + e.Message);
        }
    }

    /// <summary>Forgets the user name and the token on this device.</summary>
    public static async Task ForgetAsync(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Settings.DeleteKey(Identifiers.rememberUsername);
        var store = host.GetService<ICredentialStore>();
        if (store is null)
        {
            return;
        }

        try
        {
            await store.DeleteAsync(TokenKey);
        }
        catch (CredentialStoreException e)
        {
            host.Log.Error("The remembered login could not be forgotten: " + e.Message);
        }
    }
}
