using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Game.Rig;

/// <summary>A headless game scene on the simulated clock, the test's thread as its main thread.</summary>
public sealed class SceneRig : GameRig
{
    private SceneRig(GameHost host, RecordingLog log)
        : base(host, log, mainThread: true)
    {
    }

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
        var host = NewHost(log);
        host.Device.ReachabilityProbe = () => NetworkReachability.NotReachable;
        host.AddService(new Gameplay.Replay.RunSeed(seed));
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

    /// <summary>Runs until the countdown is over and the runners climb.</summary>
    public void UntilRunning() => Seconds(5.3f);

    public int Int(string key) => Settings.GetInt(key);

    public bool LoadedMenu => Host.CurrentSceneIndex == 1;
}
