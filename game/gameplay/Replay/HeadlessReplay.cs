using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// Plays a recorded endless or daily run on a host of its own with no window and no managers, frame by frame
/// with the recorded lengths and input, until the run ends or the recording runs out: what the server does to
/// see a run for itself, and what a ghost runs on beside the player's own climb.
/// </summary>
public sealed class HeadlessReplay : IDisposable
{
    private readonly GameHost _host;
    private readonly InputReplayer _replayer;
    private readonly GameManager _gm;
    private int _frame;

    /// <param name="RecordedFrames">Frames in the recording.</param>
    /// <param name="EndFrame">The frame (from 0) in which the run ended; -1 when it never did.</param>
    public sealed record Outcome(RunEnd? End, int EndFrame, int RecordedFrames);

    public HeadlessReplay(LevelContent content, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(recording);
        Recording = recording;
        _host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        _host.Device.ReachabilityProbe = () => NetworkReachability.NotReachable;
        _host.AddService(new ReplaySandbox());
        if (recording.Mode == Identifiers.dailyMode)
        {
            _host.AddService(new DailyClimb(DateOnly.MinValue, recording.Seed, ranked: false, pinned: true));
        }

        GameModeChoice.Store(_host.Settings, recording.Mode, recording.World, recording.Level);
        _host.Settings.SetInt(Identifiers.worldChosen, recording.World);
        _host.Settings.SetInt(Identifiers.levelChosen, recording.Level);
        _host.Settings.SetInt(Identifiers.guest, 1);
        if (recording.ExtraLives >= 0)
        {
            _host.Settings.SetInt(Identifiers.extraLivesCount, recording.ExtraLives);
        }

        GameSceneBuilder.Register(_host, content);
        _host.LoadScene(GameSceneBuilder.SceneIndex);
        var map = _host.FindComponent<MapManager>();
        if (map is not null)
        {
            map.randomSeed = recording.Seed;
        }

        _gm = _host.FindComponent<GameManager>() ?? throw new InvalidOperationException("The game scene has no run controller.");
        _replayer = new InputReplayer(recording);
    }

    public RunRecording Recording { get; }

    public GameManager Game => _gm;

    /// <summary>Where the run ended, once the replay got there.</summary>
    public RunEnd? End => _gm.runEnd;

    /// <summary>Seconds of the recording played so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>The run ended, or the recording ran out.</summary>
    public bool Over => _gm.runEnd is not null || _replayer.Finished;

    /// <summary>Length of the next recorded frame; 0 once the replay is over.</summary>
    public float NextFrameSeconds => Over ? 0f : Recording.Frames[_replayer.Frame];

    public static Outcome Play(LevelContent content, RunRecording recording)
    {
        using var replay = new HeadlessReplay(content, recording);
        while (replay.Step())
        {
        }

        return new Outcome(replay.End, replay.End is null ? -1 : replay._frame - 1, recording.Frames.Count);
    }

    /// <summary>Plays the next recorded frame; false once the run has ended or the recording is over.</summary>
    public bool Step()
    {
        if (Over || !_replayer.TryNextFrame(_host, out var dt))
        {
            return false;
        }

        _host.Tick(dt);
        _frame++;
        Elapsed += dt;
        return true;
    }

    public void Dispose() => _host.Dispose();
}
