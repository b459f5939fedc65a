using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>A headless game scene on the simulated clock: one 0.02 s frame is one physics step.</summary>
public sealed class SceneRig : IDisposable
{
    public const float Frame = 0.02f;

    // The test's thread is the game's main thread: what game code awaits between frames resumes in a later Step.
    private readonly MainThreadScope _mainThread;

    private SceneRig(GameHost host, RecordingLog log)
    {
        Host = host;
        Log = log;
        _mainThread = host.EnterMainThread();
    }

    public GameHost Host { get; }
    public RecordingLog Log { get; }
    public SettingsStore Settings => Host.Settings;
    public GameManager Gm => Find("GameManager").GetComponent<GameManager>()!;
    public MapManager Map => Host.FindComponent<MapManager>()!;
    public PlayerController One => Gm.Runner(0)!;
    public PlayerController Two => Gm.Runner(1)!;

    /// <summary>
    /// Stores the mode as the menu does, lets the test arrange more stored state, then opens the game scene.
    /// Scene 1 is a bare stand-in, so leaving for the menu can be observed.
    /// </summary>
    public static SceneRig Start(string mode, int world = 1, int level = 1, LevelContent? content = null,
        Action<SettingsStore>? arrange = null, int seed = 1234, Action<GameHost>? beforeLoad = null)
    {
        var log = new RecordingLog();
        var host = new GameHost(new GameHostOptions { Log = log, ThrowOnComponentException = true });
        host.Device.ReachabilityProbe = () => NetworkReachability.NotReachable;
        host.AddService(new Replay.RunSeed(seed));
        host.RegisterScene(1, "Menu", h => h.CreateObject("Menu"));
        host.RegisterScene(GameSceneBuilder.SceneIndex, new GameSceneBuilder(content ?? TestContent.Build()));
        GameModeChoice.Store(host.Settings, mode, world, level);
        if (mode != "campaign" && mode != "coop" && mode != "tutorial")
        {
            host.Settings.SetInt(Identifiers.worldChosen, world);
            host.Settings.SetInt(Identifiers.levelChosen, level);
        }
        arrange?.Invoke(host.Settings);
        beforeLoad?.Invoke(host);
        host.LoadScene(GameSceneBuilder.SceneIndex);
        return new SceneRig(host, log);
    }

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>Steps frame by frame until the condition holds; fails the test after the time limit.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        var frames = (int)MathF.Round(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Host.Step(1, Frame);
        }
        if (!condition())
        {
            throw new Xunit.Sdk.XunitException("Timed out in simulated time waiting for " + what);
        }
    }

    /// <summary>
    /// Waits for answers from other threads: pumps frames of zero length, so no game time passes,
    /// until the condition holds; fails after ten seconds of real time.
    /// </summary>
    public void Settle(Func<bool> condition, string what) => Settle(Host, condition, what);

    public static void Settle(GameHost host, Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new Xunit.Sdk.XunitException("Timed out in real time waiting for " + what);
            }

            host.Tick(0f);
            Thread.Yield();
        }
    }

    /// <summary>Runs until the countdown is over and the runners climb.</summary>
    public void UntilRunning() => Seconds(5.3f);

    public SceneObject Find(string name) =>
        FindAnywhere(name) ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>Like the host's find, but also through inactive objects (hidden dialogs).</summary>
    public SceneObject? FindAnywhere(string name) => FindAnywhere(Host, name);

    /// <summary>The host's objects searched by name depth-first, inactive ones included; shared with the other rigs.</summary>
    internal static SceneObject? FindAnywhere(GameHost host, string name)
    {
        for (var i = 0; i < host.RootCount; i++)
        {
            var found = Search(host.GetRoot(i), name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public int Int(string key) => Settings.GetInt(key);

    public bool LoadedMenu => Host.CurrentSceneIndex == 1;

    public void Dispose()
    {
        Host.Dispose();
        _mainThread.Dispose();
    }

    private static SceneObject? Search(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            var found = Search(obj.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
