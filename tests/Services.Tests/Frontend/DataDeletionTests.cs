/*
 * Checks the two deletions offered in the settings panel by looking at both sides: what is left on
 * the device and what is left on the server. Each test first calls OpenSettingsLoggedInAsync,
 * which launches the game with the full menu scene, registers a player and opens the panel. The
 * deletion is then started on the main thread and frames are run until its task ends, since its
 * continuations need those frames. Only after that are settings, stored credentials and server
 * accounts compared.
 */
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Server.Accounts;

namespace Services.Tests.Frontend;

/// <summary>The settings panel's "Delete my account" and "Delete local data", against the real server after a real login.</summary>
[Collection(NetworkManagerCollection.Name)]
public sealed class DataDeletionTests() : LoadingSceneFixture("orbitrek-deletion-tests", launchAtStart: false)
{
    /// <summary>
    /// Registered in every test here and then used to look the account up on the server.
    /// </summary>
    private const string Name = "leaving";

    /// <summary>
    /// Searched for again on each use, so it is only valid while the menu scene with its settings
    /// is loaded.
    /// </summary>
    private DataDeletion Deletion => Game.Host.FindComponent<DataDeletion>()!;

    [Fact]
    public async Task Deleting_my_account_asks_for_the_password_then_deletes_it_on_the_server_and_logs_out_here()
    {
        await OpenSettingsLoggedInAsync();
        // Puts the player on the global board, so that the later check for a missing entry has
        // something to prove.
        Assert.True(await Game.SubmitScore(321));
        Assert.True(Deletion.deleteAccountButton!.ActiveSelf);
        var accounts = Backend.Host.Services.Accounts;

        Confirm("not my password");
        Assert.Equal(AccountService.WrongPassword, Deletion.accountMessage!.Value);
        Assert.True(Deletion.accountDialog!.ActiveSelf);
        // The refused attempt must leave the account whole, so the right password still has to
        // work on the server.
        Assert.True((await accounts.AuthenticateWithUserNameAsync(Name, Password, AccountOperation.Login)).IsSuccessful);

        Confirm(Password);

        Assert.Contains(Game.Log.Lines, l => l.Text == DataDeletion.AccountDeleted);
        Assert.Null(await Backend.Host.Services.Store.Accounts.FindByUserNameAsync(Name));
        var board = await Backend.Host.Services.Leaderboards.GetHighScoresAsync(NetworkManager.GlobalLeaderboard, -1, 0, 10);
        Assert.DoesNotContain(board.Items, s => s.UserName == Name);
        // This device plays on as a guest and no longer remembers the login; its progress stays.
        Assert.Equal(1, Game.Host.Settings.GetInt(Identifiers.guest));
        Assert.Null(await Game.Credentials.ReadAsync(RememberedLogin.TokenKey));
        Assert.False(Game.Host.Settings.HasKey(Identifiers.rememberUsername));
        Assert.Equal(40, Game.Host.Settings.GetInt(Identifiers.tokenCount));
        Assert.True(Game.InMenu);
    }

    [Fact]
    public async Task Deleting_local_data_forgets_everything_here_and_logs_out_but_keeps_the_account()
    {
        await OpenSettingsLoggedInAsync();
        // Read before the deletion, because the device copy will be gone when the server is asked
        // whether it still accepts this token.
        var token = await Game.Credentials.ReadAsync(RememberedLogin.TokenKey);
        Assert.NotNull(token);
        Game.OnMainThread(() =>
        {
            // An unsent score waiting in the queue is local data as well and must vanish with the
            // rest.
            OfflineQueue.KeepScore(Game.Host.Settings, NetworkManager.GlobalLeaderboard, 77);
            return 0;
        });

        Game.Press(Game.Host.Find("DeleteLocalDataButton")!.GetComponent<Orbitrek.Engine.Button>()!);
        Assert.True(Deletion.localDialog!.ActiveSelf);
        Game.Press(Deletion.localDialog.Find("Panel/CancelButton")!.GetComponent<Orbitrek.Engine.Button>()!);
        // Cancelling leaves the token count at the 40 set during the launch, so nothing was
        // deleted by only opening the dialog.
        Assert.Equal(40, Game.Host.Settings.GetInt(Identifiers.tokenCount));

        Game.OnMainThread(() =>
        {
            Deletion.AskDeleteLocalData();
            Deletion.ConfirmDeleteLocalData();
            return 0;
        });
        // Taken after the confirmation has run and then followed to its end by running frames.
        var deleting = Deletion.deleting;
        Game.PumpUntil(deleting);

        Assert.Contains(Game.Log.Lines, l => l.Text == DataDeletion.LocalDataDeleted);
        Assert.False(Game.Host.Settings.HasKey(Identifiers.tokenCount));
        Assert.Null(OfflineQueue.PendingScore(Game.Host.Settings, NetworkManager.GlobalLeaderboard));
        Assert.Null(await Game.Credentials.ReadAsync(RememberedLogin.TokenKey));
        // With 1 as the fallback this holds whether the guest flag is stored or was removed with
        // the other settings; either way the device counts as a guest.
        Assert.Equal(1, Game.Host.Settings.GetInt(Identifiers.guest, 1));
        // The server dropped the token this device forgot; the account itself is untouched.
        var accounts = Backend.Host.Services.Accounts;
        Assert.False((await accounts.AuthenticateWithTokenAsync(token)).IsSuccessful);
        Assert.True((await accounts.AuthenticateWithUserNameAsync(Name, Password, AccountOperation.Login)).IsSuccessful);
    }

    /// <summary>
    /// Opens the dialog, fills in the password and confirms in one main-thread call, then runs
    /// frames until the deletion task ends. It covers refusal and success alike, so the caller has
    /// to check which one came out.
    /// </summary>
    private void Confirm(string password)
    {
        Game.OnMainThread(() =>
        {
            Deletion.AskDeleteAccount();
            Deletion.passwordInput!.SetValueWithoutNotify(password);
            Deletion.ConfirmDeleteAccount();
            return 0;
        });
        Game.PumpUntil(Deletion.deleting);
    }

    /// <summary>
    /// Leaves the game in the menu with the settings open and the player logged in. The base class
    /// does not launch the game for these tests, so this must run before Game or Deletion is used.
    /// </summary>
    private async Task OpenSettingsLoggedInAsync()
    {
        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h => new MenuSceneBuilder().Build(h));
        // A recognisable piece of local progress: it must survive the account deletion and
        // disappear with the local data.
        Game.Host.Settings.SetInt(Identifiers.tokenCount, 40);
        Game.WaitForPanel();
        Game.Submit(2, Name, Password, Password);
        // Being in scene 1 is not enough; the menu manager must exist too, as the next step calls
        // it.
        Game.PumpUntil(() => Game.InMenu && Game.Host.FindComponent<MenuManager>() is not null);
        Game.OnMainThread(() =>
        {
            Game.Host.FindComponent<MenuManager>()!.OpenCloseSettings();
            return 0;
        });
        // One frame for the opened panel before its component is looked up.
        Game.Host.Step(1, LoadingSceneRig.Frame);
        Assert.NotNull(Game.Host.FindComponent<DataDeletion>());
        await Task.CompletedTask;
    }
}
