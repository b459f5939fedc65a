using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;
using Orbitrek.Game.Rig;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>
/// The real game scene, headless, with the shipped content: built by the game-scene builder, run through its
/// countdown, and handed over at the frame the runners start. Frame 0 is the first frame of the climb.
/// </summary>
public sealed class LevelHarness : IDisposable
{
    public const float FrameSeconds = GameRig.Frame;
    private const int CountdownLimit = 600;

    /// <param name="skipCountdown">False leaves the host at scene start, for a recording that plays the countdown itself.</param>
    /// <param name="dailySeed">The day's seed a daily column is drawn from; by default the run seed's own.</param>
    public LevelHarness(LevelContent content, string mode, int world, int level, int seed, bool skipCountdown = true, int? dailySeed = null)
    {
        Host = new GameHost(new GameHostOptions { Log = Log });
        Host.AddService(new RunSeed(seed));
        if (dailySeed is int day)
        {
            Host.AddService(new DailyClimb(DateOnly.MinValue, day, ranked: false, pinned: true));
        }

        Host.Settings.SetString(Identifiers.gameMode, mode);
        Host.Settings.SetInt(Identifiers.worldChosen, world);
        Host.Settings.SetInt(Identifiers.levelChosen, level);
        GameSceneBuilder.Register(Host, content);
        Host.LoadScene(GameSceneBuilder.SceneIndex);

        Map = Host.FindComponent<MapManager>() ?? throw new InvalidOperationException("The game scene has no level builder.");
        var players = Host.Find("Players") ?? throw new InvalidOperationException("The game scene has no runners.");
        for (var i = 0; i < 2; i++)
        {
            var runner = players.GetChild(i);
            Runners[i] = runner.GetComponent<PlayerController>()!;
            Probes[i] = runner.AddComponent<CrashProbe>();
        }
        TutorialPanel = Host.FindWithTag(Tags.TutorialPanel)?.GetComponent<TutorialData>();

        if (!skipCountdown)
        {
            return;
        }

        for (var i = 0; i < CountdownLimit && !Runners[0].playing; i++)
        {
            Host.Step(1, FrameSeconds);
            CountdownFrames++;
        }
        if (!Runners[0].playing)
        {
            throw new InvalidOperationException("The runners never started.");
        }
    }

    /// <summary>Frames the countdown took before frame 0 of the climb.</summary>
    public int CountdownFrames { get; }

    public RecordingLog Log { get; } = new();
    public GameHost Host { get; }
    public MapManager Map { get; }
    public PlayerController[] Runners { get; } = new PlayerController[2];
    public CrashProbe[] Probes { get; } = new CrashProbe[2];
    public TutorialData? TutorialPanel { get; }
    public int Frame { get; private set; }

    public bool Finished => Runners[0].finishedLevel || Runners[1].finishedLevel;
    public bool Crashed => Probes[0].Crashes > 0 || Probes[1].Crashes > 0;
    public float Height => Runners[0].Transform.Position.Y;

    public void Step(float seconds = FrameSeconds)
    {
        Host.Step(1, seconds);
        Frame++;
    }

    public void Dispose() => Host.Dispose();
}
