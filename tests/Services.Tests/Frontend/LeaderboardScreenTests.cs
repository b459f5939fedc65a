/*
 * Checks what the leaderboard screen shows for guests, logged-in players and lost connections,
 * using scores held by a real server. Most tests seed the board through the server's service,
 * launch the game with the real menu scene, pass the loading scene as a guest or by registering,
 * and then wait for the screen's filling task. That task is the signal that rows and messages are
 * ready; reading them earlier would see a half-filled screen. A filled screen does not follow
 * later changes on the server by itself here, so tests that add a score load the menu scene again.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Services.Tests.Frontend;

/// <summary>The menu's leaderboard screen filled from the real server, after a login made in the loading scene.</summary>
[Collection(NetworkManagerCollection.Name)]
public sealed class LeaderboardScreenTests() : LoadingSceneFixture("orbitrek-leaderboard-tests", launchAtStart: false)
{
    /// <summary>
    /// Looked up on each use because loading the menu again creates a new screen; a kept reference
    /// would point to the old one.
    /// </summary>
    private Leaderboard Screen => Game.Host.FindComponent<Leaderboard>()!;

    /// <summary>
    /// The cases cover an empty board, a partly filled last page, exactly 100 entries and boards
    /// beyond that. Seeded scores are far above the player's, so the own rank is the number of
    /// others plus one: 150 others and 5.5 give 151. Without an own score the rank is a dash.
    /// </summary>
    [Theory]
    [InlineData(0, null, "-")]
    [InlineData(57, null, "-")]
    [InlineData(100, null, "-")]
    [InlineData(150, 5.5, "151")]
    [InlineData(1000, 1.0, "1001")]
    public async Task The_global_tab_shows_the_top_100_ten_to_a_page_and_my_own_rank(int others, double? mine, string myRank)
    {
        await SeedAsync(others);
        await OpenMenuLoggedInAsync("me", mine);

        // Entries that fit on the screen, the player's own included: 57 others and no score give
        // 57, while 150 others and a score are capped at 100.
        var shown = Math.Min(others + (mine is null ? 0 : 1), Leaderboard.GlobalRows);
        // The screen has a fixed set of rows whatever the board's size; rows without an entry are
        // hidden, not missing.
        Assert.Equal(Leaderboard.GlobalRows, Screen.globalContent.Count);
        for (var rank = 1; rank <= Math.Min(others, Leaderboard.GlobalRows); rank++)
        {
            var row = Screen.globalContent[rank - 1];
            Assert.Equal(rank.ToString(CultureInfo.InvariantCulture), row.rank!.Value);
            Assert.Equal(Name(rank), row.username!.Value);
            Assert.Equal(ScoreOf(rank).ToString(CultureInfo.InvariantCulture), row.score!.Value);
        }

        Assert.Equal(myRank, Screen.myScore!.rank!.Value);
        // The screen shows whole points, cutting the fraction: 5.5 appears as 5.
        Assert.Equal(mine is null ? Leaderboard.NoOwnScore : ((int)mine).ToString(CultureInfo.InvariantCulture), Screen.myScore.score!.Value);

        // Ten rows to a page, and the pager stops at the last filled page.
        Assert.Equal(shown == 0 ? 0 : Math.Min(10, shown), Screen.globalContent.Count(r => r.SceneObject.ActiveSelf));
        // A hundred rows fill ten pages, so twelve turns run past the end for every case and test
        // the stop.
        for (var i = 0; i < 12; i++)
        {
            Game.Host.MainThread.Run(() => Screen.TurnPage(1));
        }

        // Pages count from zero, and adding 9 rounds the division up: 57 rows give 66 / 10 = 6
        // pages, so the last index is 5. An empty board gives 0 - 1, which is raised to 0.
        Assert.Equal(Math.Max(0, (shown + 9) / 10 - 1), Screen.Page);
        // The text counts only while its object is active, so a hidden leftover message is treated
        // as no message.
        Assert.Equal(others == 0 ? Leaderboard.EmptyBoard : "", Screen.statusText!.SceneObject.ActiveSelf ? Screen.statusText.Value : "");
        Assert.Empty(Game.Log.Errors);
    }

    [Fact]
    public async Task Hostile_names_are_shown_without_control_characters_and_cut_to_the_row()
    {
        // In turn: a bell, a direction override and a line break among letters; a name longer than
        // a row; and a name made only of invisible characters.
        string[] names = ["a\u0007b\u202Ec\nd", new string('W', 40), "\u200B\u0000"];
        for (var i = 0; i < names.Length; i++)
        {
            // Scores fall from 900 by one per name, which fixes the rows to the order of the
            // array.
            await Backend.Host.Services.Leaderboards.SubmitScoreAsync("hostile" + i, names[i], NetworkManager.GlobalLeaderboard, 900 - i, null);
        }

        await OpenMenuLoggedInAsync("me", null);

        // The bell and the override are dropped and the line break becomes a space, giving abc d.
        // The long name is cut to the row's width and gets an ellipsis, and a name with nothing
        // visible left becomes a question mark.
        Assert.Equal(["abc d", new string('W', LeaderboardRows.NameWidth) + LeaderboardRows.Ellipsis, "?"], Screen.globalContent.Take(3).Select(r => r.username!.Value));
    }

    [Fact]
    public async Task A_guest_sees_the_local_board_and_a_readable_message_instead_of_the_global_one()
    {
        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h => new MenuSceneBuilder().Build(h));
        // Written while the loading scene is still up, so the scores are in place when the menu
        // builds its local board.
        Game.Host.Settings.SetInt(Identifiers.LeaderboardKey(1), 420);
        Game.Host.Settings.SetInt(Identifiers.LeaderboardKey(2), 99);
        Game.WaitForPanel();
        Game.Press(Game.Script.buttons[2]);
        // The pattern also fails while there is no screen or no task yet, so the wait covers the
        // scene change as well as the filling.
        Game.PumpUntil(() => Game.InMenu && Game.Host.FindComponent<Leaderboard>() is { filling.IsCompleted: true });

        // Two scores are stored and the other eight of the ten local places read as 0.
        Assert.Equal(["420", "99", "0", "0", "0", "0", "0", "0", "0", "0"], Screen.leaderboardScoreTxt.Select(t => t.Value));
        Assert.Equal(Leaderboard.GuestMessage, Screen.statusText!.Value);
        Assert.True(Screen.statusText.SceneObject.ActiveSelf);
        Assert.Equal("Playing as a guest", Screen.accountText!.Value);
        Assert.False(Screen.logoutButton!.SceneObject.ActiveSelf);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task A_guest_registers_from_the_guest_message_without_leaving_the_menu_and_a_log_out_forgets_the_name()
    {
        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h => new MenuSceneBuilder().Build(h));
        Game.WaitForPanel();
        Game.Press(Game.Script.buttons[2]);
        Game.PumpUntil(() => Game.InMenu && Game.Host.FindComponent<Leaderboard>() is { filling.IsCompleted: true });
        Assert.True(Screen.loginButton!.SceneObject.ActiveSelf);

        Game.Press(Screen.loginButton);
        var account = Game.Host.FindComponent<Orbitrek.Game.Frontend.Account.MenuAccount>()!;
        Assert.True(account.panel!.ActiveSelf);
        // Form 2 is the registration: name, password and the password repeated, confirmed by the
        // second button.
        account.OpenForm(2);
        account.registerInput[0].Type("newcomer");
        account.registerInput[1].Type(Password);
        account.registerInput[2].Type(Password);
        Game.Press(account.confirmButton[1]);
        // Both tasks have to end: the registration itself, and the screen filling that shows the
        // new player.
        Game.PumpUntil(() => account.working is { IsCompleted: true } && Screen.filling is { IsCompleted: true });

        Assert.True(Game.InMenu);
        Assert.False(account.panel.ActiveSelf);
        // The fallback of 1 makes sure that 0 was really stored, since a missing key would fail
        // here.
        Assert.Equal(0, Game.Host.Settings.GetInt(Identifiers.guest, 1));
        Assert.Equal("Logged in as newcomer", Screen.accountText!.Value);
        Assert.False(Screen.loginButton.SceneObject.ActiveSelf);
        Assert.Equal("newcomer", Screen.myScore!.username!.Value);
        var caption = Game.Host.FindAnywhere("AccountButton")!.GetComponent<Orbitrek.Game.Frontend.Account.AccountButtonCaption>()!;
        caption.Refresh();
        Assert.Equal(Orbitrek.Game.Frontend.Account.MenuAccount.LogOutCaption, caption.caption!.Value);

        // The same button now logs out, as its caption said, because a player is logged in.
        account.AccountButton();
        Game.PumpUntil(() => account.working is { IsCompleted: true } && Screen.filling is { IsCompleted: true });
        // Here the fallback is 0, so the guest flag must have been written and not just be absent.
        Assert.Equal(1, Game.Host.Settings.GetInt(Identifiers.guest, 0));
        Assert.False(Game.Host.Settings.HasKey(Identifiers.player1name));
        Assert.Equal("Playing as a guest", Screen.accountText.Value);
        Assert.True(Screen.loginButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_logged_in_player_without_a_connection_reads_that_the_board_needs_the_server()
    {
        await SeedAsync(5);
        await OpenMenuLoggedInAsync("me", null);
        await Backend.StopAsync();
        // The client learns of the stopped server only as frames run. Opening the menu before that
        // would test a connection that still counts as up.
        Game.PumpUntil(() => NetworkManager.Client is { IsConnected: false });

        Game.Host.LoadScene(MenuSceneBuilder.SceneIndex);
        // Gives the newly loaded menu two frames to start its own filling before the wait.
        Game.Host.Step(2, LoadingSceneRig.Frame);
        Game.PumpUntil(() => Game.Host.FindComponent<Leaderboard>() is { filling.IsCompleted: true });

        Assert.Equal(Leaderboard.OfflineMessage, Screen.statusText!.Value);
        Assert.All(Screen.globalContent, r => Assert.False(r.SceneObject.ActiveSelf));
        // Brings the server up again so the fixture finds it running when it tears the test down.
        await Backend.StartAgainAsync();
    }

    [Fact]
    public async Task A_new_player_registers_plays_endless_and_finds_the_score_on_the_global_tab()
    {
        await SeedAsync(3);
        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h => new MenuSceneBuilder().Build(h));
        // The launch registers only the loading and menu scenes, so the real game scene has to be
        // added before it can be loaded.
        GameSceneBuilder.Register(Game.Host, LevelContent.LoadDefault());
        Game.WaitForPanel();
        Game.Submit(2, "runner", Password, Password);
        Assert.True(Game.InMenu, Game.Message);

        // No taps: the climb goes on until the first obstacle ends the run, which goes back to the menu.
        GameModeChoice.Store(Game.Host.Settings, Identifiers.endlessMode);
        Game.Host.LoadScene(GameSceneBuilder.SceneIndex);
        // Waits for either outcome, so a failed submission ends the wait at once and the next line
        // prints the log, instead of running into the timeout.
        Game.PumpUntil(() => Game.Log.Contains("Successful!") || Game.Log.Contains("Didn't send new score!"));
        Assert.True(Game.Log.Contains("Successful!"), string.Join(" | ", Game.Log.Lines));
        // The first local place holds the score of the only run played, and serves as the expected
        // value for the local board, the own row and the global row.
        var best = Game.Host.Settings.GetInt(Identifiers.LeaderboardKey(1), 0);
        Assert.True(best > 0);

        Game.Host.LoadScene(MenuSceneBuilder.SceneIndex);
        Game.Host.Step(2, LoadingSceneRig.Frame);
        Game.PumpUntil(() => Game.Host.FindComponent<Leaderboard>() is { filling.IsCompleted: true });
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), Screen.leaderboardScoreTxt[0].Value);
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), Screen.myScore!.score!.Value);
        // Exactly one row may carry the player's name, so one run must not appear twice.
        var mine = Assert.Single(Screen.globalContent, r => r.username!.Value == "runner");
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), mine.score!.Value);
    }

    [Fact]
    public async Task Leaving_the_menu_before_the_answer_stops_the_filling_quietly()
    {
        await SeedAsync(30);
        LeaveMenu? leaver = null;
        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h =>
        {
            new MenuSceneBuilder().Build(h);
            // Lives in the menu scene, so its Update runs from the menu's first frame.
            leaver = h.CreateObject("Leaver").AddComponent<LeaveMenu>();
        });
        // An empty scene is enough here, since only leaving the menu matters.
        Game.Host.RegisterScene(2, "Game", h => h.CreateObject("GameStandIn"));
        Game.WaitForPanel();
        Game.Submit(2, "me", Password, Password);
        Game.PumpUntil(() => Game.Host.CurrentSceneIndex == 2);

        // The menu went at the end of the frame its screen asked the server, and answers are taken only at the
        // start of a frame: whenever the answer came, it came to a screen that was gone.
        var filling = leaver!.Filling!;
        Game.PumpUntil(filling);
        // A few more frames after the task has ended, so that anything still going wrong late
        // would reach the log before it is checked.
        Game.Host.Step(3, LoadingSceneRig.Frame);
        Assert.Empty(Game.Log.Errors);
        // The gone screen is read through the reference the component kept. With 30 players on the
        // board, a filling that carried on would have put names into these rows.
        Assert.All(leaver.Screen!.globalContent, row => Assert.Equal("", row.username!.Value));
        Assert.Equal("", leaver.Screen.myScore!.score!.Value);
    }

    /// <summary>Leaves the menu for the game in the menu's first frame, keeping the screen's filling for the test.</summary>
    private sealed class LeaveMenu : Component
    {
        /// <summary>
        /// Kept by the component because the menu, and with it the screen, can no longer be found
        /// in the host once scene 2 is loaded.
        /// </summary>
        public Task? Filling;
        public Leaderboard? Screen;

        protected override void Update()
        {
            // Once the task is held the component does nothing more, so the scene change is not
            // asked for again.
            if (Filling is null)
            {
                Screen = Host.FindComponent<Leaderboard>();
                Filling = Screen?.filling;
                Host.LoadScene(2);
            }
        }
    }

    [Fact]
    public async Task Logging_out_from_the_global_tab_clears_it_and_shows_the_guest_message()
    {
        await SeedAsync(3);
        // The three seeds and the own score of 7 fill rows first, so finding them blank later
        // shows they were cleared.
        await OpenMenuLoggedInAsync("me", 7);
        Assert.Equal("Logged in as me", Screen.accountText!.Value);

        Game.Press(Screen.logoutButton!);
        // The task is read after the press, so this follows the filling that the log-out leads to.
        Game.PumpUntil(Screen.filling);

        Assert.Equal(Leaderboard.GuestMessage, Screen.statusText!.Value);
        Assert.All(Screen.globalContent, r => Assert.Equal("", r.username!.Value));
        // The remembered login must go too, not only the names on the screen.
        Assert.Null(await Game.Credentials.ReadAsync(RememberedLogin.TokenKey));
    }

    /// <summary>
    /// Padded to four digits: rank 7 gives player0007 and rank 1000 gives player1000.
    /// </summary>
    private static string Name(int rank) => "player" + rank.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>
    /// Strictly falling, from 99,999 for rank 1 to 99,000 for rank 1000. There are no ties, so a
    /// seed's number is its expected rank, and the small scores given to the logged-in player
    /// always come after the seeds.
    /// </summary>
    private static int ScoreOf(int rank) => 100_000 - rank;

    /// <summary>
    /// Writes straight to the server's service, one player after another; with zero players the
    /// board stays empty.
    /// </summary>
    private async Task SeedAsync(int players)
    {
        for (var rank = 1; rank <= players; rank++)
        {
            await Backend.Host.Services.Leaderboards.SubmitScoreAsync("seed" + rank, Name(rank), NetworkManager.GlobalLeaderboard, ScoreOf(rank), null);
        }
    }

    /// <summary>Registers in the loading scene, submits the player's own score when given, and opens the menu with a filled screen.</summary>
    private async Task OpenMenuLoggedInAsync(string name, double? score)
    {
        Rig = LoadingSceneRig.Launch(Backend, DataFolder, h => new MenuSceneBuilder().Build(h));
        Game.WaitForPanel();
        Game.Submit(2, name, Password, Password);
        // The first filling must be finished before a score is submitted, so the two do not
        // overlap.
        Game.PumpUntil(() => Game.Host.FindComponent<Leaderboard>() is { filling.IsCompleted: true });
        if (score is double value)
        {
            // As after an endless run: the score is on the server and the menu opens again.
            Assert.True(await Game.SubmitScore(value));
            Game.Host.LoadScene(MenuSceneBuilder.SceneIndex);
            // The screen filled above knows nothing of the new score. The loaded menu starts
            // afresh and asks the server again.
            Game.Host.Step(2, LoadingSceneRig.Frame);
            Game.PumpUntil(() => Game.Host.FindComponent<Leaderboard>() is { filling.IsCompleted: true });
        }
    }
}
