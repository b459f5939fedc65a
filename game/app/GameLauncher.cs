/*
 * Turns the parsed options into one complete run of the game and returns the process exit code.
 * Launch checks the recording and replay files, Run takes the data folder and opens the backend,
 * credential store and host in that order, and Play picks the first scene and hands over to the
 * headless or the window loop. Services and scene builders must be registered with the host before
 * a scene is loaded, and teardown goes in reverse: host, credentials, backend, then the folder
 * lock. The async start and stop calls are waited on synchronously, so control stays on the
 * calling thread's path throughout.
 */
using Orbitrek.Engine;
using Orbitrek.Engine.Raylib;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;
using Orbitrek.Platform.Credentials;

namespace Orbitrek.App;

/// <summary>Starts the backend, builds the host with its scenes and runs it in a window or headless.</summary>
internal static class GameLauncher
{
    // A recording in a window ticks at one fixed length, so it plays back the same in a window too.
    private const float RecordedWindowFrame = 1f / 60f;

    /// <summary>
    /// Bounds only the wait in StartBackend; when it runs out the launch goes on without online
    /// features rather than failing.
    /// </summary>
    private static readonly TimeSpan BackendStartLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Returns the usage exit code for a recording target or replay file that cannot be used,
    /// before any data folder is locked or server started. Otherwise the result is whatever Run
    /// returns.
    /// </summary>
    public static int Launch(AppOptions options, TextWriter output, TextWriter errors)
    {
        var log = new PlatformLog(output, errors);
        // A run recorded for nothing is worse than a refusal: find out now whether the file can be written.
        if (options.RecordPath is not null && RecordTargetProblem(options.RecordPath) is string problem)
        {
            errors.WriteLine("orbitrek: Option '--record' cannot write " + options.RecordPath + ": " + problem);
            return Program.UsageExitCode;
        }

        RunRecording? replay = null;
        if (options.ReplayPath is not null)
        {
            try
            {
                replay = RunRecording.Load(options.ReplayPath);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("orbitrek: " + e.Message);
                return Program.UsageExitCode;
            }

            // A window gets a single fixed frame length for the whole run, while a headless replay
            // is fed each recorded length in turn. Lengths of 1/60, 1/60 and 1/30 give two
            // distinct values and are refused here; an empty recording gives zero, passes, and is
            // handled in RunWindow.
            if (!options.Headless && replay.Frames.Distinct().Count() > 1)
            {
                errors.WriteLine("orbitrek: Replay file " + options.ReplayPath + " was recorded with varying frame lengths; play it back with --headless.");
                return Program.UsageExitCode;
            }

            // A replay uses the scratch folder as its data folder, so DataDir has no effect on it.
            // The folder is disposed only after Run has returned and closed everything it opened
            // there.
            using var scratch = ReplayScratch.Create(options.ReplayPath, log);
            return Run(options, log, scratch.Folder, replay);
        }

        return Run(options, log, options.DataDir ?? SettingsStore.DefaultDirectory(), null);
    }

    private static int Run(AppOptions options, PlatformLog log, string dataDir, RunRecording? replay)
    {
        // Before anything touches the folder: settings or the embedded server's database.
        using var folderLock = DataFolderLock.TryTake(dataDir, out var folderProblem);
        // Null means another copy holds the folder, and only then is the problem text set. A
        // folder that cannot be written yields a lock object without a stream, so the launch
        // continues past this check.
        if (folderLock is null)
        {
            log.Error(folderProblem!);
            return Program.FolderInUseExitCode;
        }

        // Null stands for online from here on. This one value decides whether the backend starts,
        // the credential store opens and the backend settings are registered, and it is also
        // handed to the loading scene as the reason to be offline.
        var offlineReason = options.Offline ? "started with --offline"
            : replay is not null ? "a replay runs without the backend"
            : null;
        var backend = offlineReason is null ? StartBackend(options, dataDir, log) : null;
        // A failed start shows up in two ways: null after the time limit, or a result whose
        // settings have no directory address when the server threw. Both are folded into the same
        // offline reason; in the second case the backend object still exists and is disposed
        // below.
        if (offlineReason is null && (backend is null || !backend.Settings.HasDirectoryAddress))
        {
            offlineReason = "the embedded server could not start";
        }

        // An injected store wins, and the platform's store is opened when there is no factory or
        // the factory returns null. Offline runs open neither, so a replay does not touch the
        // user's keyring.
        var credentials = offlineReason is null ? options.CredentialStore?.Invoke(dataDir) ?? OpenCredentialStore(dataDir, log) : null;
        try
        {
            using var host = new GameHost(new GameHostOptions { Log = log, DataDirectory = dataDir });
            if (offlineReason is null)
            {
                host.AddService(backend!.Settings);
            }

            if (credentials is not null)
            {
                host.AddService(credentials);
            }

            LevelContent content;
            try
            {
                content = LevelContent.LoadDefault();
            }
            catch (LevelContentException e)
            {
                log.Error("The game's level content could not be loaded: " + e.Message);
                return 1;
            }

            LoadingSceneBuilder.Register(host, offlineReason);
            MenuSceneBuilder.Register(host);
            GameSceneBuilder.Register(host, content);
            return Play(host, options, log, offlineReason is null, replay);
        }
        finally
        {
            // The host's using declaration sits inside the try, so the host is already disposed
            // here and can no longer use these two. The folder lock is released after this block,
            // once the server has let go of its database.
            credentials?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The keyring, the user's data protection or an owner-only file, for the remembered login token.</summary>
    private static ICredentialStore? OpenCredentialStore(string dataDir, ILog log)
    {
        try
        {
            return CredentialStoreFactory.OpenAsync(dataDir, "Orbitrek", log.Line).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CredentialStoreException)
        {
            log.Error("No credential store: logins are not remembered in this launch (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Returns null only when the time limit cancels the start. Other expected start failures are
    /// caught in ResolveAsync, which still returns settings.
    /// </summary>
    private static ResolvedBackend? StartBackend(AppOptions options, string dataDir, ILog log)
    {
        using var limit = new CancellationTokenSource(BackendStartLimit);
        try
        {
            return BackendStartup.ResolveAsync(AppContext.BaseDirectory, dataDir, options.Backend, log, limit.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            log.Error("The embedded backend did not start within " + BackendStartLimit.TotalSeconds + " s, online features are off");
            return null;
        }
    }

    private static int Play(GameHost host, AppOptions options, PlatformLog log, bool online, RunRecording? replay)
    {
        // A recording's own mode and seed outrank the command line, since other values would play
        // a different run.
        var mode = replay?.Mode ?? options.Mode;
        // The order is replay, then the seed option, then a random draw if the run is recorded.
        // With none of these the seed stays null and no RunSeed is registered.
        var seed = replay?.Seed ?? options.Seed ?? (options.RecordPath is not null ? Random.Shared.Next() : null);
        if (seed is int fixedSeed)
        {
            host.AddService(new RunSeed(fixedSeed));
        }

        // The loading scene's managers that live for the whole launch; the game goes on silent without a sound device.
        AudioManagerSetup.Create(host);
        SaveProblemNoticeSetup.Create(host);
        host.AddService(PlayerSettings.CreateWindowMode(host.Settings));

        // Recordings and replays play without ads: an ad that loads a little sooner or later would
        // change what a crash in endless offers, and the replay would no longer be exact.
        if (replay is null && options.RecordPath is null)
        {
            PlatformSetup.Create(host, new PlatformSetupOptions { AdsNoFill = options.AdsNoFill });
        }

        foreach ((var button, var frame) in options.Presses)
        {
            ScriptedPress.Attach(host, button, frame);
        }

        InputRecorder? recorder = null;
        var settingsSnapshot = "";
        if (options.Panel is not null)
        {
            // The menu opens as a guest would see it, with the panel shown once it has started.
            host.Settings.SetInt(Identifiers.guest, 1);
            MenuPanelOpener.Attach(host, options.Panel);
            host.LoadScene(MenuSceneBuilder.SceneIndex);
        }
        else if (mode is null)
        {
            host.LoadScene(LoadingSceneBuilder.SceneIndex);
        }
        else
        {
            // World and level fall back to 1 when neither the replay nor the options name them.
            // The choice has to be stored before the recorder below reads it back from the
            // settings.
            if (!StoreMode(host, mode, replay?.World ?? options.World ?? 1, replay?.Level ?? options.Level ?? 1, options.ReplayPath, log))
            {
                return Program.UsageExitCode;
            }

            // Nobody logs in on this path, so the run plays as a guest whatever an earlier launch stored.
            host.Settings.SetInt(Identifiers.guest, 1);
            if (options.RecordPath is not null)
            {
                // Taken after the mode and guest flag are stored but before the first frame, so it
                // holds the settings the run starts from and not what play changes.
                settingsSnapshot = ReplayScratch.SnapshotOf(host.Settings);
                // The seed is already set whenever RecordPath is, so the 0 only satisfies the
                // type.
                recorder = new InputRecorder(seed ?? 0, mode, host.Settings.GetInt(Identifiers.worldChosen), host.Settings.GetInt(Identifiers.levelChosen));
            }

            if (online)
            {
                NetworkManagerSetup.Create(host);
            }

            host.LoadScene(GameSceneBuilder.SceneIndex);
        }

        ReplayerComponent? replayer = null;
        if (replay is not null)
        {
            log.Line("Replaying " + options.ReplayPath + ": " + replay.Frames.Count + " frames of " + replay.Mode + ", seed " + replay.Seed);
            replayer = ReplayerComponent.Attach(host, new InputReplayer(replay));
        }

        if (recorder is not null)
        {
            RecorderComponent.Attach(host, recorder);
        }

        var ok = options.Headless ? RunHeadless(host, options, replayer) : RunWindow(host, options, replay, recorder is not null);
        // The recording is saved even if the loop reported failure, and a failed save turns a good
        // run into exit code 1.
        if (recorder is not null && !SaveRecording(recorder, settingsSnapshot, options.RecordPath!, log))
        {
            ok = false;
        }

        log.Line(RunStateReport.Describe(host));
        // The loop can also end without a quit request, for instance at the frame limit, so the
        // quit is raised here while the host is still alive.
        if (!host.Application.QuitRequested)
        {
            host.Application.Quit();
        }

        return ok ? 0 : 1;
    }

    private static bool StoreMode(GameHost host, string mode, int world, int level, string? replayPath, ILog log)
    {
        try
        {
            GameModeChoice.Store(host.Settings, mode, world, level);
            return true;
        }
        catch (ArgumentException e)
        {
            // Only a recording can get here with a bad choice: the options are checked when parsed.
            log.Error("Replay file " + replayPath + ": " + e.Message);
            return false;
        }
    }

    private static bool RunHeadless(GameHost host, AppOptions options, ReplayerComponent? replayer)
    {
        // Asked anew at each call, so it follows the replayer's position and gives null once the
        // recording is used up. Without a replay there is no function at all, and FixedDt is what
        // can set the frame length.
        Func<float?>? recorded = replayer is null ? null : () => replayer.Finished ? null : replayer.NextFrameSeconds;
        HeadlessRunner.Run(host, options.Frames, options.FixedDt, recorded, options.AfterFrame);
        return true;
    }

    private static bool RunWindow(GameHost host, AppOptions options, RunRecording? replay, bool recording)
    {
        var frames = options.Frames;
        // An explicit FixedDt wins over the recording's 1/60 s; null leaves the real frame time in
        // charge.
        var dt = options.FixedDt ?? (recording ? RecordedWindowFrame : null);
        if (replay is not null)
        {
            // Must come before the first frame length is read below, which would throw on an empty
            // list.
            if (replay.Frames.Count == 0)
            {
                host.Log.Line("The recording holds no frames, nothing to replay");
                return true;
            }

            // The run stops at the shorter of the two limits: with 600 recorded frames, a limit of
            // 100 gives 100, while 1000 or no limit gives 600.
            frames = Math.Min(frames ?? int.MaxValue, replay.Frames.Count);
            // Launch has let only equal lengths through to a window, so the first one stands for
            // all. It replaces FixedDt as well.
            dt = replay.Frames[0];
        }

        var window = new RaylibWindow(host, new RaylibWindowOptions
        {
            MaxFrames = frames,
            FixedDeltaTime = dt,
            ScreenshotPath = options.ScreenshotPath,
            ContentDirectory = ContentDirectory(),
            IconPath = ContentDirectory() is { } content ? Path.Combine(content, "icon", "orbitrek-64.png") : null,
            LiveInput = replay is null,
            AfterFrame = options.AfterFrame is { } after ? () => after(host) : null,
        });
        return window.Run();
    }

    /// <summary>
    /// Returns null when the target can be written, otherwise the end of the sentence that Launch
    /// prints.
    /// </summary>
    private static string? RecordTargetProblem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return "it is a folder.";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
        {
            return "its folder does not exist.";
        }
        // The recording is written as a temp file beside it, then renamed: try exactly that now.
        var probe = full + ".tmp";
        try
        {
            // CreateNew refuses to open an existing file, so the probe cannot overwrite one, and
            // DeleteOnClose removes the probe as soon as it is closed.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (IOException) when (File.Exists(probe))
        {
            // The probe name was already taken, for example run.rec.tmp beside run.rec. That is
            // not counted as a problem, and the existing file is left as it was.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Writes the recording first and the settings snapshot second, and reports success only if
    /// both are written. If the second fails, the recording itself is already on disk.
    /// </summary>
    private static bool SaveRecording(InputRecorder recorder, string settingsSnapshot, string path, ILog log)
    {
        try
        {
            recorder.Save(path);
            ReplayScratch.SaveSnapshot(path, settingsSnapshot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("The recording could not be saved to " + path + ": " + e.Message);
            return false;
        }

        log.Line("Recording of " + recorder.FrameCount + " frames saved to " + path);
        return true;
    }

    // The folder the levels come from holds the fonts too.
    private static string? ContentDirectory() => Orbitrek.Game.Gameplay.Level.LevelContent.FindContentDirectory();
}
