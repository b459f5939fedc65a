/*
 * Plays the game with its real menu scene against a backend that ranks verified runs. One test
 * follows an endless run from the game scene to the server's ranking, its kept run and the replay
 * watched from the leaderboard. The other fills the daily boards through the server's service and
 * reads what the menu's tab makes of them. The fixture launches nothing by itself, so each test
 * first launches its own rig with the menu builder it needs.
 */
using System.Globalization;
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Services.Tests.Frontend;

/// <summary>The game against a server that ranks verified runs only, as the shipped configuration has it.</summary>
[Collection(NetworkManagerCollection.Name)]
public sealed class VerifiedPlayTests() : LoadingSceneFixture("orbitrek-verified-play-tests", launchAtStart: false)
{
    protected override bool Verified => true;

    /// <summary>
    /// Looked up afresh at each use, because loading the menu again builds a new board and a kept
    /// reference would point into the old scene.
    /// </summary>
    private DailyBoard Daily => Game.Host.FindComponent<DailyBoard>()!;

    [Fact]
    public async Task An_endless_run_played_in_the_game_is_replayed_by_the_server_ranked_and_its_run_kept()
    {
        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h => new MenuSceneBuilder().Build(h));
        // The game scene has to be registered with the host before it can be loaded by its index
        // below.
        GameSceneBuilder.Register(Game.Host, LevelContent.LoadDefault());
        Game.WaitForPanel();
        Game.Submit(2, "honest", Password, Password);
        Assert.True(Game.InMenu, Game.Message);

        // The mode is passed through the settings, so it must be stored before the scene is
        // loaded.
        GameModeChoice.Store(Game.Host.Settings, Identifiers.endlessMode);
        Game.Host.LoadScene(GameSceneBuilder.SceneIndex);
        // Waits for any of the three outcomes, so a refused or unsent run ends the wait and the
        // next assertion can show the log.
        Game.PumpUntil(() => Game.Log.Contains("Successful!") || Game.Log.Contains("Didn't send new score!") || Game.Log.Contains(VerifiedSubmission.NotVerified));

        Assert.True(Game.Log.Contains("Successful!"), string.Join(" | ", Game.Log.Lines));
        var best = Game.Host.Settings.GetInt(Identifiers.LeaderboardKey(1), 0);
        var entry = await Backend.Host.Services.Leaderboards.GetHighScoresAsync(NetworkManager.GlobalLeaderboard, -1, 0, 10);
        var ranked = Assert.Single(entry.Items);
        Assert.Equal(best, ranked.Value);
        var run = await Backend.Host.Services.VerifiedRuns.GetRunAsync(NetworkManager.GlobalLeaderboard, -1, ranked.UserId);
        Assert.Equal(Identifiers.appVersion, run.GameVersion);

        // From the leaderboard screen: WATCH on the top row plays that run back in the game scene, then the menu returns.
        Game.Host.LoadScene(MenuSceneBuilder.SceneIndex);
        Game.Host.Step(2, LoadingSceneRig.Frame);
        // The rows are filled by a task; Watch(0) needs the top row to be there, so it has to wait
        // for that.
        Game.PumpUntil(() => Game.Host.FindComponent<Leaderboard>() is { filling.IsCompleted: true });
        Game.Host.MainThread.Run(() => Game.Host.FindComponent<Leaderboard>()!.Watch(0));
        Game.PumpUntil(() => Game.Host.CurrentSceneIndex == GameSceneBuilder.SceneIndex && Game.Host.FindComponent<GhostRace>() is not null);
        var watched = Game.Host.FindComponent<GhostRace>()!;
        Assert.True(watched.Watching);
        Assert.Equal("Watching honest's run", watched.banner!.Value);
        Game.PumpUntil(() => watched.Ghost is { Over: true });
        // The replay must end on the very score that was ranked, which it does only if the
        // recorded run plays out the same way again.
        Assert.Equal(best, watched.Ghost!.End!.Value);
        Game.PumpUntil(() => Game.InMenu);
    }

    [Fact]
    public async Task The_daily_tab_shows_todays_board_my_best_today_with_its_rank_and_yesterdays_winner()
    {
        var boards = Backend.Host.Services.Leaderboards;
        // Yesterday's scores go in before the reset, which closes that board; submitted after it,
        // they would count for today.
        await boards.SubmitScoreAsync("y1", "Yesterwin", NetworkManager.DailyLeaderboard, 9, null);
        await boards.SubmitScoreAsync("y2", "Runnerup", NetworkManager.DailyLeaderboard, 4, null);
        // A new day's board, as the daily reset starts it at midnight UTC.
        await boards.ResetAsync(NetworkManager.DailyLeaderboard);
        await boards.SubmitScoreAsync("t1", "Dawn", NetworkManager.DailyLeaderboard, 7, null);
        await boards.SubmitScoreAsync("t2", "Noon", NetworkManager.DailyLeaderboard, 3, null);

        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h => new MenuSceneBuilder().Build(h));
        Game.WaitForPanel();
        Game.Submit(2, "me", Password, Password);
        Game.PumpUntil(() => Game.Host.FindComponent<DailyBoard>() is { filling.IsCompleted: true });
        // The player's id exists only after the registration above, so their own score is added
        // late and the menu loaded again to fill the tab with it.
        var account = await Backend.Host.Services.Store.Accounts.FindByUserNameAsync("me") ?? throw new InvalidOperationException("No account");
        // The player's own finished climb of today, put on the board as a replayed one would be; then the menu again.
        await boards.SubmitScoreAsync(account.Id, "me", NetworkManager.DailyLeaderboard, 5, null);
        Game.Host.LoadScene(MenuSceneBuilder.SceneIndex);
        Game.Host.Step(2, LoadingSceneRig.Frame);
        Game.PumpUntil(() => Game.Host.FindComponent<DailyBoard>() is { filling.IsCompleted: true });

        var today = DateOnly.FromDateTime(DateTime.UtcNow).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal(DailyBoard.Title + "  " + today, Daily.titleText!.Value);
        // Rows not in use stay hidden and are left out. Today's scores of 7, 5 and 3 give Dawn,
        // me, Noon, which puts the player at rank 2 with 5 tokens.
        Assert.Equal(["Dawn", "me", "Noon"], Daily.rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.username!.Value));
        Assert.Equal("2", Daily.myBest!.rank!.Value);
        Assert.Equal("5", Daily.myBest.score!.Value);
        // Yesterday's winner comes from the closed board, where 9 beats 4, and not from today's
        // leader with 7.
        Assert.Equal("Yesterday: Yesterwin won with 9 tokens", Daily.yesterdayText!.Value);
        Assert.False(Daily.statusText!.SceneObject.ActiveSelf);
    }
}
