using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Plugins.Authentication.Abstractions;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>
/// The settings panel's two ways to delete what is kept of the player. "Delete local data" forgets everything this
/// device holds (the settings with the progress and the queued scores, and the remembered login) after a
/// confirmation, and the menu starts again as on a first launch. "Delete my account", offered while logged in,
/// asks the server to delete the account with all of its scores, achievements and documents, confirmed with the
/// password; the server logs out every session of it, and this device forgets the login.
/// </summary>
public sealed class DataDeletion : Component
{
    public const string LocalDataDeleted = "Local data deleted: settings, progress, the remembered login and the queued scores";
    public const string AccountDeleted = "Account deleted on the game server";
    public const string PasswordNeeded = "Enter your password to confirm";
    public const string Offline = "The game server cannot be reached; try again when you are online";

    public SceneObject? localDialog;
    public SceneObject? accountDialog;
    public SceneObject? deleteAccountButton;
    public InputField? passwordInput;
    public Text? accountMessage;
    public Button? confirmAccountButton;

    /// <summary>The deletion in flight, for whoever must wait for it (tests); null before the first.</summary>
    public Task? deleting;

    private static bool LoggedIn(SettingsStore settings) => settings.GetInt(Identifiers.guest, 1) == 0;

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the account's button only while a player is logged in.</summary>
    public void Refresh() => deleteAccountButton?.SetActive(LoggedIn(SettingsStore));

    public void AskDeleteLocalData() => localDialog?.SetActive(true);

    public void CancelDeleteLocalData() => localDialog?.SetActive(false);

    public void ConfirmDeleteLocalData()
    {
        if (deleting is { IsCompleted: false })
        {
            return;
        }

        deleting = DeleteLocalDataAsync();
    }

    public void AskDeleteAccount()
    {
        if (!LoggedIn(SettingsStore))
        {
            return;
        }

        passwordInput?.SetValueWithoutNotify("");
        SetMessage("");
        if (confirmAccountButton is not null)
        {
            confirmAccountButton.Interactable = true;
        }

        accountDialog?.SetActive(true);
        passwordInput?.Focus();
    }

    public void CancelDeleteAccount()
    {
        passwordInput?.SetValueWithoutNotify("");
        accountDialog?.SetActive(false);
    }

    public void ConfirmDeleteAccount()
    {
        if (deleting is { IsCompleted: false })
        {
            return;
        }

        deleting = DeleteAccountAsync(passwordInput?.Value ?? "");
    }

    private async Task DeleteLocalDataAsync()
    {
        // A logged-in player is logged out first, so the server drops the token this device is about to forget.
        if (NetworkManager.instance is { } network && LoggedIn(SettingsStore))
        {
            await network.LogOutAsync();
        }
        else
        {
            await RememberedLogin.ForgetAsync(Host);
        }

        SettingsStore.DeleteAll();
        SettingsStore.Save();
        Log.Line(LocalDataDeleted);
        localDialog?.SetActive(false);
        Host.LoadScene(SceneIndices.Menu);
    }

    private async Task DeleteAccountAsync(string password)
    {
        if (password.Length == 0)
        {
            SetMessage(PasswordNeeded);
            return;
        }

        if (NetworkManager.Client is not { IsConnected: true } client || NetworkManager.AuthFactory is not { } factory)
        {
            SetMessage(Offline);
            return;
        }

        if (confirmAccountButton is not null)
        {
            confirmAccountButton.Interactable = false;
        }

        SetMessage("Deleting...");
        Quillmark.PluginSDK.OperationResult result;
        try
        {
            result = await factory.Create(client).DeleteAccountAsync(new DeleteAccountRequest { Password = password });
        }
        catch (Exception e)
        {
            Log.Error("Deleting the account failed: " + e.Message);
            SetMessage(Offline);
            ReenableConfirm();
            return;
        }

        if (!result.IsSuccessful)
        {
            SetMessage(result.Message ?? "The account was not deleted");
            ReenableConfirm();
            return;
        }

        // The server has already logged out every session of the account; this device forgets the login and the name.
        await RememberedLogin.ForgetAsync(Host);
        SettingsStore.SetInt(Identifiers.guest, 1);
        SettingsStore.SetInt(Identifiers.connectionFlag, 0);
        SettingsStore.DeleteKey(Identifiers.rememberUsername);
        SettingsStore.Save();
        Log.Line(AccountDeleted);
        passwordInput?.SetValueWithoutNotify("");
        accountDialog?.SetActive(false);
        Host.LoadScene(SceneIndices.Menu);
    }

    private void ReenableConfirm()
    {
        if (confirmAccountButton is not null)
        {
            confirmAccountButton.Interactable = true;
        }
    }

    private void SetMessage(string message)
    {
        if (accountMessage is not null)
        {
            accountMessage.Value = message;
        }
    }
}
