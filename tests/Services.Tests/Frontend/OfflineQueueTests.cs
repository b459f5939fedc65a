/*
 * Checks that what a player earns without a connection is kept in the settings and delivered after
 * that account's next login. The end-to-end tests register a player, stop the backend, earn
 * something, start the backend again and wait for sendingKept before asking the server's services;
 * waiting for the login alone could look too early. The other tests call OfflineQueue directly on
 * a SettingsStore, where the remembered user name decides whose entries can be seen.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Server.Achievements;

namespace Services.Tests.Frontend;

/// <summary>What a logged-in player earns while the server is down reaches it after the next login, restart or not.</summary>
[Collection(NetworkManagerCollection.Name)]
public sealed class OfflineQueueTests() : LoadingSceneFixture("orbitrek-offline-tests")
{
    /// <summary>
    /// Achievement numbers count from 1 and ShortCodes from 0, so 9 is looked up at index 8.
    /// </summary>
    private const int ExtraLife = 9;

    [Fact]
    public async Task A_score_and_an_unlock_made_while_the_server_is_down_reach_it_after_the_automatic_login()
    {
        var userId = await RegisterAsync("ivy");
        await EarnWhileTheServerIsDownAsync(777);

        await Backend.StartAgainAsync();
        Game.PumpUntil(() => Game.Log.Contains("Reconnected"));
        // The task is read when this line runs, so the reconnect has to be logged first; before
        // that it could still be the finished one from the registration login.
        Game.PumpUntil(NetworkManager.instance!.sendingKept);

        await AssertReachedAsync(userId, 777);
    }

    [Fact]
    public async Task A_restart_in_between_loses_nothing()
    {
        var userId = await RegisterAsync("jon");
        await EarnWhileTheServerIsDownAsync(1234);
        await Game.DisposeAsync();
        Rig = null;

        // What was kept lives in the settings file of the data folder, not in the process.
        var settings = new SettingsStore(DataFolder, new RecordingLog());
        // A new store on the same folder sees only what was written to disk, so this fails if the
        // score lived in memory alone.
        Assert.Equal(1234, OfflineQueue.PendingScore(settings, NetworkManager.GlobalLeaderboard));

        await Backend.StartAgainAsync();
        Rig = LoadingSceneRig.Launch(Backend, DataFolder);
        Game.WaitForPanel();
        // Both inputs empty log in with the remembered token, so the kept score meets the account
        // that earned it.
        Game.Submit(1, "", "");
        Assert.True(Game.InMenu, Game.Message);
        Game.PumpUntil(NetworkManager.instance!.sendingKept);

        await AssertReachedAsync(userId, 1234);
    }

    [Fact]
    public async Task World_progress_made_while_the_server_is_down_reaches_it_after_the_automatic_login()
    {
        var userId = await RegisterAsync("kim");
        await Backend.StopAsync();
        // Waits until the client has noticed the loss; until then an increment could be sent over
        // a connection it still believes in.
        Game.PumpUntil(() => NetworkManager.Client is { IsConnected: false });
        Game.Host.MainThread.Run(() => NetworkManager.instance!.IncrementAchievement("campw1", 1));
        Game.Host.MainThread.Run(() => NetworkManager.instance!.IncrementAchievement("campw1", 1));
        // Steps add up while they wait: 1 + 1 = 2. Keeping only the latest would leave 1.
        Game.PumpUntil(() => OfflineQueue.PendingProgress(Game.Host.Settings, "campw1") == 2);

        await Backend.StartAgainAsync();
        Game.PumpUntil(() => Game.Log.Contains("Reconnected"));
        Game.PumpUntil(NetworkManager.instance!.sendingKept);

        var progress = await Backend.Host.Services.Achievements.GetAsync(userId, "campw1");
        Assert.Equal(2, progress.Value);
        // The server holds 2 and nothing is left here, so the next login has no steps to add a
        // second time.
        Assert.Equal(0, OfflineQueue.PendingProgress(Game.Host.Settings, "campw1"));
    }

    [Fact]
    public void A_kept_score_belongs_to_the_account_that_earned_it_and_is_never_sent_as_another_players()
    {
        var settings = new SettingsStore(null, new RecordingLog());
        settings.SetString(Identifiers.rememberUsername, "Ann");
        OfflineQueue.KeepScore(settings, "board", 987654);
        OfflineQueue.KeepProgress(settings, "campw1", 3);

        // Ann logs out (the remembered name is forgotten) and Bob logs in on the same machine.
        settings.DeleteKey(Identifiers.rememberUsername);
        // With no remembered name there is no owner to match, so the score is hidden, though it is
        // still stored, as the last assertions show.
        Assert.Null(OfflineQueue.PendingScore(settings, "board"));
        settings.SetString(Identifiers.rememberUsername, "bob");
        Assert.Null(OfflineQueue.PendingScore(settings, "board"));
        Assert.Equal(0, OfflineQueue.PendingProgress(settings, "campw1"));

        // Letter case does not matter to ownership: what was kept as "Ann" is found again as
        // "ANN", and Bob's login in between has not removed it.
        settings.SetString(Identifiers.rememberUsername, "ANN");
        Assert.Equal(987654, OfflineQueue.PendingScore(settings, "board"));
        Assert.Equal(3, OfflineQueue.PendingProgress(settings, "campw1"));
    }

    [Fact]
    public void A_score_kept_by_an_older_build_goes_to_the_player_who_was_logged_in_then()
    {
        var settings = new SettingsStore(null, new RecordingLog());
        // The older form of the key is the prefix and the board alone, with no account in it.
        settings.SetString(OfflineQueue.PendingScorePrefix + "board", "4321");
        OfflineQueue.AdoptDeviceScore(settings, "board");
        // Without a remembered name there is nobody to give the score to, so adoption has to leave
        // the old key for a later try.
        Assert.True(settings.HasKey(OfflineQueue.PendingScorePrefix + "board"));

        settings.SetString(Identifiers.rememberUsername, "ann");
        OfflineQueue.AdoptDeviceScore(settings, "board");
        // Adoption moves the score instead of copying it; a remaining old key could be adopted
        // again by the next player.
        Assert.False(settings.HasKey(OfflineQueue.PendingScorePrefix + "board"));
        Assert.Equal(4321, OfflineQueue.PendingScore(settings, "board"));
    }

    [Fact]
    public void Only_the_best_unsent_score_is_kept_and_a_better_one_kept_meanwhile_survives_a_send()
    {
        var settings = new SettingsStore(null, new RecordingLog());
        settings.SetString(Identifiers.rememberUsername, "lee");
        OfflineQueue.KeepScore(settings, "board", 50);
        OfflineQueue.KeepScore(settings, "board", 40);
        Assert.Equal(50, OfflineQueue.PendingScore(settings, "board"));
        // NaN compares false with every number, so it must not get past the check for a better
        // score and replace 50.
        OfflineQueue.KeepScore(settings, "board", double.NaN);
        Assert.Equal(50, OfflineQueue.PendingScore(settings, "board"));

        OfflineQueue.KeepScore(settings, "board", 60);
        // A send of 50 finishes after 60 was kept. Since 60 is better than what was sent, it
        // stays; only reporting 60 as sent clears the entry.
        OfflineQueue.ScoreSent(settings, "board", 50);
        Assert.Equal(60, OfflineQueue.PendingScore(settings, "board"));
        OfflineQueue.ScoreSent(settings, "board", 60);
        Assert.Null(OfflineQueue.PendingScore(settings, "board"));
    }

    /// <summary>
    /// Registers through the window and returns the server's id for the account, found by
    /// authenticating with the token the game stored. It waits for the login's own sending to
    /// finish, so that stopping the server afterwards does not cut into it.
    /// </summary>
    private async Task<string> RegisterAsync(string name)
    {
        Game.WaitForPanel();
        Game.Submit(2, name, Password, Password);
        Assert.True(Game.InMenu, Game.Message);
        Game.PumpUntil(NetworkManager.instance!.sendingKept);
        var token = (await Game.Credentials.ReadAsync(RememberedLogin.TokenKey))!;
        return (await Backend.Host.Services.Accounts.AuthenticateWithTokenAsync(token)).User!.Id;
    }

    private async Task EarnWhileTheServerIsDownAsync(int score)
    {
        await Backend.StopAsync();
        Game.PumpUntil(() => NetworkManager.Client is { IsConnected: false });

        var submitted = Game.OnMainThread(() => NetworkManager.instance!.SubmitScore(NetworkManager.GlobalLeaderboard, score));
        Game.PumpUntil(submitted);
        // Accepts a submission that failed, was cancelled or returned false. The order matters:
        // Result is read only after success, as it would throw on a failed task.
        Assert.False(submitted.IsCompletedSuccessfully && submitted.Result);
        // The score may be kept some frames after the submission ends, so this is pumped for and
        // not asserted at once.
        Game.PumpUntil(() => OfflineQueue.PendingScore(Game.Host.Settings, NetworkManager.GlobalLeaderboard) == score);

        // What the achievement sender does: the flag first, then a report that goes nowhere.
        Game.Host.Settings.SetInt(Identifiers.AchievementKey(ExtraLife), 1);
        Game.Host.MainThread.Run(() => NetworkManager.instance!.UnlockAchievement(Achievements.ShortCodes[ExtraLife - 1]));
        // Writes the settings out now, so that the restart test finds the unlock flag in the file
        // as well.
        Game.Host.Settings.Save();
    }

    /// <summary>
    /// Asks the server's services directly for the score and the unlock, then checks that the game
    /// has dropped its kept score. A missing server entry gives null, which fails against the
    /// expected score.
    /// </summary>
    private async Task AssertReachedAsync(string userId, int score)
    {
        var board = await Backend.Host.Services.Leaderboards.GetLeaderboardAsync(NetworkManager.GlobalLeaderboard);
        var stored = await Backend.Host.Services.Leaderboards.GetUserScoreAsync(NetworkManager.GlobalLeaderboard, board.CurrentVersion, userId);
        Assert.Equal(score, stored?.Value);
        var unlocked = await Backend.Host.Services.Achievements.GetAsync(userId, Achievements.ShortCodes[ExtraLife - 1]);
        Assert.Equal(AchievementStatus.Unlocked, unlocked.State);
        Assert.Null(OfflineQueue.PendingScore(Game.Host.Settings, NetworkManager.GlobalLeaderboard));
    }
}
