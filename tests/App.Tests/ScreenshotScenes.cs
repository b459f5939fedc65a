/*
 * Launches the game in-process, steers it to a chosen state and checks that a screenshot file came
 * out of it. Each scene supplies predicates that are called after a frame and answer true once the
 * wanted picture has been up long enough; many of them also act on the game, so they keep their
 * progress in captured variables and go through host.MainThread. Shoot chooses the predicate by
 * the current scene (loading, menu or game), while ShootMode starts straight in endless mode with
 * a single one. FormSteps works the account forms, Until counts the frames a state has lasted, and
 * SeedAsync must fill the data folder before the launch.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Rig;
using Orbitrek.Platform.Credentials;

namespace Orbitrek.App.Tests;

/// <summary>
/// Takes the screenshots of the loading scene and the leaderboard screen in a real window, driven to the state
/// each shows. Run on demand, under a display: ORBITREK_SCREENSHOTS=docs/screenshots xvfb-run -s "-screen 0 1280x1024x24"
/// dotnet test tests/App.Tests --filter ScreenshotScenes. Skipped otherwise, so the test run never writes into the tree.
/// </summary>
[Collection(InProcessGame.Collection)]
public sealed class ScreenshotScenes : IDisposable
{
    /// <summary>
    /// Used wherever a scene registers an account; the error scenes deviate from it on purpose.
    /// </summary>
    private const string Password = "neon-climb-37";

    /// <summary>
    /// Each picture takes its own named subfolder as data folder, so no account or setting from one
    /// launch shows up in the next.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The null-forgiving mark holds because ScreenshotFact skips the test when the variable is
    /// unset or empty.
    /// </summary>
    private static string Folder => Environment.GetEnvironmentVariable(ScreenshotFactAttribute.Variable)!;

    [ScreenshotFact]
    public void The_loading_bar() => Shoot("loading-bar.png", _folder["bar"], (host, script) => script.timer >= 46f);

    [ScreenshotFact]
    public void The_account_panel()
    {
        // Minus one means not seen yet. The lambda captures the variable, so Until can store the
        // first frame in it and compare on later calls; 40 frames of 0.02 s are 0.8 s.
        var shownAt = -1;
        Shoot("account-panel.png", _folder["panel"], (host, script) => Until(ref shownAt, host, script.buttons[0].Interactable, 40));
    }

    [ScreenshotFact]
    public void The_account_panel_of_a_remembered_player()
    {
        var data = _folder["remembered"];
        // Written and saved before the launch, into the data folder the game is then given, so the
        // game starts with a remembered name.
        var settings = new SettingsStore(data, new RecordingLog());
        settings.SetString(Identifiers.rememberUsername, "Nova");
        settings.Save();
        var shownAt = -1;
        Shoot("account-panel-remembered.png", data, (host, script) => Until(ref shownAt, host, script.continueButton!.Interactable, 40));
    }

    [ScreenshotFact]
    public void The_menu_account_forms_for_a_guest()
    {
        var shownAt = -1;
        var opened = false;
        Shoot("menu-account.png", _folder["menu-account"], (host, script) =>
        {
            // The guest login needs the button and the connection together; pressed without a
            // connected client it would have no server to go to.
            if (script.buttons[2].Interactable && NetworkManager.Client is { IsConnected: true })
            {
                host.MainThread.Run(script.PlayAsGuest);
            }

            // The picture belongs to the menu, so the loading scene never reports done; after the
            // guest login Shoot asks the menu predicate.
            return false;
        }, menu: host =>
        {
            if (host.FindComponent<Orbitrek.Game.Frontend.Menu.MenuManager>() is not { } menu || menu.account is null)
            {
                return false;
            }

            // The predicate runs after each frame, so the flag limits Open to a single call.
            if (!opened)
            {
                host.MainThread.Run(menu.account.Open);
                opened = true;
            }

            // Being here already means that the form was opened, hence the constant true: only the
            // 30 frames, 0.6 s, are left to wait.
            return Until(ref shownAt, host, true, 30);
        });
    }

    [ScreenshotFact]
    public void The_login_form_with_an_error()
    {
        // Nobody has registered in this fresh data folder, so the login is refused and its message
        // stays on screen for the picture.
        var steps = new FormSteps(1, new[] { "nova", "not-my-password" });
        Shoot("login-error.png", _folder["login"], steps.Run);
    }

    [ScreenshotFact]
    public void The_register_form_with_an_error()
    {
        // The repeated password has an extra character, so the two entries differ and the form
        // answers with an error.
        var steps = new FormSteps(2, new[] { "nova", Password, Password + "!" });
        Shoot("register-error.png", _folder["register"], steps.Run);
    }

    [ScreenshotFact]
    public async Task Both_leaderboard_tabs()
    {
        // One complete launch for each tab, with newly seeded data, so the pictures do not depend
        // on their order.
        foreach ((var file, var tab) in new[] { ("leaderboard-local.png", 0), ("leaderboard-global.png", 1), ("leaderboard-daily.png", 2) })
        {
            var data = _folder["board" + tab];
            await SeedAsync(data);
            // Here the registration is meant to succeed; the game then goes on to the menu and the
            // menu predicate takes over.
            var steps = new FormSteps(2, new[] { "Nova", Password, Password });
            var shownAt = -1;
            Leaderboard? first = null;
            Shoot(file, data, (host, script) => steps.Run(host, script), menu: host =>
            {
                var screen = host.FindComponent<Leaderboard>();
                // The list and the daily board fill separately, and a picture before both are
                // complete could show empty rows.
                if (screen is null || screen.filling is not { IsCompleted: true } || host.FindComponent<DailyBoard>() is not { filling.IsCompleted: true })
                {
                    return false;
                }

                if (first is null)
                {
                    // The player's own endless score, then the menu again, as after a run.
                    first = screen;
                    // The continuation runs on a pool thread, so the scene load is posted back to
                    // the main thread. Waiting for the submission first lets the reloaded board
                    // include the score.
                    host.MainThread.Run(() => _ = NetworkManager.instance!.SubmitScore(NetworkManager.GlobalLeaderboard, 4120)
                        .ContinueWith(_ => host.MainThread.Post(__ => host.LoadScene(SceneIndices.Menu), null), TaskScheduler.Default));
                    return false;
                }

                // Still the object of the first menu, so the reload has not happened yet; its rows
                // were fetched before the score was sent.
                if (ReferenceEquals(screen, first))
                {
                    return false;
                }

                // The first Until call, just below, sets shownAt, so the board is opened and
                // switched once only.
                if (shownAt < 0)
                {
                    host.MainThread.Run(() =>
                    {
                        screen.OpenLeaderboard();
                        screen.ChangePanel(tab);
                    });
                }

                return Until(ref shownAt, host, true, 30);
            });
        }
    }

    [ScreenshotFact]
    public void The_settings_and_the_data_deletion_dialogs()
    {
        // For menu_settings.png neither branch of the second step applies, so that picture shows
        // the settings with no dialog above them.
        foreach (var file in new[] { "menu_settings.png", "delete-local-data.png", "delete-account.png" })
        {
            var steps = new FormSteps(2, new[] { "Nova", Password, Password });
            var step = 0;
            var shownAt = -1;
            Shoot(file, _folder[file], (host, script) => steps.Run(host, script), menu: host =>
            {
                var menu = host.FindComponent<Orbitrek.Game.Frontend.Menu.MenuManager>();
                if (menu is null)
                {
                    return false;
                }

                if (step == 0)
                {
                    host.MainThread.Run(menu.OpenCloseSettings);
                    step = 1;
                    // Returning after each action gives the game a frame to carry it out before
                    // the next step builds on it.
                    return false;
                }

                var deletion = host.FindComponent<Orbitrek.Game.Frontend.Menu.DataDeletion>()!;
                if (step == 1)
                {
                    // The answer of a wrong password is what the account dialog shows.
                    host.MainThread.Run(() =>
                    {
                        if (file == "delete-local-data.png")
                        {
                            deletion.AskDeleteLocalData();
                        }
                        else if (file == "delete-account.png")
                        {
                            deletion.AskDeleteAccount();
                            deletion.passwordInput!.Type("not-it");
                            deletion.ConfirmDeleteAccount();
                        }
                    });
                    step = 2;
                    return false;
                }

                // Null means that no deletion was started, as for the settings and the local-data
                // dialog; for the account it waits until the refused attempt has finished.
                return Until(ref shownAt, host, deletion.deleting is null || deletion.deleting.IsCompleted, 30);
            });
        }
    }

    [ScreenshotFact]
    public void A_ghost_race_and_a_refused_run()
    {
        var stored = Orbitrek.Game.Gameplay.Replay.RunRecording.Load(Path.Combine(AppContext.BaseDirectory, "endless_w1_l1.json"));
        // Mode, frames and inputs come from the stored run, while the seed is the next one after
        // its own and the version is this build's.
        var ghost = new Orbitrek.Game.Gameplay.Replay.RunRecording
        {
            Mode = stored.Mode,
            World = 1,
            Level = 1,
            Seed = new Orbitrek.Game.Gameplay.Replay.RunSeed(stored.Seed).Next(),
            GameVersion = Identifiers.appVersion,
            Frames = stored.Frames,
            Inputs = stored.Inputs,
        };
        var reloadedAt = -1;
        ShootGame("ghost-race.png", _folder["race"], host =>
        {
            if (reloadedAt < 0)
            {
                // The race is set before the scene that takes it is built.
                host.AddService(new GhostRun(ghost, "Vega", watch: false));
                host.LoadScene(SceneIndices.Game);
                reloadedAt = (int)host.Time.FrameCount;
                // The scene already running was built without the ghost, so it is reloaded and the
                // frames are counted from there: 445 frames of 0.02 s are 8.9 s.
                return false;
            }

            // Past the countdown, a moment after the ghost's first jumps and before the idle player's first crash.
            return host.Time.FrameCount - reloadedAt >= 445;
        });

        var tampered = false;
        var overAt = -1;
        ShootGame("run-refused.png", _folder["refused"], host =>
        {
            var gm = host.FindComponent<GameManager>();
            // Waiting for more than 100 frames makes sure that index 60 exists, and the flag
            // limits the change to one. The value 0.9 stands out against the fixed step of 0.02.
            if (gm?.runCapture?.Recording is { Frames.Count: > 100 } recording && !tampered)
            {
                // A frame the game never ticked: the server's replay of this run cannot come out the same.
                recording.Frames[60] = 0.9f;
                tampered = true;
            }

            // Without a GameManager the expression is null and counts as not shown; the 30 frames
            // start once the submission is there.
            return Until(ref overAt, host, gm?.lastSubmission is not null, 30);
        }, login: true);
    }

    /// <summary>A game scene played headless of input in a real window, with the embedded server; logged in when asked.</summary>
    private void ShootGame(string file, string data, Func<GameHost, bool> done, bool login = false)
    {
        // Without a login, endless mode can be started directly from the command line. With one,
        // the game has to pass through registration and the menu first.
        if (!login)
        {
            ShootMode(file, data, done, []);
            return;
        }

        // A registered player with a remembered login, so the run is recorded and sent with its score.
        var steps = new FormSteps(2, new[] { "Nova", Password, Password });
        var started = false;
        Shoot(file, data, steps.Run, menu: host =>
        {
            // The flag is set before the call, so the scene is loaded once however many menu
            // frames follow. The menu never reports done; that is left to the game predicate.
            if (!started)
            {
                started = true;
                host.MainThread.Run(() =>
                {
                    GameModeChoice.Store(host.Settings, Identifiers.endlessMode);
                    host.LoadScene(SceneIndices.Game);
                });
            }

            return false;
        }, game: done);
    }

    /// <summary>
    /// Unlike Shoot it does not look at the current scene: done is called after each frame and has
    /// to cope with objects that do not exist yet.
    /// </summary>
    private static void ShootMode(string file, string data, Func<GameHost, bool> done, string[] extra)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.GetFullPath(Path.Combine(Folder, file));
        // The limit of 6000 frames at 0.02 s is 120 s of game time, far more than the waits in the
        // predicates add up to.
        var options = AppOptionParser.Parse(new[] { "--fixed-dt", "0.02", "--frames", "6000", "--data-dir", data, "--screenshot", path, "--mode", "endless", "--no-ad-fill" }.Concat(extra).ToArray());
        options.AfterFrame = done;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameLauncher.Launch(options, stdout, stderr);
        Assert.True(code == 0 && File.Exists(path), stdout + "\n" + stderr);
    }

    /// <summary>
    /// Answers true once the given number of frames has passed since shown was first true. With 30
    /// frames and a first sight on frame 200, it is false up to 229 and true from 230. A state that
    /// vanishes in between gives false but does not restart the count.
    /// </summary>
    private static bool Until(ref int shownAt, GameHost host, bool shown, int frames)
    {
        if (!shown)
        {
            return false;
        }

        if (shownAt < 0)
        {
            shownAt = (int)host.Time.FrameCount;
        }

        return host.Time.FrameCount - shownAt >= frames;
    }

    /// <summary>Other players' scores and ten local ones, put in place before the game starts.</summary>
    private static async Task SeedAsync(string data)
    {
        var log = new RecordingLog();
        // Each backend is disposed before the next one, and finally the game, opens the same data
        // folder.
        await using (var backend = await EmbeddedBackend.StartAsync(data, new BackendSettings(), log))
        {
            string[] names = ["Vega", "Orion_77", "kestrel", "Lumen", "PixelPilot", "astra.k", "Comet", "Zed", "Halcyon", "NeonNomad", "Rook", "Wren", "Quasar", "miko"];
            for (var i = 0; i < names.Length; i++)
            {
                // The squared term makes the gaps grow: 9800, 9362, 8910 and so on down to 3014.
                // The player's 4120 falls between Wren's 4212 and Quasar's 3620, so the row sits
                // among the others and not at an end.
                await backend.Host.Services.Leaderboards.SubmitScoreAsync("seed" + i, names[i], NetworkManager.GlobalLeaderboard, 9800 - (i * 431) - (i * i * 7), null);
            }
        }

        await using (var backend = await EmbeddedBackend.StartAsync(data, new BackendSettings(), log))
        {
            // Yesterday's climbs, then the new day's board as the reset at midnight UTC starts it, then today's.
            var boards = backend.Host.Services.Leaderboards;
            string[] yesterday = ["Halcyon", "Vega", "Rook"];
            for (var i = 0; i < yesterday.Length; i++)
            {
                await boards.SubmitScoreAsync("day" + i, yesterday[i], NetworkManager.DailyLeaderboard, 11 - (i * 2), null);
            }

            await boards.ResetAsync(NetworkManager.DailyLeaderboard);
            string[] today = ["Orion_77", "kestrel", "Lumen", "astra.k", "Comet", "Wren", "miko"];
            for (var i = 0; i < today.Length; i++)
            {
                // The integer division drops an extra point after each third player: 12, 11, 10,
                // 8, 7, 6, 4.
                await boards.SubmitScoreAsync("today" + i, today[i], NetworkManager.DailyLeaderboard, 12 - i - (i / 3), null);
            }
        }

        var settings = new SettingsStore(data, log);
        int[] best = [4120, 3875, 3310, 2980, 2460, 1905, 1520, 1210, 880, 415];
        // The keys count from 1 and the array from 0, so key 1 holds the best score, 4120, the
        // same as the run submitted later.
        for (var n = 1; n <= best.Length; n++)
        {
            settings.SetInt(Identifiers.LeaderboardKey(n), best[n - 1]);
        }

        settings.Save();
    }

    /// <summary>Opens a form once the account panel is up, types, confirms, and waits for the form's answer.</summary>
    private sealed class FormSteps(int form, string[] values)
    {
        /// <summary>
        /// 0 waits for the account panel, 1 for the opened form, 2 for the answer. A call advances
        /// by one step at most, so the game gets a frame between them.
        /// </summary>
        private int _step;
        private int _shownAt = -1;

        public bool Run(GameHost host, LoadingScript script)
        {
            switch (_step)
            {
                // Until the guard holds no case matches, and the call falls through to false; the
                // same step is tried again after the next frame.
                case 0 when script.buttons[0].Interactable && NetworkManager.Client is { IsConnected: true }:
                    host.MainThread.Run(form == 1 ? script.Login : script.Register);
                    _step = 1;
                    break;
                // Opening takes effect in the game, so the fields are filled only once the form's
                // object is active.
                case 1 when (form == 1 ? script.LoginSystem! : script.RegisterSystem!).ActiveSelf:
                    var inputs = form == 1 ? script.loginInput : script.registerInput;
                    for (var i = 0; i < values.Length; i++)
                    {
                        inputs[i].Type(values[i]);
                    }

                    // Forms are numbered from 1 and the buttons from 0: login, form 1, uses button
                    // 0.
                    host.MainThread.Run(script.confirmButton[form - 1].OnClick.Invoke);
                    _step = 2;
                    break;
                case 2 when script.confirming is { IsCompleted: true }:
                    // Only a form that shows a message gets to true, after 8 frames or 0.16 s.
                    // Where registration succeeds, this keeps answering false until the scene
                    // changes.
                    return Until(ref _shownAt, host, script.messageTxt!.SceneObject.ActiveSelf, 8);
            }

            return false;
        }
    }

    /// <summary>
    /// Launches the game once and passes each frame to the predicate of the current scene. A scene
    /// whose predicate was left out counts as not done, so the run goes on through it.
    /// </summary>
    private static void Shoot(string file, string data, Func<GameHost, LoadingScript, bool> loading, Func<GameHost, bool>? menu = null, Func<GameHost, bool>? game = null)
    {
        Directory.CreateDirectory(Folder);
        // Made absolute here, so a relative folder in the variable is resolved against the test's
        // current directory.
        var path = Path.GetFullPath(Path.Combine(Folder, file));
        // A game run ends in its game-over dialog, not in the ad-paid retry offer.
        var noAds = game is null ? Array.Empty<string>() : ["--no-ad-fill"];
        var options = AppOptionParser.Parse(new[] { "--fixed-dt", "0.02", "--frames", "6000", "--data-dir", data, "--screenshot", path }.Concat(noAds).ToArray());
        // Logins go to a file in the folder handed over by the game, so a picture neither depends
        // on nor changes the credential store of the desktop.
        options.CredentialStore = folder => FileCredentialStore.OwnerOnlyFile(Path.Combine(folder, FileCredentialStore.DefaultFileName));
        options.AfterFrame = host =>
        {
            if (host.CurrentSceneIndex == SceneIndices.Menu)
            {
                return menu is not null && menu(host);
            }

            if (host.CurrentSceneIndex == SceneIndices.Game)
            {
                return game is not null && game(host);
            }

            // In the remaining scenes the script may not exist yet, in the first frames for
            // instance; the pattern then gives false and the predicate is not called.
            return host.FindComponent<LoadingScript>() is { } script && loading(host, script);
        };

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameLauncher.Launch(options, stdout, stderr);
        // Launch returns the exit code like a program would; the captured outputs are the only
        // hint at which step got stuck.
        Assert.True(code == 0 && File.Exists(path), stdout + "\n" + stderr);
    }
}
